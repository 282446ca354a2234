#!/usr/bin/env bash
# Short presses in a real window: run under a virtual X server with xdotool, after a Release build:
#   xvfb-run -a -s "-screen 0 1600x900x24" tests/WindowInput/short-presses.sh [HOLD_MS ...]   (default: 0 1 2 5)
# For each hold: on the settings screen 5 clicks on "Effects -" and 5 on "Music -" (each one level step of
# 10 %), a J tap of the same hold after each; both levels must end at 50 %, the run's recording must hold every
# click and tap, and the recording replayed headless must end at the same levels. Then clicks beside the window
# and drags that leave it, between clicks on it: the recording must hold exactly the presses made on the window.
# Exits with 1 when any check fails.
set -uo pipefail
cd "$(dirname "$0")/../.."
game=src/Desktop/bin/Release/net10.0/KiClash
[ -x "$game" ] || { echo "build first: dotnet build KiClash.slnx -c Release"; exit 2; }
command -v xdotool >/dev/null || { echo "needs xdotool (apt-get install xdotool)"; exit 2; }
[ -n "${DISPLAY:-}" ] || { echo "needs a display: run under xvfb-run"; exit 2; }
holds=("$@"); [ ${#holds[@]} -gt 0 ] || holds=(0 1 2 5)
failed=0

start() {   # start FRAMES DATA_DIR RECORDING: runs the game, waits for its window, sets $wid and $pid
  "$game" --frames "$1" --data-dir "$2" --record "$3" > "$2/out.txt" 2>&1 &
  pid=$!
  wid=""
  for _ in $(seq 100); do wid=$(xdotool search --name "Ki Clash" 2>/dev/null | head -1); [ -n "$wid" ] && break; sleep 0.1; done
  [ -n "$wid" ] || { echo "no window"; exit 2; }
  sleep 3
}
pause() { sleep "0.$(( 150 + RANDOM % 200 ))"; }
levels() { python3 -c "import json,sys; e={x['key']:x['value'] for x in json.load(open(sys.argv[1]))['entries']}; print(round(100+e.get('sfxVolume',0)*1.25), round(100+e.get('musicVolume',0)*1.25))" "$1"; }

for hold in "${holds[@]}"; do
  d=$(mktemp -d); rec=$d/rec.txt
  start 900 "$d" "$rec"
  s=$(awk "BEGIN{print $hold/1000}")
  xdotool key --window "$wid" Return; sleep 1                                   # the title screen: on to the lobby
  xdotool mousemove --window "$wid" 160 487 mousedown 1 sleep 0.1 mouseup 1; sleep 1   # Settings
  for at in "186 167" "186 246"; do                                             # Effects -, Music -
    xdotool mousemove --window "$wid" $at; sleep 0.2
    for _ in 1 2 3 4 5; do
      xdotool mousedown 1 sleep "$s" mouseup 1; pause
      xdotool keydown j sleep "$s" keyup j; pause
    done
  done
  kill -0 "$pid" 2>/dev/null || { echo "the run ended before the presses were done (a slow machine): raise its --frames"; failed=1; }
  wait "$pid"
  d2=$(mktemp -d)
  "$game" --headless --frames 900 --data-dir "$d2" --input "$rec" > "$d2/out.txt" 2>&1
  got=$(levels "$d/settings.json"); replayed=$(levels "$d2/settings.json")
  clicks=$(( $(grep -c 'pointer down 0' "$rec") - 1 )); taps=$(grep -c 'key down J' "$rec")
  verdict=ok; [ "$got" = "50 50" ] && [ "$replayed" = "$got" ] && [ "$clicks" = 10 ] && [ "$taps" = 10 ] || { verdict=FAILED; failed=1; }
  echo "hold ${hold} ms: levels $got % (50 50 wanted), replayed headless $replayed; clicks $clicks of 10, taps $taps of 10: $verdict"
  rm -rf "$d" "$d2"
done

d=$(mktemp -d); rec=$d/rec.txt
start 1500 "$d" "$rec"
eval "$(xdotool getwindowgeometry --shell "$wid")"
inside="$((X + 60)) $((Y + 300))"; beside="$((X + WIDTH + 100)) $((Y + 300))"
tap() { xdotool mousedown 1 sleep 0.002 mouseup 1; pause; }
if [ $((X + WIDTH + 100)) -ge "$(xdotool getdisplaygeometry | cut -d' ' -f1)" ]; then
  echo "the screen has no room beside the window: run with -screen 0 1600x900x24 for the last check"; failed=1
else
  xdotool mousemove $inside; sleep 0.2
  for _ in $(seq 10); do tap; done
  xdotool mousemove $beside; sleep 0.3
  for _ in $(seq 5); do tap; done
  for _ in $(seq 5); do xdotool mousemove $inside; sleep 0.2; xdotool mousedown 1 sleep 0.05 mousemove $beside sleep 0.05 mouseup 1; sleep 0.3; done
  xdotool mousemove $inside; sleep 0.3
  for _ in $(seq 10); do tap; done
  xdotool mousemove $beside sleep 0.01 mousedown 1 sleep 0.002 mouseup 1 mousemove $inside; sleep 0.5
fi
kill -0 "$pid" 2>/dev/null || { echo "the run ended before the presses were done (a slow machine): raise its --frames"; failed=1; }
wait "$pid"
downs=$(grep -c 'pointer down 0' "$rec"); ups=$(grep -c 'pointer up 0' "$rec")
verdict=ok; [ "$downs" = 25 ] && [ "$ups" = 25 ] || { verdict=FAILED; failed=1; }
echo "clicks beside the window and drags leaving it: $downs presses and $ups releases of the 25 made on the window: $verdict"
rm -rf "$d"
exit $failed
