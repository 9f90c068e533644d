#!/usr/bin/env bash
# Screenshots of the same moments of play from a given build, for comparing how the game looks between builds:
# the main screen, early play, a busy board near the losing line, a boss level, a triple-cannon level, a win and a loss,
# each at 540x960 and 1280x720. Every run starts from a fresh record and seed 1 under Mesa's software OpenGL.
#   tools/look-shots.sh BUILD_DIR OUT_DIR            writes OUT_DIR/<moment>-<W>x<H>.png
#   tools/look-shots.sh --compose BEFORE_DIR AFTER_DIR OUT.png
#                                                    puts two such folders side by side, one row per moment (ImageMagick)
# BUILD_DIR is a checkout built with `dotnet build -c Release`. Moments in play run on the window's real clock, so a
# frame count lands on about (not exactly) the same instant from run to run; win and loss end on the moment itself.
set -euo pipefail

moments=(main early-play near-line boss triple-cannon win loss)
sizes=(540x960 1280x720)

if [ "${1:-}" = "--compose" ]; then
  [ $# -eq 4 ] || { echo "usage: $0 --compose BEFORE_DIR AFTER_DIR OUT.png" >&2; exit 2; }
  before="$2"; after="$3"; out="$4"
  rows="$(mktemp -d)"
  trap 'rm -rf "$rows"' EXIT
  # One row per moment: its name, then at 540x960 before and after, then at 1280x720 before and after, all 480 high.
  header=(-background '#202020' -fill white -font DejaVu-Sans -pointsize 22)
  convert "${header[@]}" -size 200x40 xc:'#202020' \
    \( -size 282x40 -gravity center label:'before 540x960' \) \( -size 282x40 -gravity center label:'after 540x960' \) \
    \( -size 865x40 -gravity center label:'before 1280x720' \) \( -size 865x40 -gravity center label:'after 1280x720' \) \
    +append "$rows/0-header.png"
  i=1
  for m in "${moments[@]}"; do
    files=()
    for s in "${sizes[@]}"; do
      for side in "$before" "$after"; do
        f="$side/$m-$s.png"
        [ -f "$f" ] || { echo "look-shots: $f is missing" >&2; exit 1; }
        files+=("$f")
      done
    done
    convert "${header[@]}" \( -size 200x492 -gravity center label:"$m" \) \
      \( "${files[0]}" "${files[1]}" "${files[2]}" "${files[3]}" -resize x480 -bordercolor '#202020' -border 6 \) \
      +append "$rows/$i-$m.png"
    i=$((i + 1))
  done
  convert "$rows"/*.png -background "#202020" -append -depth 8 "$out"
  echo "look-shots: wrote $out"
  exit 0
fi

[ $# -eq 2 ] || { echo "usage: $0 BUILD_DIR OUT_DIR | --compose BEFORE_DIR AFTER_DIR OUT.png" >&2; exit 2; }
build="$(cd "$1" && pwd)"
mkdir -p "$2"
out="$(cd "$2" && pwd)"
dll="$build/src/Stackfall.Desktop/bin/Release/net10.0/Stackfall.dll"
[ -f "$dll" ] || { echo "look-shots: no Release build at $dll (run dotnet build -c Release there)" >&2; exit 1; }
scratch="$(mktemp -d)"
trap 'rm -rf "$scratch"' EXIT

# shot NAME SIZE PRESS_PLAY GAME_ARGS...: one run from a fresh record; with PRESS_PLAY=1 the play button (focused on the
# main screen) is pressed once with the Return key, as a keyboard player starts a level, and nobody aims after that.
shot() {
  local name="$1" size="$2" press="$3"; shift 3
  local data="$scratch/$name-$size" file="$out/$name-$size.png"
  rm -rf "$data"; mkdir -p "$data"; rm -f "$file"
  local game="dotnet '$dll' --size $size --seed 1 --data-dir '$data' --screenshot '$file' $*"
  if [ "$press" = 1 ]; then
    # Waits for the window, gives it the keyboard, and holds Return for a few frames.
    game="$game & w=\$(xdotool search --sync --name '^Stackfall' | head -1); sleep 3; xdotool windowfocus \$w;
      xdotool mousemove --window \$w 5 5; sleep 0.3; xdotool keydown Return; sleep 0.15; xdotool keyup Return; wait"
  fi
  xvfb-run -a -s "-screen 0 1920x2400x24" bash -c "$game" >"$data.out" 2>"$data.err" \
    || { cat "$data.err" >&2; echo "look-shots: the run for $name at $size failed" >&2; exit 1; }
  [ -f "$file" ] || { cat "$data.err" >&2; echo "look-shots: no screenshot for $name at $size" >&2; exit 1; }
  echo "look-shots: $name-$size.png ($(grep -E '^frames=' "$data.out" | tail -1))"
}

for s in "${sizes[@]}"; do
  shot main "$s" 0 --level 1 --frames 90
  shot early-play "$s" 0 --level 1 --autoplay --frames 420
  # Level 30 with nobody aiming: the balls fly straight, the board creeps on, and a block reaches the line (at about
  # frame 1250), so the loss panel has just come up at 1400.
  shot near-line "$s" 1 --level 30 --frames 1150
  shot loss "$s" 1 --level 30 --frames 1400
  shot boss "$s" 0 --level 9 --autoplay --frames 600
  shot triple-cannon "$s" 0 --level 7 --autoplay --frames 600
  # The bot wins level 1; the run ends, and is pictured, on the frame the level is won.
  shot win "$s" 0 --level 1 --autoplay --levels 1
done
