-- Shared by the wrk scripts: counts answers by status in every thread and prints the ones that
-- are not 2xx at the end, so a failing run says what failed.
local threads = {}

function setup(thread)
  table.insert(threads, thread)
end

function response(status, headers, body)
  if status < 200 or status > 299 then
    failures = failures or {}
    failures[status] = (failures[status] or 0) + 1
  end
end

function done(summary, latency, requests)
  for _, thread in ipairs(threads) do
    local counts = thread:get("failures")
    if counts then
      for status, count in pairs(counts) do
        io.write(string.format("status %d: %d answers\n", status, count))
      end
    end
  end
end
