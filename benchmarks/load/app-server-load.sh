#!/usr/bin/env bash
# Load test of the app server on loopback against the least a server can do for the same request.
#
#   benchmarks/load/app-server-load.sh
#
# Builds (Release) and starts two servers, each in a process of its own pinned to SERVER_CORES:
#   ours     the app server as deployed: its request log on, written to a rolling log file
#            (--Ovrane:RequestLog:File, default size limits);
#   minimal  a bare Kestrel endpoint on the same path that answers every POST with the app
#            server's own reply to the benchmark's request, byte for byte, and logs nothing.
# The script checks that both bodies are the same size, warms both up, then runs wrk (its own
# process, pinned to WRK_CORES) for ROUNDS rounds of DURATION against each, alternating
# (minimal, ours, minimal, ours, ...), with the same threads and connections. It prints
# requests/s and p99 for each round, the medians, and the ratios ours/minimal of each round
# (median and min-max), each server's CPU time per reply (from /proc/<pid>/stat, less swayed by
# other work on the machine than requests/s), the request log's lines and the server's memory, and stops both servers
# with SIGTERM.
#
# Environment: PORT (7990; the minimal server takes PORT+1), ROUNDS (10), DURATION (5s; short
# rounds pair the two servers closely in time on a machine that other work shares),
# WARMUP (5s), THREADS (4), CONNECTIONS (64), SERVER_CORES (1-4), WRK_CORES (5-7),
# SERVER_ARGS (more settings for the app server, e.g. "--Logging:LogLevel:Ovrane.Server Warning"
# to measure it with its request log off),
# ARTIFACTS_PATH (passed to dotnet publish as --artifacts-path when set).
# Needs wrk (Debian: apt-get install wrk), curl and taskset.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
port="${PORT:-7990}"
minimal_port="$((port + 1))"
rounds="${ROUNDS:-10}"
duration="${DURATION:-5s}"
warmup="${WARMUP:-5s}"
threads="${THREADS:-4}"
connections="${CONNECTIONS:-64}"
server_cores="${SERVER_CORES:-1-4}"
wrk_cores="${WRK_CORES:-5-7}"
path="/ovrane/help/getAppInfo"
ours_url="http://127.0.0.1:${port}${path}"
minimal_url="http://127.0.0.1:${minimal_port}${path}"

for tool in wrk curl taskset dotnet; do
  if ! command -v "$tool" >/dev/null 2>&1; then
    echo "app-server-load: $tool is not installed (Debian: apt-get install ${tool/dotnet/dotnet-sdk-10.0})" >&2
    exit 2
  fi
done

work="$(mktemp -d "${TMPDIR:-/tmp}/ovrane-load.XXXXXX")"
pids=()
stop() {
  # SIGTERM, then up to 5 s for a graceful stop; 1 when it did not stop in time.
  local pid="$1"
  kill -TERM "$pid" 2>/dev/null || return 0
  for _ in $(seq 50); do kill -0 "$pid" 2>/dev/null || { wait "$pid" 2>/dev/null || true; return 0; }; sleep 0.1; done
  kill -KILL "$pid" 2>/dev/null || true
  return 1
}
cleanup() {
  for pid in "${pids[@]}"; do
    if kill -0 "$pid" 2>/dev/null; then stop "$pid" || true; fi
  done
  rm -rf "$work"
}
trap cleanup EXIT

echo "== building the app server and the minimal server (Release)"
for project in server/Ovrane.Server/Ovrane.Server.csproj benchmarks/Ovrane.Server.Benchmarks/Ovrane.Server.Benchmarks.csproj; do
  name="$(basename "$project" .csproj)"
  publish_args=(-c Release -o "$work/$name" --nologo -v quiet)
  if [[ -n "${ARTIFACTS_PATH:-}" ]]; then
    publish_args+=(--artifacts-path "$ARTIFACTS_PATH")
  fi
  dotnet publish "$root/$project" "${publish_args[@]}" >"$work/build.log" 2>&1 || {
    cat "$work/build.log" >&2
    exit 1
  }
done

rss_kib() { awk '/^VmRSS:/ { print $2 }' "/proc/$1/status"; }
hwm_kib() { awk '/^VmHWM:/ { print $2 }' "/proc/$1/status"; }
mib() { awk -v k="$1" 'BEGIN { printf "%.1f", k / 1024 }'; }
body="$(sed -n "s/^wrk.body = '\(.*\)'$/\1/p" "$here/app-info.lua")"
post() { curl -s -H 'Content-Type: application/json' --data "$body" "$@"; }

wait_ready() {
  local pid="$1" url="$2" output="$3"
  for _ in $(seq 100); do
    if ! kill -0 "$pid" 2>/dev/null; then
      echo "app-server-load: the server for $url ended at start:" >&2
      cat "$output" >&2
      exit 1
    fi
    if [[ "$(post -o /dev/null -w '%{http_code}' "$url" || true)" == "200" ]]; then return 0; fi
    sleep 0.1
  done
  echo "app-server-load: no 200 from $url within 10 s" >&2
  cat "$output" >&2
  exit 1
}

echo "== starting the app server on 127.0.0.1:${port} (cores ${server_cores}), request log in $work/log"
taskset -c "$server_cores" dotnet "$work/Ovrane.Server/ovrane-server.dll" \
  --urls "http://127.0.0.1:${port}" \
  --Ovrane:AppInfoFile "$root/server/Ovrane.Server/appinfo.json" \
  --Ovrane:RequestLog:File "$work/log/requests.log" ${SERVER_ARGS:-} >"$work/server.out" 2>&1 &
ours_pid=$!
pids+=("$ours_pid")
wait_ready "$ours_pid" "$ours_url" "$work/server.out"
post "$ours_url" >"$work/reply.json"
echo "   its reply: $(cat "$work/reply.json")"

echo "== starting the minimal server on 127.0.0.1:${minimal_port} (cores ${server_cores})"
taskset -c "$server_cores" dotnet "$work/Ovrane.Server.Benchmarks/Ovrane.Server.Benchmarks.dll" fixed-body \
  --urls "http://127.0.0.1:${minimal_port}" --body-file "$work/reply.json" >"$work/minimal.out" 2>&1 &
minimal_pid=$!
pids+=("$minimal_pid")
wait_ready "$minimal_pid" "$minimal_url" "$work/minimal.out"

sizes() { post -o /dev/null -w '%{size_download} %{size_header}' "$1"; }
read -r ours_body ours_head <<<"$(sizes "$ours_url")"
read -r minimal_body minimal_head <<<"$(sizes "$minimal_url")"
echo "   reply sizes: ours ${ours_body} bytes (headers ${ours_head}), minimal ${minimal_body} bytes (headers ${minimal_head})"
if [[ "$ours_body" != "$minimal_body" || "$ours_head" != "$minimal_head" ]]; then
  echo "app-server-load: the two replies differ in size; the comparison would not be fair" >&2
  exit 1
fi

run_wrk() {
  # run_wrk URL DURATION OUT
  taskset -c "$wrk_cores" wrk -t "$threads" -c "$connections" -d "$2" --latency -s "$here/app-info.lua" "$1" >"$3" 2>&1 || {
    cat "$3" >&2
    exit 1
  }
  local bad
  bad="$(awk -F= '$1 == "non2xx" || $1 == "socket_errors" { s += $2 } END { print s + 0 }' "$3")"
  if [[ "$bad" != "0" ]]; then
    echo "app-server-load: errors against $1:" >&2
    cat "$3" >&2
    exit 1
  fi
}
figure() { awk -F= -v k="$1" '$1 == k { print $2 }' "$2"; }
# CPU time (user + system) the process has used so far, in clock ticks.
cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }
clk_tck="$(getconf CLK_TCK)"

rss_start="$(rss_kib "$ours_pid")"
echo "== warm-up: ${warmup} each"
run_wrk "$minimal_url" "$warmup" "$work/warmup-minimal.out"
run_wrk "$ours_url" "$warmup" "$work/warmup-ours.out"
rss_before="$(rss_kib "$ours_pid")"
ours_requests="$(figure requests "$work/warmup-ours.out")"

echo "== ${rounds} rounds of ${duration} each, minimal then ours, wrk ${threads} threads, ${connections} connections (cores ${wrk_cores})"
echo "   load average at start: $(cut -d' ' -f1-3 /proc/loadavg)"
echo
echo "| round | minimal req/s | ours req/s | ratio | minimal p99 | ours p99 | ratio | minimal CPU/reply | ours CPU/reply | ratio |"
echo "|---|---|---|---|---|---|---|---|---|---|"
: >"$work/rounds.tsv"
for round in $(seq "$rounds"); do
  m_cpu="$(cpu_ticks "$minimal_pid")"
  run_wrk "$minimal_url" "$duration" "$work/minimal-$round.out"
  m_cpu="$(($(cpu_ticks "$minimal_pid") - m_cpu))"
  o_cpu="$(cpu_ticks "$ours_pid")"
  run_wrk "$ours_url" "$duration" "$work/ours-$round.out"
  o_cpu="$(($(cpu_ticks "$ours_pid") - o_cpu))"
  ours_requests="$((ours_requests + $(figure requests "$work/ours-$round.out")))"
  m_rps="$(figure rps "$work/minimal-$round.out")"
  o_rps="$(figure rps "$work/ours-$round.out")"
  m_p99="$(figure p99_ms "$work/minimal-$round.out")"
  o_p99="$(figure p99_ms "$work/ours-$round.out")"
  # Microseconds of the server's CPU per reply.
  m_us="$(awk -v t="$m_cpu" -v n="$(figure requests "$work/minimal-$round.out")" -v hz="$clk_tck" 'BEGIN { printf "%.2f", t / hz * 1e6 / n }')"
  o_us="$(awk -v t="$o_cpu" -v n="$(figure requests "$work/ours-$round.out")" -v hz="$clk_tck" 'BEGIN { printf "%.2f", t / hz * 1e6 / n }')"
  printf '%s\t%s\t%s\t%s\t%s\t%s\n' "$m_rps" "$o_rps" "$m_p99" "$o_p99" "$m_us" "$o_us" >>"$work/rounds.tsv"
  awk -v r="$round" -v mr="$m_rps" -v or="$o_rps" -v mp="$m_p99" -v op="$o_p99" -v mu="$m_us" -v ou="$o_us" \
    'BEGIN { printf "| %d | %.0f | %.0f | %.2f | %.2f ms | %.2f ms | %.2f | %.1f µs | %.1f µs | %.2f |\n", r, mr, or, or / mr, mp, op, op / mp, mu, ou, ou / mu }'
done
load_end="$(cut -d' ' -f1-3 /proc/loadavg)"

# Medians of each column and of the per-round ratios, with the ratios' min-max.
median() { sort -g | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
range() { sort -g | awk 'NR == 1 { lo = $1 } { hi = $1 } END { printf "%.2f-%.2f", lo, hi }'; }
col() { cut -f"$1" "$work/rounds.tsv"; }
rps_ratios() { awk -F'\t' '{ printf "%.4f\n", $2 / $1 }' "$work/rounds.tsv"; }
p99_ratios() { awk -F'\t' '{ printf "%.4f\n", $4 / $3 }' "$work/rounds.tsv"; }
cpu_ratios() { awk -F'\t' '{ printf "%.4f\n", $6 / $5 }' "$work/rounds.tsv"; }
awk -v mr="$(col 1 | median)" -v or="$(col 2 | median)" -v mp="$(col 3 | median)" -v op="$(col 4 | median)" \
  -v rr="$(rps_ratios | median)" -v rrr="$(rps_ratios | range)" -v pr="$(p99_ratios | median)" -v prr="$(p99_ratios | range)" \
  -v mu="$(col 5 | median)" -v ou="$(col 6 | median)" -v cr="$(cpu_ratios | median)" -v crr="$(cpu_ratios | range)" \
  'BEGIN { printf "| median | %.0f | %.0f | %.2f (%s) | %.2f ms | %.2f ms | %.2f (%s) | %.1f µs | %.1f µs | %.2f (%s) |\n", mr, or, rr, rrr, mp, op, pr, prr, mu, ou, cr, crr }'
echo
echo "   load average at the end: ${load_end}"

rss_after="$(rss_kib "$ours_pid")"
hwm="$(hwm_kib "$ours_pid")"
echo "== stopping both servers (SIGTERM)"
stop "$minimal_pid" || { echo "app-server-load: the minimal server did not stop within 5 s of SIGTERM" >&2; exit 1; }
stop "$ours_pid" || { echo "app-server-load: the app server did not stop within 5 s of SIGTERM" >&2; exit 1; }
summary="$(grep -o 'Request log closed: .*' "$work/server.out" || echo 'Request log closed: (no summary line)')"
mkdir -p "$work/log"
log_files="$(find "$work/log" -type f | wc -l)"
log_bytes="$(du -cb "$work/log" | tail -1 | cut -f1)"
last_line="$(tail -n 1 "$work/log/requests.log" 2>/dev/null || true)"

echo
echo "| app server | value |"
echo "|---|---|"
echo "| RSS at start / after the warm-up / after the rounds (peak) | $(mib "$rss_start") / $(mib "$rss_before") / $(mib "$rss_after") MiB ($(mib "$hwm") MiB) |"
echo "| replies counted by wrk (warm-up and rounds) | ${ours_requests} |"
echo "| request log at the stop | ${summary#Request log closed: } |"
echo "| request log on disk | ${log_files} files, $(mib "$((log_bytes / 1024))") MiB |"
echo "| its last line | \`${last_line}\` |"
