#!/usr/bin/env bash
# Start-up times: runs a Stackfall build N times to its first frame and prints the median of every figure of the
# program's own "startup" log line (milliseconds from process start, then phase by phase) and of the whole run.
#   tools/startup-times.sh [-n RUNS] [--window] PROGRAM [ARGS...]
# PROGRAM is the native executable, or "dotnet path/Stackfall.dll". --window runs a windowed first frame on the
# current DISPLAY (start one with Xvfb); otherwise headless. Each run gets a fresh data folder.
set -euo pipefail

runs=9
window=0
while [ $# -gt 0 ]; do
  case "$1" in
    -n) runs="$2"; shift 2 ;;
    --window) window=1; shift ;;
    *) break ;;
  esac
done
[ $# -ge 1 ] || { echo "usage: $0 [-n RUNS] [--window] PROGRAM [ARGS...]" >&2; exit 2; }

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
if [ "$window" = 1 ]; then mode=(--frames 1); else mode=(--headless --frames 1); fi

for i in $(seq 0 "$runs"); do
  start=$(date +%s%N)
  "$@" "${mode[@]}" --verbose --data-dir "$work/data$i" >/dev/null 2>"$work/err$i"
  end=$(date +%s%N)
  # Run 0 warms the file cache and is not counted.
  [ "$i" = 0 ] && continue
  line="$(grep -m1 '^startup ' "$work/err$i" || true)"
  [ -n "$line" ] || { echo "run $i printed no startup line:" >&2; cat "$work/err$i" >&2; exit 1; }
  echo "$line whole_run_ms=$(( (end - start) / 1000000 ))" >>"$work/lines"
done

# Median of each key over the runs, in the order the line gives them.
awk '
  { for (f = 2; f <= NF; f++) { if (index($f, "=") == 0) continue; split($f, kv, "="); if (!(kv[1] in n)) order[++keys] = kv[1]; v[kv[1], ++n[kv[1]]] = kv[2] } }
  END {
    printf "runs=%d", NR
    for (k = 1; k <= keys; k++) {
      key = order[k]; m = n[key]
      for (i = 1; i <= m; i++) a[i] = v[key, i]
      for (i = 2; i <= m; i++) { x = a[i]; j = i - 1; while (j > 0 && a[j] > x) { a[j + 1] = a[j]; j-- } a[j + 1] = x }
      med = (m % 2) ? a[(m + 1) / 2] : (a[m / 2] + a[m / 2 + 1]) / 2
      printf " %s=%g", key, med
    }
    printf "\n"
  }' "$work/lines"
