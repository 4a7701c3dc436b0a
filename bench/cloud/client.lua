-- Shared by the wrk scripts: the game client's headers, a random stream of its own in each thread,
-- and the count of answers that are not 2xx.
dofile("bench/cloud/statuses.lua")

wrk.headers["X-Client-Id"] = os.getenv("BENCH_CLIENT_ID")
wrk.headers["X-Client-Token"] = os.getenv("BENCH_CLIENT_TOKEN")

function init(args)
  math.randomseed(os.time() + tonumber(tostring({}):sub(8), 16) % 100000)
end
