#!/usr/bin/env bash
# Frame times of builds side by side: the heavy benchmark scene, round by round, each build in turn at each size, so
# that a busy spell of the machine falls on all of them alike. A build is a folder made by
#   dotnet build src/Stackfall.Desktop -c Release -o DIR
# given as LABEL=DIR, or LABEL=DIR=ARGS for extra arguments (LABEL=DIR=--quality low). Needs a display (run it under
# xvfb-run -a -s "-screen 0 1920x2400x24" for the large sizes).
#
#   tools/frame-compare.sh [--rounds N] [--frames N] [--sizes "540x960 1080x1920"] LABEL=DIR[=ARGS] ...
#
# Prints every run, then per build and size the median over the rounds of the median, the 99th percentile and the
# update time. The update changes only with the game's own code, not with its drawing: when it rises in a round for
# every build, the machine was busy in that round, and that round says little about drawing.
set -euo pipefail

rounds=4 frames=600 sizes="540x960 1080x1920"
builds=()
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --sizes) sizes=$2; shift 2 ;;
    -h|--help) awk 'NR > 1 && /^#/ { sub(/^# ?/, ""); print; next } NR > 1 { exit }' "$0"; exit 0 ;;
    *=*) builds+=("$1"); shift ;;
    *) echo "frame-compare: '$1' is not LABEL=DIR[=ARGS] (see --help)" >&2; exit 2 ;;
  esac
done
[ ${#builds[@]} -gt 0 ] || { echo "frame-compare: name at least one build as LABEL=DIR (see --help)" >&2; exit 2; }
for b in "${builds[@]}"; do
  dir=${b#*=}; dir=${dir%%=*}
  [ -f "$dir/Stackfall.dll" ] || { echo "frame-compare: no Stackfall.dll in '$dir'" >&2; exit 2; }
done

results=$(mktemp)
trap 'rm -f "$results"' EXIT
for r in $(seq 1 "$rounds"); do
  for b in "${builds[@]}"; do
    label=${b%%=*} rest=${b#*=}
    dir=${rest%%=*} args=""
    [ "$rest" != "$dir" ] && args=${rest#*=}
    for size in $sizes; do
      # shellcheck disable=SC2086 # the extra arguments are meant to split
      line=$(dotnet "$dir/Stackfall.dll" --benchmark heavy --frames "$frames" --size "$size" $args 2>&1 | grep '^scene=' || true)
      [ -n "$line" ] || { echo "frame-compare: $label at $size printed no result" >&2; exit 1; }
      echo "round $r $label $line"
      echo "$label $size $line" >> "$results"
    done
  done
done

echo
echo "median over $rounds rounds (ms):"
awk '
  function med(list,    n, a, i, j, t) {
    n = split(list, a, " ")
    for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (a[j] + 0 < a[i] + 0) { t = a[i]; a[i] = a[j]; a[j] = t }
    return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2
  }
  {
    key = $1 " " $2
    if (!(key in seen)) { seen[key] = 1; order[++count] = key }
    for (i = 3; i <= NF; i++) {
      split($i, kv, "=")
      if (kv[1] == "median_ms") m[key] = m[key] " " kv[2]
      if (kv[1] == "p99_ms") p[key] = p[key] " " kv[2]
      if (kv[1] == "update_median_ms") u[key] = u[key] " " kv[2]
    }
  }
  END {
    for (k = 1; k <= count; k++) {
      key = order[k]
      printf "  %-24s median %6.2f  p99 %6.2f  update %5.2f\n", key, med(m[key]), med(p[key]), med(u[key])
    }
  }' "$results"
