#!/usr/bin/env bash
# The swarm at full size: builds the load tool in Release and runs its four scenarios against a
# delivery stack on loopback (nginx origin, two Varnish edges, HAProxy and three app servers),
# printing each scenario's closing table on stdout; progress goes to stderr.
#
#   benchmarks/swarm/run.sh                    # all four, 500 clients, 64 MiB in 300 files
#   benchmarks/swarm/run.sh --scenario 2       # one of them
#   benchmarks/swarm/run.sh --clients 1000     # any option of ovrane-swarm --help
#
# A run writes tens of GiB of cache files (500 clients x 64 MiB); on a disk the kernel's write-back
# throttles that, so the run goes to a memory-backed folder when there is one: SWARM_WORK overrides it.
# Every client's folder goes once it has verified; at most --max-active clients hold one at once.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../.." && pwd)"

for program in nginx varnishd haproxy; do
    if ! command -v "$program" >/dev/null && [ ! -x "/usr/sbin/$program" ]; then
        echo "run.sh: $program is not installed (apt-get install nginx-light varnish haproxy)." >&2
        exit 1
    fi
done

if [ -z "${SWARM_WORK:-}" ]; then
    if [ -d /dev/shm ] && [ -w /dev/shm ]; then
        SWARM_WORK="$(mktemp -d /dev/shm/ovrane-swarm.XXXXXX)"
    else
        SWARM_WORK="$(mktemp -d "${TMPDIR:-/tmp}/ovrane-swarm.XXXXXX")"
    fi
    trap 'rm -rf "$SWARM_WORK"' EXIT
fi

dotnet build "$repo/tools/Swarm/Ovrane.Swarm.csproj" -c Release -v q -nologo >&2
# The tool's defaults are the full size: 500 clients, 64 MiB in 300 files, a 10 s ramp, a 5 s
# version TTL, 64 clients alive at once, 64 kept for a second check, 15 minutes per run at most.
dotnet "$repo/tools/Swarm/bin/Release/net10.0/ovrane-swarm.dll" --work "$SWARM_WORK" "$@"
