-- wrk: leaderboard pages spread over the first 100 pages of 100, as players page through them.
dofile("bench/cloud/client.lua")

function request()
  local path = string.format("/v1/leaderboards/LevelRank/results?memberType=_User&version=-1&skip=%d&limit=100&selectUserKeys=nickname",
    math.random(0, 99) * 100)
  return wrk.format("GET", path)
end
