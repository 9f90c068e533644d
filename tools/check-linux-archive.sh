#!/usr/bin/env bash
# Plays the Linux package as a player would get it: unpacked into an empty folder and run with a bare environment
# (no .NET on PATH, a fresh home): a headless autoplayed level must be won, and a windowed run under a virtual display
# must write a PNG of the window's size. Also checks the version it reports and its desktop entry.
#   tools/check-linux-archive.sh Stackfall-VERSION-linux-x64.tar.gz
set -euo pipefail
[ $# -eq 1 ] || { echo "usage: $0 ARCHIVE.tar.gz" >&2; exit 2; }
archive="$(cd "$(dirname "$1")" && pwd)/$(basename "$1")"
version="$(basename "$archive" | sed -n 's/^Stackfall-\(.*\)-linux-x64\.tar\.gz$/\1/p')"
[ -n "$version" ] || { echo "check: '$archive' is not named Stackfall-VERSION-linux-x64.tar.gz" >&2; exit 2; }

place="$(mktemp -d)"
trap 'rm -rf "$place"' EXIT
mkdir "$place/home"
tar -xzf "$archive" -C "$place"
game="$place/Stackfall-$version-linux-x64"
bare=(env -i PATH=/usr/bin:/bin HOME="$place/home" LANG=C)
fail() { echo "check: $*" >&2; exit 1; }

if command -v desktop-file-validate >/dev/null; then desktop-file-validate "$game/stackfall.desktop"; fi
head -c 8 "$game/stackfall.png" | od -An -tx1 | grep -q '89 50 4e 47 0d 0a 1a 0a' || fail "stackfall.png is not a PNG"

said="$(cd "$game" && "${bare[@]}" ./Stackfall --version)"
[[ "$said" == "Stackfall $version"* ]] || fail "--version says '$said', not Stackfall $version"

# Run from another folder: the game must find its content beside the executable, not in the working folder.
played="$(cd "$place" && "${bare[@]}" "$game/Stackfall" --headless --autoplay --levels 1)"
echo "$played"
grep -Eq '^level=1 result=won ' <<<"$played" || fail "the headless autoplayed level 1 was not won"
[ -f "$place/home/.local/share/Stackfall/player.json" ] || fail "no record in the default data folder"

shot="$place/shot.png"
(cd "$place" && "${bare[@]}" xvfb-run -a -s "-screen 0 1280x1400x24" "$game/Stackfall" --frames 60 --screenshot "$shot" \
  --data-dir "$place/window-data") >"$place/window.out" 2>"$place/window.err" || { cat "$place/window.err" >&2; fail "the windowed run failed"; }
grep -q '^screenshot=' "$place/window.out" || fail "the windowed run wrote no screenshot"
# PNG signature, then the IHDR chunk's width and height (big-endian) at bytes 16-23.
[ "$(head -c 8 "$shot" | od -An -tx1 | tr -d ' \n')" = "89504e470d0a1a0a" ] || fail "the screenshot is not a PNG"
size="$(od -An -tu1 -j16 -N8 "$shot" | awk '{ printf "%dx%d", $1*16777216+$2*65536+$3*256+$4, $5*16777216+$6*65536+$7*256+$8 }')"
[ "$size" = "540x960" ] || fail "the screenshot is $size, not the window's 540x960"
echo "check: Stackfall $version from $(basename "$archive") plays headless and in a window (screenshot $size)"
