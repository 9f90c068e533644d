#!/usr/bin/env bash
# Same game on another processor: builds the program for linux-x64 and linux-arm64, plays the same levels with both
# (the arm64 one under qemu user emulation) and fails unless every per-level line, the summary and the record they
# leave are byte for byte the same; then the arm64 build re-plays the x64 session's replay with --verify, which checks
# every level end's state against what x64 recorded.
#   tools/arm64-check.sh [-l LEVELS] [-s SEED] [-o WORKDIR]
# Needs qemu-user-static and the arm64 C library (libc6:arm64 libstdc++6:arm64 libgcc-s1:arm64 zlib1g:arm64).
set -euo pipefail
cd "$(dirname "$0")/.."

levels=3
seed=3
work=""
while [ $# -gt 0 ]; do
  case "$1" in
    -l) levels="$2"; shift 2 ;;
    -s) seed="$2"; shift 2 ;;
    -o) work="$2"; shift 2 ;;
    *) echo "usage: $0 [-l LEVELS] [-s SEED] [-o WORKDIR]" >&2; exit 2 ;;
  esac
done

qemu="$(command -v qemu-aarch64-static || command -v qemu-aarch64 || true)"
[ -n "$qemu" ] || { echo "arm64-check: qemu-aarch64-static is not installed" >&2; exit 2; }
[ -e /lib/ld-linux-aarch64.so.1 ] || { echo "arm64-check: the arm64 C library is not installed (libc6:arm64)" >&2; exit 2; }

if [ -n "$work" ]; then mkdir -p "$work"; else
  work="$(mktemp -d)"
  trap 'rm -rf "$work"' EXIT
fi

publish() {
  # A JIT build for both: native AOT cannot cross-compile to arm64 here, and the same runtime on both sides keeps
  # the comparison about the processor alone.
  dotnet publish src/Stackfall.Desktop -c Release -r "$1" --self-contained -p:PublishAot=false -o "$work/$1" >"$work/publish-$1.log" 2>&1 ||
    { cat "$work/publish-$1.log" >&2; echo "arm64-check: the $1 build failed" >&2; exit 1; }
}

# Plays the levels with one build; its output and its record go to $work/out-NAME.
play() {
  local name="$1"; shift
  rm -rf "$work/data-$name"
  "$@" --headless --autoplay --levels "$levels" --seed "$seed" --data-dir "$work/data-$name" >"$work/out-$name.txt" 2>"$work/err-$name.txt" ||
    { cat "$work/err-$name.txt" >&2; echo "arm64-check: the $name run failed" >&2; exit 1; }
}

compare_run() {
  play x64 "$work/linux-x64/Stackfall"
  play arm64 "$qemu" "$work/linux-arm64/Stackfall"
  local same=yes
  if ! diff -u "$work/out-x64.txt" "$work/out-arm64.txt"; then same=no; fi
  if ! cmp "$work/data-x64/player.json" "$work/data-arm64/player.json"; then same=no; fi
  cat "$work/out-x64.txt"
  # The x64 session's replay, verified by the arm64 build.
  local replay
  replay="$(find "$work/data-x64/replays" -name '*.sfr' -newer "$work/publish-linux-x64.log" | sort | tail -n 1)"
  [ -n "$replay" ] || { echo "arm64-check: the x64 run left no replay" >&2; exit 1; }
  local verified=yes
  if ! "$qemu" "$work/linux-arm64/Stackfall" --verify "$replay" >"$work/verify-arm64.txt" 2>&1; then verified=no; fi
  tail -n 1 "$work/verify-arm64.txt"
  echo "arm64-check: levels=$levels seed=$seed same=$same verified=$verified"
  [ "$same" = yes ] && [ "$verified" = yes ]
}

start=$(date +%s)
publish linux-x64
publish linux-arm64
built=$(date +%s)
compare_run
end=$(date +%s)
echo "arm64-check: build $((built - start)) s, play $((end - built)) s"
