#!/bin/bash
# Record the game's own sound and measure it: a private PulseAudio with a null sink as the sound device, the game in
# a window on an X display (an Xvfb of its own unless DISPLAY is given), parec on the sink's monitor, then soundcheck.
#   tools/soundcheck/record.sh [SECONDS] [OUT.wav] [game options...]
# Defaults: 72 s of the night city at a peak storm (the first 2 s are skipped by the measure). Needs pulseaudio,
# pulseaudio-utils and, without a DISPLAY, Xvfb. Everything it starts it stops by PID; its files stay in a temporary
# folder (printed at the end) or OUT.wav.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
seconds=${1:-72}
out=${2:-}
shift $(( $# > 2 ? 2 : $# ))
[ $# -gt 0 ] || set -- --scene MainCityNight --storm-tier 5 --seed 5

work=$(mktemp -d "${TMPDIR:-/tmp}/whirlwind-soundcheck-XXXXXX")
chmod 700 "$work"
out=${out:-$work/recording.wav}
mkdir -p "$work/runtime" "$work/home" "$work/config" "$work/data" "$work/pictures"
chmod 700 "$work/runtime"
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; wait 2>/dev/null || true; }
trap cleanup EXIT

export XDG_RUNTIME_DIR="$work/runtime"
pulseaudio -n --daemonize=no --exit-idle-time=-1 --load="module-null-sink sink_name=soundcheck" \
  --load="module-native-protocol-unix" >"$work/pulseaudio.log" 2>&1 &
pids+=($!)
for _ in $(seq 50); do [ -S "$XDG_RUNTIME_DIR/pulse/native" ] && break; sleep 0.1; done
pactl set-default-sink soundcheck

if [ -z "${DISPLAY:-}" ]; then
  # The server picks a free display itself and writes its number once it is ready.
  Xvfb -displayfd 3 -screen 0 1280x720x24 3>"$work/display" >"$work/xvfb.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
  export DISPLAY=":$(cat "$work/display")"
fi

dotnet build "$repo/src/Whirlwind.Desktop" -c Release -v quiet -nologo >/dev/null
parec -d soundcheck.monitor --file-format=wav "$out" &
recorder=$!
pids+=($recorder)
(cd "$work" && HOME="$work/home" XDG_CONFIG_HOME="$work/config" XDG_DATA_HOME="$work/data" XDG_PICTURES_DIR="$work/pictures" \
  "$repo/src/Whirlwind.Desktop/bin/Release/net10.0/whirlwind" --seconds "$seconds" --settings "$work/config/settings.json" \
  --prefs "$work/config/preferences.json" "$@" >"$work/game.log" 2>&1) || { echo "the game failed; see $work/game.log" >&2; exit 2; }
kill "$recorder"
wait "$recorder" 2>/dev/null || true
if grep -q "No sound device" "$work/game.log"; then echo "the game found no sound device; see $work/game.log" >&2; exit 2; fi
echo "recorded $out (log and files in $work)"
dotnet run --project "$here" -c Release -v quiet -- "$out" 2
