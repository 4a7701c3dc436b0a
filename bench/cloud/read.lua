-- wrk: top-100 ranking reads as the game makes them.
dofile("bench/cloud/client.lua")

wrk.method = "GET"
