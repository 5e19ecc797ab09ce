#!/usr/bin/env bash
# Remakes the README's screenshots from a clean clone:
#
#   bash docs/screenshots/make.sh            # real window, on a virtual display of its own
#   SHOTS_HEADLESS=1 bash docs/screenshots/make.sh   # offscreen frames, no display needed
#
# Everything runs on loopback in a temporary folder: the launcher, the game, the pack tool and the
# app server are built there, a signing key is made for this run, the demo package is packed with
# a filler file (so the download is over the 2 MiB prompt threshold and slow enough to catch), the
# app server serves it, and the test library's slow link (tests/Ovrane.Testing.SlowLink) holds the
# big file part-way. The app server and the slow link each bind a port the system gives them and
# say which. The launcher runs with its own data folder each time; ~/.local/share/ovrane,
# ~/.config/ovrane and port 7880 are never touched.
#
# Needs: the .NET SDK, curl, ImageMagick (convert); Xvfb unless SHOTS_HEADLESS=1 or DISPLAY is
# set to a display to use. SHOTS_OUT writes the pictures elsewhere.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
out="${SHOTS_OUT:-$here}"
mkdir -p "$out"
work="$(mktemp -d "${TMPDIR:-/tmp}/ovrane-shots.XXXXXX")"
art="$work/artifacts"
pids=()

cleanup() {
    for pid in "${pids[@]}"; do
        kill "$pid" 2>/dev/null || true
    done
    wait 2>/dev/null || true
    if [[ -z "${SHOTS_KEEP:-}" ]]; then
        rm -rf "$work"
    else
        echo "work folder kept: $work"
    fi
}
trap cleanup EXIT

say() { printf '\n== %s\n' "$*"; }

say "building into $art"
build() { dotnet build "$root/$1" -c Release --nologo -v q --artifacts-path "$art" "${@:2}" >"$work/build-$(basename "$1").log" || { cat "$work/build-$(basename "$1").log"; exit 1; }; }
# No local stack: the script packs and serves its own package, with its own key.
build src/launcher -p:OvraneLocalStack=false
build games/Poker
build tools/Pack
build server/Ovrane.Server
build tests/Ovrane.Testing.SlowLink
launcher="$art/bin/Ovrane.Launcher/release/Ovrane.dll"
pack="$art/bin/Ovrane.Pack/release/ovrane-pack.dll"
server="$art/bin/Ovrane.Server/release/ovrane-server.dll"
slow_link="$art/bin/Ovrane.Testing.SlowLink/release/ovrane-slow-link.dll"
game="$art/bin/Poker/release"
[[ -f "$pack" ]] || pack="$(ls "$art"/bin/Ovrane.Pack/release/*Pack*.dll | head -1)"
[[ -f "$server" ]] || server="$(ls "$art"/bin/Ovrane.Server/release/*[Ss]erver.dll | head -1)"

say "packing the demo package with a filler"
dotnet "$pack" keygen --out "$work/key.pem" --public-out "$work/key.pub.pem" >/dev/null
mkdir -p "$work/res/Main/DLL" "$work/res/Main/Filler"
cp -r "$root/games/Poker/Assets/HotUpdateResources/." "$work/res/"
cp "$game/A_QMV.HotFix.dll" "$game/A_QMV.HotFix.pdb" "$work/res/Main/DLL/"
# Incompressible, so its bundle is as big on the wire as on disk: 6 MiB.
head -c $((6 * 1024 * 1024)) /dev/urandom >"$work/res/Main/Filler/Filler.bytes"
OVRANE_MODULE_KEY=OvraneDevKey0001 dotnet "$pack" build --input "$work/res" --output "$work/packages" \
    --version shots-1 --key "$work/key.pem" >/dev/null

# The slow link first: the catalog names it as the resource address. Its first line says where it
# listens; after that it takes one command a line and answers "ok" once the command holds.
coproc LINK { exec dotnet "$slow_link" --parent-pid $$ 2>>"$work/slow-link.log"; }
pids+=("$LINK_PID")
read -r word link_url <&"${LINK[0]}" || true
[[ "${word:-}" == listening ]] || { echo "the slow link did not start"; cat "$work/slow-link.log"; exit 1; }
link() {
    local answer
    echo "$*" >&"${LINK[1]}"
    read -r answer <&"${LINK[0]}" || true
    [[ "${answer:-}" == ok ]] || { echo "slow link: ${answer:-no answer} to: $*"; cat "$work/slow-link.log"; exit 1; }
}

cat >"$work/appinfo.json" <<EOF
{
  "apps": [
    {
      "appId": 1019,
      "channel": 200,
      "minVersion": "1.0.0",
      "resourceUrl": "$link_url/ovrane/res",
      "downloadUrl": "$link_url/ovrane/download",
      "maintenance": false
    }
  ]
}
EOF

# The app server on a port of its own; its "Now listening on" line says which. Its output is
# read up to that line and then drained into the log, so that it never blocks on a full pipe.
mkfifo "$work/server.out"
dotnet "$server" --urls "http://127.0.0.1:0" --Ovrane:PathBase /ovrane \
    --Ovrane:AppInfoFile "$work/appinfo.json" --Ovrane:PackagesFolder "$work/packages" \
    --parent-pid $$ >"$work/server.out" 2>&1 &
pids+=($!)
exec {server_out}<"$work/server.out"
port=""
while read -r line <&"$server_out"; do
    echo "$line" >>"$work/server.log"
    if [[ "$line" =~ "Now listening on: http://127.0.0.1:"([0-9]+) ]]; then
        port="${BASH_REMATCH[1]}"
        break
    fi
done
[[ -n "$port" ]] || { echo "the app server did not start"; cat "$work/server.log"; exit 1; }
cat <&"$server_out" >>"$work/server.log" &
pids+=($!)
curl -fs "http://127.0.0.1:$port/ovrane/health" >/dev/null || { cat "$work/server.log"; exit 1; }
say "app server on 127.0.0.1:$port, resources through the slow link on $link_url"
link upstream "http://127.0.0.1:$port"

display_args=()
if [[ -n "${SHOTS_HEADLESS:-}" ]]; then
    display_args=(--headless)
elif [[ -z "${DISPLAY:-}" ]]; then
    for n in $(seq 90 120); do
        [[ -e "/tmp/.X11-unix/X$n" || -e "/tmp/.X$n-lock" ]] || break
    done
    say "virtual display :$n"
    Xvfb ":$n" -screen 0 2560x1440x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
    pids+=($!)
    export DISPLAY=":$n"
    for _ in $(seq 1 50); do
        [[ -e "/tmp/.X11-unix/X$n" ]] && break
        sleep 0.1
    done
fi

# shot NAME WxH SECONDS [launcher options...]: a fresh data folder, so every run downloads anew.
shot() {
    local name="$1" size="$2" at="$3"
    shift 3
    local data="$work/data-$name-$at"
    mkdir -p "$data"
    OVRANE_DATA_DIR="$data" OVRANE_MANIFEST_PUBLIC_KEY="$(cat "$work/key.pub.pem")" \
        timeout 120 dotnet "$launcher" "${display_args[@]}" --no-local-servers \
        --app-net "http://127.0.0.1:$port/ovrane" --window-size "$size" \
        --screenshot "$work/$name.png" --at "$at" "$@" >"$work/$name.log" 2>&1 \
        || { echo "launcher failed for $name:"; tail -20 "$work/$name.log"; exit 1; }
    # Truecolour keeps the gradients smooth; a busy picture (the felt) is cut to 256 colours.
    convert "$work/$name.png" -strip -define png:compression-level=9 "$out/$name.png"
    if (($(stat -c %s "$out/$name.png") > 400000)); then
        convert "$work/$name.png" -strip -dither FloydSteinberg -colors 256 "PNG8:$out/$name.png"
    fi
    printf '%-18s %-9s at %ss\n' "$name.png" "$size" "$at"
}

# Brightness (0-255) of the middle of the top edge, where the fade layers show only their colour.
brightness() { convert "$1" -format '%[fx:int(255*p{w/2,4}.luminance)]' info:; }

# shot_fade NAME WxH LOW HIGH SECONDS...: the first of the times whose picture has a brightness
# from LOW to HIGH. The fades run in game time from the scene mask's creation, which comes a
# frame or two after the clock starts, so a fade of 0.3 s is caught by its colour, not its time.
shot_fade() {
    local name="$1" size="$2" low="$3" high="$4" b t
    shift 4
    for t in "$@"; do
        shot "$name" "$size" "$t" --network lan
        b="$(brightness "$out/$name.png")"
        ((b >= low && b <= high)) && { fade_at="$t"; return; }
        echo "  brightness $b, outside $low-$high"
    done
    fade_at="$t"
}

say "shots"
link pass
# The opening fades: a 1 s pause, the advisory 0.5 s, the logo 0.3 s, black 0.3 s. The logo's
# cream is about 240, black 0: halfway through the logo's fade lies between.
shot_fade fade 1280x720 50 200 1.85 1.8 1.9 1.75 1.95
logo_at="$fade_at"
# The width cap at work: on a 21:9 screen the mask is narrowed and black fills the sides.
shot_fade fade-21x9 1680x720 215 255 1.65 1.6 1.7 1.55 1.75
frames=()
# Advisory, advisory into logo, logo into black, black into the update screen.
for t in 0.6 1.45 "$logo_at" 2.25; do
    shot "fade-$t" 960x540 "$t" --network lan
    frames+=("$out/fade-$t.png")
done
convert "${frames[@]}" -resize 480x270 +append -strip "$out/fade-sequence.png"
rm -f "${frames[@]}"

# Mobile data and more than 2 MiB to fetch: the size prompt.
shot size-prompt 1280x720 4 --network mobile

# The big file held at 45 %: the update screen mid-download at three shapes.
link hold $((1024 * 1024)) 0.45
shot update-16x9 1280x720 5 --network lan
shot update-21x9 1680x720 5 --network lan
shot update-small 640x360 5 --network lan

# Nothing held: the download completes and the game opens.
link pass
shot game 1280x720 8 --network lan

# The table played by its demo driver (OVRANE_TABLE_DEMO, a fixed shuffle) through its own buttons:
# a dealt hand at the five landscape shapes, a chip held down with its ring part-filled (the press
# starts at the first idle frame after 10 s of game time), and a settled hand.
for size in 1024x768 1280x720 2340x1080 2400x1080 2520x1080; do
    OVRANE_TABLE_DEMO=dealt shot "table-$size" "$size" 12 --network lan
done
OVRANE_TABLE_DEMO=long-press shot table-long-press 1280x720 10.5 --network lan
OVRANE_TABLE_DEMO=settled shot table-settled 1280x720 14 --network lan

say "done"
ls -l "$out"/*.png
