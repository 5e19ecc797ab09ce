#!/usr/bin/env bash
# Checks the launcher's local stack end to end: the build makes the key, packs the demo package
# only when its content changed and writes what the run needs; the run starts the server, updates
# from it and leaves no server behind; switching the game's edition, either way, publishes it as
# the next version. Everything goes to a temporary folder; nothing of the user's (key, packages,
# data) is touched.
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
served_module() { grep -o 'A_QMV-HotFix-dll-bytes_[0-9a-f]*\.raw' "$main/Main_$(cat "$main/Main.version").manifest.json" | head -1; }

build
check "the signing key is made outside the tree, owner-only" test "$(stat -c %a "$work/keys/dev.pem")" = 600
check "its public key is in the output's BuiltIn folder" cmp -s "$work/keys/dev.pub.pem" "$out/BuiltIn/manifest-public-key.pem"
check "the source tree holds no public key" test ! -e src/launcher/BuiltIn/manifest-public-key.pem
check "one version was packed" test "$(manifests)" = 1
check "the game module is packed encrypted" grep -q '"Path": "Assets/HotUpdateResources/Main/DLL/A_QMV.HotFix.dll.bytes"' "$main/Main_$(cat "$main/Main.version").manifest.json"
check "LocalStack.json names the server and the packages" grep -q "\"PackagesFolder\": \"$work/packages\"" "$out/LocalStack.json"
first=$(cat "$main/Main.version")
first_module=$(served_module)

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

cp games/Poker/Assets/HotUpdateResources/Poker/Blackjack/Texts.json "$work/resources/Poker/Blackjack/"
build
check "a file put back gives a new version with it" test "$(manifests)" = 4

if (exec 3<>/dev/tcp/127.0.0.1/7880) 2>/dev/null; then
    echo "skip  the run: something listens on 127.0.0.1:7880 already"
else
    export OVRANE_DATA_DIR="$work/data"
    "$out/Ovrane" --headless --quit-after 6 >"$work/run.log" 2>&1 || true
    log="$work/data/logs/local-server.log"
    check "the run started the local server" grep -q "Now listening on: http://127.0.0.1:7880" "$log"
    check "and updated from it" grep -q "res GET /Android/Main/Main_$(cat "$main/Main.version").manifest.json 200" "$log"
    check "  to the first edition" grep -q "二十一点（v1）开始" "$work/run.log"
    check "the server stopped with the launcher" bash -c "! (exec 3<>/dev/tcp/127.0.0.1/7880) 2>/dev/null"
    "$out/Ovrane" --headless --quit-after 1 --no-local-servers >"$work/run2.log" 2>&1 || true
    check "--no-local-servers starts none" bash -c "! grep -q 'Starting the local server' '$work/run2.log'"

    # Development mode: the module from the build output, the resources straight from a game folder.
    mkdir -p "$work/devgame/Assets"
    cp -r games/Poker/Assets/HotUpdateResources "$work/devgame/Assets/"
    sed -i 's/"StartingChips": 1000/"StartingChips": 777/' "$work/devgame/Assets/HotUpdateResources/Poker/Blackjack/Rules.json"
    OVRANE_DATA_DIR="$work/data-dev" OVRANE_DEV_RESOURCES="$work/devgame" "$out/Ovrane" --headless --dev --quit-after 6 >"$work/run3.log" 2>&1 || true
    check "--dev enters the game without a package" grep -q "以开发模式进入游戏！" "$work/run3.log"
    check "  with the module of the build output" grep -q "the game's module is $work/art/bin/Poker/debug/A_QMV.HotFix.dll" "$work/run3.log"
    check "  and the resources as they are in the folder" grep -q "开始：筹码 777" "$work/run3.log"
    check "  and downloads nothing" bash -c "grep -q 'getAppInfo 127.0.0.1 200' '$work/data-dev/logs/local-server.log' && ! grep -q 'res GET' '$work/data-dev/logs/local-server.log'"

    # The game's editions, published as the next version each time the build switches between
    # them: the next start updates to the edition built last (the server's log holds the last
    # start only).
    build_v2() { dotnet build src/launcher "${props[@]}" -p:OvraneGameVariant=v2 -nologo -v:q >"$work/build-v2.log" 2>&1 || { cat "$work/build-v2.log"; exit 1; }; }
    played() { # played LOGNAME: the edition the next start plays, as the game logs it
        "$out/Ovrane" --headless --quit-after 6 >"$work/$1.log" 2>&1 || true
        grep -o "二十一点（v[0-9]*）开始" "$work/$1.log" | head -1
    }
    fetched_rules_and_module() { grep 'res GET' "$log" | grep -q 'Rules-json_.* 200 ' && grep 'res GET' "$log" | grep -q 'A_QMV-HotFix-dll-bytes_.* 200 '; }
    not_fetched_scene() { grep -q 'res GET' "$log" && ! grep 'res GET' "$log" | grep -q 'Game-scene-json_'; }

    build_v2
    check "the v2 edition packs a new version" test "$(manifests)" = 5
    v2_module=$(served_module)
    check "  with a module of its own" test "$v2_module" != "$first_module"
    check "the next start updates to it and plays it" test "$(played run-v2)" = "二十一点（v2）开始"
    check "  fetching the changed rules and module" fetched_rules_and_module
    check "  and not the unchanged scene" not_fetched_scene

    build
    check "switching back to the first edition packs a new version" test "$(manifests)" = 6
    check "  that holds the first edition's module" test "$(served_module)" = "$first_module"
    check "  which the next start plays" test "$(played run-v1-again)" = "二十一点（v1）开始"

    build_v2
    check "switching to v2 again packs a new version" test "$(manifests)" = 7
    check "  that holds the v2 module" test "$(served_module)" = "$v2_module"
    check "  which the next start plays" test "$(played run-v2-again)" = "二十一点（v2）开始"
    build_v2
    check "a v2 build with nothing changed does not repack" test "$(manifests)" = 7
fi

props+=(-p:OvraneLocalStack=false)
build
check "turned off, the build leaves no stack file and no development key in the output" test ! -e "$out/LocalStack.json" -a ! -e "$out/BuiltIn/manifest-public-key.pem"

echo "$passed passed, $failed failed"
test "$failed" = 0
