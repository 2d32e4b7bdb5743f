#!/bin/sh
# The published game's start-up against a bare Raylib-cs window's, both published the same way (self-contained, ready
# to run): for each round, `whirlwind --frames 1` (the start scene's first frame, then exit) and the floor program with
# 0 seconds (a window, one frame of lit boxes, then exit), each timed from start to exit. It prints each run, the means
# and their ratio, and the machine's load.
#
#   bench/startup-ratio.sh [--rounds N] [--screen WxH] [--game DIR] [--floor DIR]
#
# --game: an unpacked archive of tools/publish/publish.sh; --floor: a `dotnet publish` of bench/Whirlwind.Floor. Without
# them both are published into the temporary folder first (about a minute). Needs a display ($DISPLAY; under none, run
# it inside xvfb-run -a -s "-screen 0 1280x800x24"). Every game run gets a private HOME and XDG folders under a
# temporary folder, removed at the end; the geolocation goes to a closed loopback port and the ad network is off.
set -eu
rounds=8 screen=1280x720 game_dir="" floor_dir=""
while [ $# -gt 0 ]; do
    case $1 in
        --rounds) rounds=$2; shift ;;
        --screen) screen=$2; shift ;;
        --game) game_dir=$2; shift ;;
        --floor) floor_dir=$2; shift ;;
        *) echo "startup-ratio: unknown option $1" >&2; exit 2 ;;
    esac
    shift
done
[ -n "${DISPLAY:-}" ] || { echo "startup-ratio: no DISPLAY; run it inside xvfb-run" >&2; exit 2; }
repo=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/whirlwind-startup-XXXXXX")
trap 'rm -rf "$work"' EXIT

if [ -z "$game_dir" ]; then
    bash "$repo/tools/publish/publish.sh" --out "$work/archive" linux-x64 >/dev/null
    tar -C "$work" -xzf "$work"/archive/whirlwind-*-linux-x64.tar.gz
    game_dir=$(echo "$work"/whirlwind-*-linux-x64)
fi
if [ -z "$floor_dir" ]; then
    floor_dir=$work/floor
    dotnet publish "$repo/bench/Whirlwind.Floor" -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true \
        -nologo -v q --artifacts-path "$work/floor-build" -o "$floor_dir" >/dev/null
fi
[ -x "$game_dir/whirlwind" ] || { echo "startup-ratio: no whirlwind in $game_dir" >&2; exit 2; }
[ -x "$floor_dir/whirlwind-floor" ] || { echo "startup-ratio: no whirlwind-floor in $floor_dir" >&2; exit 2; }

load() { cut -d' ' -f1 /proc/loadavg; }
now() { date +%s%N; }

# game: prints the milliseconds from start to exit of one run
game() {
    home=$(mktemp -d "$work/home-XXXXXX")
    mkdir -p "$home/config" "$home/pictures" "$home/data" "$home/run"
    start=$(now)
    (cd "$home/run" && HOME=$home XDG_CONFIG_HOME=$home/config XDG_PICTURES_DIR=$home/pictures XDG_DATA_HOME=$home/data \
        "$game_dir/whirlwind" --frames 1 --screen "$screen" --geo-url http://127.0.0.1:9/ --ads off >/dev/null 2>&1) \
        || { echo "startup-ratio: the game failed" >&2; exit 1; }
    echo $((($(now) - start) / 1000000))
}

# floor: the same for the bare window
floor() {
    start=$(now)
    (cd "$work" && "$floor_dir/whirlwind-floor" 428 0 "$screen" >/dev/null 2>&1) \
        || { echo "startup-ratio: the floor program failed" >&2; exit 1; }
    echo $((($(now) - start) / 1000000))
}

# One unmeasured run of each first: the files come into the page cache.
game >/dev/null; floor >/dev/null
games="" floors="" loads="$(load)"
r=1
while [ "$r" -le "$rounds" ]; do
    g=$(game); f=$(floor)
    echo "round $r (load $(load)): game $g ms, bare window $f ms" >&2
    games="$games $g" floors="$floors $f" loads="$loads $(load)"
    r=$((r + 1))
done
echo "$games" "|" "$floors" | awk '{
    n = 0; g = 0; f = 0; side = 0
    for (i = 1; i <= NF; i++) { if ($i == "|") { side = 1; continue } if (side) f += $i; else { g += $i; n++ } }
    printf "first frame, published build: the game %.0f ms, a bare window %.0f ms (means of %d rounds): %.2f times\n", g / n, f / n, n, g / f
}'
echo "load (1 min average) at the start and after each round: $loads"
