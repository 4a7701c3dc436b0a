-- wrk: top-100 ranking reads as the game makes them.
dofile("bench/cloud/statuses.lua")

wrk.method = "GET"
wrk.headers["X-Client-Id"] = os.getenv("BENCH_CLIENT_ID")
wrk.headers["X-Client-Token"] = os.getenv("BENCH_CLIENT_TOKEN")
