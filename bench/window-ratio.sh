#!/bin/sh
# The game's window against the floor program (bench/Whirlwind.Floor), run alternately in one session on one display:
# for each round, the storm view (walk onto the plaza toward the funnel for 3 s, then stand and watch), the floor with
# as many boxes as the game drew, the walk (through the streets for the whole run), and the floor again. Each run is
# unpaced at the graphics quality "high"; the figures are the mean frame over every frame after the first ten.
# It prints each run, then one line per view with the ratio of the frame rates in each round, and the machine's load.
# With --readme it also rewrites the ratio table in bench/README.md (between its "window-ratio" marks).
#
#   bench/window-ratio.sh [--rounds N] [--seconds S] [--screen WxH] [--readme] [--no-build]
#
# Needs a display ($DISPLAY; under none, run it inside xvfb-run -a -s "-screen 0 1280x800x24"). Every game run gets
# a private HOME and XDG folders under a temporary folder, removed at the end.
set -eu
rounds=2 seconds=20 screen=1280x720 readme=no build=yes
while [ $# -gt 0 ]; do
    case $1 in
        --rounds) rounds=$2; shift ;;
        --seconds) seconds=$2; shift ;;
        --screen) screen=$2; shift ;;
        --readme) readme=yes ;;
        --no-build) build=no ;;
        *) echo "window-ratio: unknown option $1" >&2; exit 2 ;;
    esac
    shift
done
[ -n "${DISPLAY:-}" ] || { echo "window-ratio: no DISPLAY; run it inside xvfb-run" >&2; exit 2; }
repo=$(cd "$(dirname "$0")/.." && pwd)
if [ $build = yes ]; then
    dotnet build "$repo/src/Whirlwind.Desktop" -c Release -v q -nologo >/dev/null
    dotnet build "$repo/bench/Whirlwind.Floor" -c Release -v q -nologo >/dev/null
fi
game=$repo/src/Whirlwind.Desktop/bin/Release/net10.0/whirlwind.dll
floor=$repo/bench/Whirlwind.Floor/bin/Release/net10.0/whirlwind-floor.dll
work=$(mktemp -d "${TMPDIR:-/tmp}/whirlwind-ratio-XXXXXX")
trap 'rm -rf "$work"' EXIT

# Scripted input: level the camera, then walk.
printf '%s\n' '{"t":0.3,"pointer":[0,30]}' '{"t":0.5,"axis":"Vertical","value":1}' '{"t":3.5,"axis":"Vertical","value":0}' > "$work/storm.jsonl"
printf '%s\n' '{"t":0.3,"pointer":[0,30]}' '{"t":0.5,"axis":"Vertical","value":1}' > "$work/walk.jsonl"
printf '%s\n' '{"quality": "high"}' > "$work/settings.json"

load() { cut -d' ' -f1 /proc/loadavg; }

# game VIEW: prints "fps objects" of one run
game() {
    home=$(mktemp -d "$work/home-XXXXXX")
    mkdir -p "$home/config" "$home/pictures" "$home/data" "$home/run"
    line=$(cd "$home/run" && HOME=$home XDG_CONFIG_HOME=$home/config XDG_PICTURES_DIR=$home/pictures XDG_DATA_HOME=$home/data \
        dotnet "$game" --scene MainCity --seconds "$seconds" --unpaced --screen "$screen" --settings "$work/settings.json" \
        --input "$work/$1.jsonl" --geo-url http://127.0.0.1:9/ 2>/dev/null | grep 'frames at' | tail -n 1)
    echo "  game, $1 (load $(load)): ${line#whirlwind: }" >&2
    echo "$line" | sed -n 's/.*(\([0-9]*\) fps).*, \([0-9]*\) objects drawn.*/\1 \2/p'
}

# floor BOXES: prints the fps of one run
floor() {
    line=$(dotnet "$floor" "$1" "$seconds" "$screen" 2>/dev/null | grep 'frames at' | tail -n 1)
    echo "  floor (load $(load)): ${line#floor: }" >&2
    echo "$line" | sed -n 's/.*(\([0-9]*\) fps).*/\1/p'
}

storm="" walk="" loads="$(load)"
r=1
while [ "$r" -le "$rounds" ]; do
    echo "round $r" >&2
    set -- $(game storm); g=$1 n=$2; f=$(floor "$n")
    storm="$storm $(awk -v g="$g" -v f="$f" -v n="$n" 'BEGIN { printf "%d/%d=%.2f(%d)", g, f, g / f, n }')"
    set -- $(game walk); g=$1 n=$2; f=$(floor "$n")
    walk="$walk $(awk -v g="$g" -v f="$f" -v n="$n" 'BEGIN { printf "%d/%d=%.2f(%d)", g, f, g / f, n }')"
    loads="$loads $(load)"
    r=$((r + 1))
done

# One line per view: "storm view: game/floor fps = ratio (objects) ..." for each round.
echo "storm view:$storm"
echo "walking:$walk"
echo "load (1 min average) at the start and after each round: $loads"

if [ $readme = yes ]; then
    table=$work/table.md
    {
        echo "<!-- window-ratio: written by bench/window-ratio.sh --readme; $(date -u '+%Y-%m-%d %H:%M UTC'), $rounds rounds of $seconds s, $screen, load $loads -->"
        echo "| view | round | game fps | floor fps (same boxes) | ratio | target |"
        echo "|---|---|---|---|---|---|"
        i=1; for x in $storm; do echo "$x" | awk -F'[/=()]' -v i=$i '{ printf "| storm view | %d | %s | %s (%s) | %s | 0.6 |\n", i, $1, $2, $4, $3 }'; i=$((i + 1)); done
        i=1; for x in $walk; do echo "$x" | awk -F'[/=()]' -v i=$i '{ printf "| walking | %d | %s | %s (%s) | %s | 0.7 |\n", i, $1, $2, $4, $3 }'; i=$((i + 1)); done
        echo "<!-- window-ratio: end -->"
    } > "$table"
    awk -v table="$table" '
        /<!-- window-ratio:/ && !/end -->/ { while ((getline line < table) > 0) print line; skip = 1; next }
        /<!-- window-ratio: end -->/ { skip = 0; next }
        !skip { print }' "$repo/bench/README.md" > "$work/README.md"
    cp "$work/README.md" "$repo/bench/README.md"
    echo "bench/README.md: ratio table rewritten" >&2
fi
