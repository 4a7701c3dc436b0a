-- wrk: own-rank reads of random players with two places either side, as the result screen asks.
dofile("bench/cloud/client.lua")

function request()
  return wrk.format("GET", string.format("/v1/leaderboards/LevelRank/users/%d/rank?around=2&selectUserKeys=nickname", math.random(1, 1000000)))
end
