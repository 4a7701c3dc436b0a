-- wrk: own-rank reads of random players with two places either side, as the result screen asks.
dofile("bench/cloud/statuses.lua")

wrk.headers["X-Client-Id"] = os.getenv("BENCH_CLIENT_ID")
wrk.headers["X-Client-Token"] = os.getenv("BENCH_CLIENT_TOKEN")

function init(args)
  math.randomseed(os.time() + tonumber(tostring({}):sub(8), 16) % 100000)
end

function request()
  return wrk.format("GET", string.format("/v1/leaderboards/LevelRank/users/%d/rank?around=2&selectUserKeys=nickname", math.random(1, 1000000)))
end
