-- wrk: score uploads (overwrite false) by random players among the 100,000 with a session.
dofile("bench/cloud/client.lua")

wrk.method = "POST"
wrk.headers["Content-Type"] = "application/json"

function request()
  local token = string.format("benchtoken%07d", math.random(1, 100000))
  local body = string.format('{"statistics":{"LevelRank":%d},"overwrite":false}', math.random(0, 6000))
  -- wrk.format replaces the default headers with the table it is given, so copy them in.
  local headers = { ["Authorization"] = "Bearer " .. token }
  for name, value in pairs(wrk.headers) do headers[name] = value end
  return wrk.format(nil, nil, headers, body)
end
