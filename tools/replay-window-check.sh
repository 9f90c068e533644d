#!/usr/bin/env bash
# A session played in a 540x960 window as a player would (quick clicks, drags, keys, a pause, quitting through the
# quit question), then re-played headless with --verify: it must verify, with an end, and its level lines must match
# what the window's session recorded. Needs xvfb-run, xdotool and ImageMagick's import; run from anywhere.
#   tools/replay-window-check.sh [path/to/Stackfall.dll]
set -euo pipefail
cd "$(dirname "$0")/.."
dll="${1:-src/Stackfall.Desktop/bin/Release/net10.0/Stackfall.dll}"
if [ ! -f "$dll" ]; then dotnet build src/Stackfall.Desktop -c Release --nologo -v q >/dev/null; fi
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

cat > "$work/play.sh" <<INNER
set -u
dotnet "$dll" --data-dir "$work/data" --size 540x960 > "$work/window.txt" 2>&1 &
pid=\$!
sleep 8
# The window is centred on a 1920x2400 screen: its corner is at 690,720.
at() { xdotool mousemove \$((690 + \$1)) \$((720 + \$2)); }
at 270 720; sleep 0.3; xdotool click 1; sleep 1           # PLAY, a quick click
for r in \$(seq 1 24); do
  at \$((110 + (r % 8) * 40)) 430; xdotool mousedown 1; sleep 0.2
  for s in 1 2 3 4 5 6; do at \$((110 + (r % 8) * 40 + s * 10)) \$((430 - s * 15)); sleep 0.1; done
  sleep 1; xdotool mouseup 1; sleep 0.3
  at 270 560; xdotool click 1; sleep 0.2                  # whatever a level's end shows there
  if [ \$r = 5 ]; then xdotool key p; sleep 1; at 270 368; xdotool click 1; sleep 0.5; fi   # pause by key, RESUME by click
  xdotool key Left Left Right; sleep 0.3
done
# Esc closes the topmost panel, and with none open asks before quitting: Yes.
for i in 1 2 3 4; do
  kill -0 \$pid 2>/dev/null || break
  xdotool key Escape; sleep 0.7; at 182 528; xdotool click 1; sleep 1.5
done
for i in \$(seq 1 10); do kill -0 \$pid 2>/dev/null || break; sleep 0.5; done
kill \$pid 2>/dev/null || true
wait \$pid
echo "window exit \$?"
INNER
xvfb-run -a -s "-screen 0 1920x2400x24" bash "$work/play.sh"
session="$(ls "$work"/data/replays/session-*.sfr)"
echo "replay: $session ($(stat -c %s "$session") bytes)"
out="$(dotnet "$dll" --verify "$session")" || { echo "$out"; echo "FAIL: the window's session did not verify"; exit 1; }
echo "$out"
case "$out" in
  *"ended=no"*) echo "FAIL: the session has no end (the game did not close normally)"; exit 1 ;;
esac
echo "ok: the window's session verifies"
