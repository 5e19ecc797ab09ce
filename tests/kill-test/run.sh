#!/usr/bin/env bash
# The kill test of the package update. Builds a large package (a few hundred random bundles,
# about 300 MiB, plus the game's files and module) with the pack tool and a signing key made for
# the run, serves it with the app server behind a slow link, starts the launcher headless on an
# empty data folder and kills it with SIGKILL at 20 seeded random moments of the download. After
# the last kill a start must finish the update and enter the game. Then every cached file is
# checked against the manifest, and the link's record of every reply shows that no file finished
# before a kill was fetched again and that partial files were resumed where they ended.
#
#   bash tests/kill-test/run.sh                  # a new seed each time, printed
#   bash tests/kill-test/run.sh --seed 1234      # replay one
#   bash tests/kill-test/run.sh --kills 20 --files 300 --package-mib 300 --rate-mib 4
#
# Needs only the .NET SDK (no Debian packages). Nothing of the user's is touched: the key, the
# package, the server's and the launcher's data all live in a temporary folder, removed after a
# passing run (kept after a failing one, or always with OVRANE_KILL_KEEP=1). Builds go to
# $OVRANE_KILL_ARTIFACTS (default /tmp/ovrane-kill-test-art). Exit code 0 when every check
# passes, 1 when one fails, 2 for a bad option.
set -euo pipefail
cd "$(dirname "$0")/../.."

if ! command -v dotnet >/dev/null 2>&1; then
    echo "kill test: the .NET SDK (dotnet) is needed; see https://dot.net" >&2
    exit 2
fi

art=${OVRANE_KILL_ARTIFACTS:-${TMPDIR:-/tmp}/ovrane-kill-test-art}
work=$(mktemp -d "${TMPDIR:-/tmp}/ovrane-kill-test.XXXXXX")
bin="$art/bin"

echo "building into $art ..."
build() { # build PROJECT [PROPERTIES...]
    local project=$1; shift
    if ! dotnet build "$project" -c Release --artifacts-path "$art" -nologo -v:q "$@" >"$work/build.log" 2>&1; then
        cat "$work/build.log" >&2
        echo "kill test: the build of $project failed" >&2
        exit 1
    fi
}
build tools/Pack
build server/Ovrane.Server
build games/Poker
build tests/kill-test/KillHarness
# No local stack: the test signs its own package, so no development key or package of the user's is made or used.
build src/launcher -p:OvraneLocalStack=false

status=0
dotnet "$bin/KillHarness/release/kill-harness.dll" \
    --launcher "$bin/Ovrane.Launcher/release/Ovrane" \
    --pack-tool "$bin/Ovrane.Pack/release/ovrane-pack.dll" \
    --server "$bin/Ovrane.Server/release/ovrane-server.dll" \
    --game-module "$bin/Poker/release/A_QMV.HotFix.dll" \
    --game-resources games/Poker/Assets/HotUpdateResources \
    --work "$work/run" \
    "$@" || status=$?

if [ "$status" -eq 0 ] && [ -z "${OVRANE_KILL_KEEP:-}" ]; then
    rm -rf "$work"
else
    echo "the run's files (package, cache, launcher and server logs) are kept in $work"
fi
exit "$status"
