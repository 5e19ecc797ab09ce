-- wrk script: POSTs the launcher's app-info request and reports the figures as key=value lines.
wrk.method = "POST"
wrk.headers["Content-Type"] = "application/json"
wrk.body = '{"szMachineCode":"3f1c9a0e5b7d4c2a8e6f1b3d5c7a9e0f","nAppID":1019,"nChannel":200,"szVersion":"","szEngineVersion":"1.0.0"}'

local threads = {}

function setup(thread)
  table.insert(threads, thread)
end

function init(args)
  non2xx = 0
end

function response(status, headers, body)
  if status < 200 or status > 299 then
    non2xx = non2xx + 1
  end
end

function done(summary, latency, requests)
  local non2xx_total = 0
  for _, thread in ipairs(threads) do
    non2xx_total = non2xx_total + thread:get("non2xx")
  end
  local e = summary.errors
  io.write(string.format("requests=%d\n", summary.requests))
  io.write(string.format("duration_s=%.3f\n", summary.duration / 1e6))
  io.write(string.format("rps=%.1f\n", summary.requests / (summary.duration / 1e6)))
  io.write(string.format("p50_ms=%.3f\n", latency:percentile(50) / 1000))
  io.write(string.format("p99_ms=%.3f\n", latency:percentile(99) / 1000))
  io.write(string.format("max_ms=%.3f\n", latency.max / 1000))
  io.write(string.format("non2xx=%d\n", non2xx_total))
  io.write(string.format("socket_errors=%d\n", e.connect + e.read + e.write + e.timeout))
  io.write(string.format("socket_errors_detail=connect %d, read %d, write %d, timeout %d\n", e.connect, e.read, e.write, e.timeout))
end
