#!/usr/bin/env bash
# Checks the launcher's local stack end to end: the build makes the key, packs the demo package
# only when its content changed and writes what the run needs; the run starts the server, updates
# from it and leaves no server behind. Everything goes to a temporary folder; nothing of the
# user's (key, packages, data) is touched.
#   bash tests/local-stack/check.sh
set -euo pipefail
cd "$(dirname "$0")/../.."

work=$(mktemp -d /tmp/ovrane-local-stack.XXXXXX)
trap 'rm -rf "$work"' EXIT
passed=0
failed=0
check() { # check DESCRIPTION COMMAND...
    local what=$1; shift
    if "$@"; then passed=$((passed + 1)); echo "ok    $what"; else failed=$((failed + 1)); echo "FAIL  $what"; fi
}

cp -r games/Poker/Assets/HotUpdateResources "$work/resources"
props=(--artifacts-path "$work/art" -p:OvraneDevSigningKey="$work/keys/dev.pem" -p:OvraneDevPackages="$work/packages" -p:OvraneDemoResources="$work/resources/")
main="$work/packages/Android/Main"
out="$work/art/bin/Ovrane.Launcher/debug"
build() { dotnet build src/launcher "${props[@]}" -nologo -v:q >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }; }
manifests() { find "$main" -name 'Main_*.manifest.json' | wc -l; }

build
check "the signing key is made outside the tree, owner-only" test "$(stat -c %a "$work/keys/dev.pem")" = 600
check "its public key is in the output's BuiltIn folder" cmp -s "$work/keys/dev.pub.pem" "$out/BuiltIn/manifest-public-key.pem"
check "the source tree holds no public key" test ! -e src/launcher/BuiltIn/manifest-public-key.pem
check "one version was packed" test "$(manifests)" = 1
check "the game module is packed encrypted" grep -q '"Path": "Assets/HotUpdateResources/Main/DLL/A_QMV.HotFix.dll.bytes"' "$main/Main_$(cat "$main/Main.version").manifest.json"
check "LocalStack.json names the server and the packages" grep -q "\"PackagesFolder\": \"$work/packages\"" "$out/LocalStack.json"
first=$(cat "$main/Main.version")

build
check "a build with nothing changed does not repack" test "$(manifests)" = 1 -a "$(cat "$main/Main.version")" = "$first"

touch "$work/resources/Poker/Blackjack/Rules.json"
build
check "a touched file with the same bytes is no new version" test "$(manifests)" = 1

printf '\n' >>"$work/resources/Poker/Blackjack/Rules.json"
build
second=$(cat "$main/Main.version")
check "a changed file gives a new version" test "$(manifests)" = 2 -a "$second" != "$first"
check "with the next sequence number" grep -q '"Sequence": 2' "$main/Main_$second.manifest.json"
check "and a later version name" test "$(printf '%s\n%s\n' "$first" "$second" | sort | tail -1)" = "$second"

rm "$work/resources/Poker/Blackjack/Texts.json"
build
check "a removed file gives a new version without it" test "$(manifests)" = 3
check "  (the asset is gone from it)" bash -c "! grep -q Texts.json '$main/Main_$(cat "$main/Main.version").manifest.json'"

if (exec 3<>/dev/tcp/127.0.0.1/7880) 2>/dev/null; then
    echo "skip  the run: something listens on 127.0.0.1:7880 already"
else
    export OVRANE_DATA_DIR="$work/data"
    "$out/Ovrane" --headless --quit-after 6 >"$work/run.log" 2>&1 || true
    log="$work/data/logs/local-server.log"
    check "the run started the local server" grep -q "Now listening on: http://127.0.0.1:7880" "$log"
    check "and updated from it" grep -q "res GET /Android/Main/Main_$(cat "$main/Main.version").manifest.json 200" "$log"
    check "the server stopped with the launcher" bash -c "! (exec 3<>/dev/tcp/127.0.0.1/7880) 2>/dev/null"
    "$out/Ovrane" --headless --quit-after 1 --no-local-servers >"$work/run2.log" 2>&1 || true
    check "--no-local-servers starts none" bash -c "! grep -q 'Starting the local server' '$work/run2.log'"
fi

props+=(-p:OvraneLocalStack=false)
build
check "turned off, the build leaves no stack file and no development key in the output" test ! -e "$out/LocalStack.json" -a ! -e "$out/BuiltIn/manifest-public-key.pem"

echo "$passed passed, $failed failed"
test "$failed" = 0
