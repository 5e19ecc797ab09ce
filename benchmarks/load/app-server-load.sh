#!/usr/bin/env bash
# Load test of the app server on loopback: builds it (Release), starts it, measures its memory,
# runs wrk for DURATION against POST /ovrane/help/getAppInfo with a valid request, prints
# requests/s, p50/p99 latency, errors and the memory after, and stops the server.
#
#   benchmarks/load/app-server-load.sh
#
# Memory is read from /proc/<pid>/status (VmRSS): once at start, once after a warm-up run of
# WARMUP (the heap and thread pool reach their working size), and once after the measured run;
# "no growth" means the last two agree.
#
# Environment: PORT (7990), DURATION (30s), WARMUP (5s), THREADS (4), CONNECTIONS (64),
# ARTIFACTS_PATH (passed to dotnet publish as --artifacts-path when set).
# Needs wrk (Debian: apt-get install wrk) and curl.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
port="${PORT:-7990}"
duration="${DURATION:-30s}"
warmup="${WARMUP:-5s}"
threads="${THREADS:-4}"
connections="${CONNECTIONS:-64}"
url="http://127.0.0.1:${port}/ovrane/help/getAppInfo"

for tool in wrk curl dotnet; do
  if ! command -v "$tool" >/dev/null 2>&1; then
    echo "app-server-load: $tool is not installed (Debian: apt-get install ${tool/dotnet/dotnet-sdk-10.0})" >&2
    exit 2
  fi
done

work="$(mktemp -d "${TMPDIR:-/tmp}/ovrane-load.XXXXXX")"
server_pid=""
cleanup() {
  if [[ -n "$server_pid" ]] && kill -0 "$server_pid" 2>/dev/null; then
    kill -TERM "$server_pid" 2>/dev/null || true
    for _ in $(seq 50); do kill -0 "$server_pid" 2>/dev/null || break; sleep 0.1; done
    kill -KILL "$server_pid" 2>/dev/null || true
  fi
  rm -rf "$work"
}
trap cleanup EXIT

echo "== building the app server (Release)"
publish_args=(-c Release -o "$work/server" --nologo -v quiet)
if [[ -n "${ARTIFACTS_PATH:-}" ]]; then
  publish_args+=(--artifacts-path "$ARTIFACTS_PATH")
fi
dotnet publish "$root/server/Ovrane.Server/Ovrane.Server.csproj" "${publish_args[@]}" >"$work/build.log" 2>&1 || {
  cat "$work/build.log" >&2
  exit 1
}

rss_kib() { awk '/^VmRSS:/ { print $2 }' "/proc/$1/status"; }
hwm_kib() { awk '/^VmHWM:/ { print $2 }' "/proc/$1/status"; }
mib() { awk -v k="$1" 'BEGIN { printf "%.1f", k / 1024 }'; }

echo "== starting it on 127.0.0.1:${port}"
# The server logs one line per request; the log goes to a file so the terminal is not the bottleneck.
dotnet "$work/server/ovrane-server.dll" \
  --urls "http://127.0.0.1:${port}" \
  --Ovrane:AppInfoFile "$root/server/Ovrane.Server/appinfo.json" >"$work/server.log" 2>&1 &
server_pid=$!

body='{"szMachineCode":"3f1c9a0e5b7d4c2a8e6f1b3d5c7a9e0f","nAppID":1019,"nChannel":200,"szVersion":"","szEngineVersion":"1.0.0"}'
ready=""
for _ in $(seq 100); do
  if ! kill -0 "$server_pid" 2>/dev/null; then
    echo "app-server-load: the server ended at start:" >&2
    cat "$work/server.log" >&2
    exit 1
  fi
  reply="$(curl -s -o /dev/null -w '%{http_code}' -H 'Content-Type: application/json' --data "$body" "$url" || true)"
  if [[ "$reply" == "200" ]]; then ready=1; break; fi
  sleep 0.1
done
if [[ -z "$ready" ]]; then
  echo "app-server-load: no 200 from $url within 10 s" >&2
  cat "$work/server.log" >&2
  exit 1
fi
echo "   first reply: $(curl -s -H 'Content-Type: application/json' --data "$body" "$url")"

rss_start="$(rss_kib "$server_pid")"
echo "== warm-up: ${warmup}"
wrk -t "$threads" -c "$connections" -d "$warmup" -s "$here/app-info.lua" "$url" >"$work/warmup.out" 2>&1 || {
  cat "$work/warmup.out" >&2
  exit 1
}
sleep 1
rss_before="$(rss_kib "$server_pid")"
echo "== wrk: ${duration}, ${threads} threads, ${connections} connections, POST $url"
wrk -t "$threads" -c "$connections" -d "$duration" --latency -s "$here/app-info.lua" "$url" >"$work/wrk.out" 2>&1 || {
  cat "$work/wrk.out" >&2
  exit 1
}
rss_after="$(rss_kib "$server_pid")"
hwm="$(hwm_kib "$server_pid")"
sleep 2
rss_settled="$(rss_kib "$server_pid")"
lines_logged="$(grep -c 'help/getAppInfo\|getAppInfo' "$work/server.log" || true)"

figure() { awk -F= -v k="$1" '$1 == k { print $2 }' "$work/wrk.out"; }

echo
echo "| figure | value |"
echo "|---|---|"
echo "| duration | $(figure duration_s) s, ${threads} threads, ${connections} connections |"
echo "| requests | $(figure requests) |"
echo "| requests/s | $(figure rps) |"
echo "| latency p50 | $(figure p50_ms) ms |"
echo "| latency p99 | $(figure p99_ms) ms |"
echo "| latency max | $(figure max_ms) ms |"
echo "| non-2xx replies | $(figure non2xx) |"
echo "| socket errors | $(figure socket_errors) ($(figure socket_errors_detail)) |"
echo "| server RSS at start | $(mib "$rss_start") MiB |"
echo "| server RSS before (after the warm-up) | $(mib "$rss_before") MiB |"
echo "| server RSS after | $(mib "$rss_after") MiB (2 s later: $(mib "$rss_settled") MiB; peak $(mib "$hwm") MiB) |"
echo "| request log lines (warm-up included) | ${lines_logged} |"
echo
echo "== stopping the server"
kill -TERM "$server_pid"
for _ in $(seq 50); do kill -0 "$server_pid" 2>/dev/null || break; sleep 0.1; done
if kill -0 "$server_pid" 2>/dev/null; then
  echo "app-server-load: the server did not stop within 5 s of SIGTERM" >&2
  exit 1
fi
wait "$server_pid" 2>/dev/null || true
server_pid=""
echo "   stopped"
