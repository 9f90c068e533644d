#!/usr/bin/env bash
# Builds the packages players download:
#   Stackfall-VERSION-linux-x64.tar.gz   native build, desktop entry and icon
#   Stackfall-VERSION-win-x64.zip        self-contained Stackfall.exe
#   Stackfall-VERSION-osx-arm64.zip      Stackfall.app (Apple silicon)
#   Stackfall-VERSION-osx-x64.zip        Stackfall.app (Intel)
# and prints each with its size and SHA-256 (also written to SHA256SUMS beside them).
#   tools/release.sh VERSION [RID ...]     (default: all four; e.g. tools/release.sh 1.0.0 linux-x64)
# Runs on Linux x86-64 (the native build is made for the machine it is made on). Needs the .NET SDK, a C toolchain
# for the native build (clang, or gcc), GNU tar and zip. Output: artifacts/release/VERSION/.
set -euo pipefail

usage() { echo "usage: $0 VERSION [linux-x64|win-x64|osx-arm64|osx-x64 ...]" >&2; exit 2; }
[ $# -ge 1 ] || usage
version="$1"
shift
# MSBuild takes 1.2.3, or 1.2.3-tag for a pre-release.
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$ ]] || { echo "release: '$version' is not a version like 1.2.0 or 1.2.0-rc.1" >&2; exit 2; }
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-arm64|osx-x64) ;; *) echo "release: unknown target '$rid'" >&2; usage ;; esac
done
for tool in dotnet tar zip sha256sum; do
  command -v "$tool" >/dev/null || { echo "release: '$tool' is needed and not on PATH" >&2; exit 1; }
done

root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/artifacts/release/$version"
work="$out/work"
rm -rf "$out"
mkdir -p "$work"
project="$root/src/Stackfall.Desktop"
bundle_id="org.stackfall.game"
# Archives carry the last commit's time, so the same commit packs the same bytes.
export SOURCE_DATE_EPOCH="${SOURCE_DATE_EPOCH:-$(git -C "$root" log -1 --format=%ct 2>/dev/null || date +%s)}"

publish() {
  echo "release: building $1" >&2
  # Any warning fails the build, trimming and native compilation warnings included.
  dotnet publish "$project" -c Release -r "$1" -p:Version="$version" -o "$work/publish/$1" -nologo -v quiet -warnaserror
}

# The icon is drawn by the game's own code; the program writes it to a file for the packages.
echo "release: drawing the icon" >&2
dotnet run -c Release --project "$project" -- --write-icon "$work/icon/stackfall.png" >&2
dotnet run -c Release --project "$project" --no-build -- --write-icon "$work/icon/Stackfall.icns" >&2

# What every package holds beside the executable: raylib's library and the content folder (catalogues, fonts, licence).
copy_game() { # publish-folder destination executable library
  mkdir -p "$2"
  cp "$1/$3" "$1/$4" "$2/"
  cp -R "$1/content" "$2/content"
  chmod 755 "$2/$3"
  chmod 644 "$2/$4"
}

# Files in name order with fixed times and owners: the same input makes the same archive.
pack_tar() { # folder-parent folder-name archive
  tar -C "$1" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$SOURCE_DATE_EPOCH" -cf - "$2" | gzip -9n >"$3"
}
pack_zip() { # folder-parent folder-name archive
  find "$1/$2" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
  (cd "$1" && find "$2" -print | LC_ALL=C sort | zip -q -X -9 -@ "$3")
}

linux() {
  local name="Stackfall-$version-linux-x64" stage="$work/linux-x64"
  publish linux-x64
  copy_game "$work/publish/linux-x64" "$stage/$name" Stackfall libraylib.so
  cp "$work/icon/stackfall.png" "$stage/$name/stackfall.png"
  cat >"$stage/$name/stackfall.desktop" <<EOF
[Desktop Entry]
Type=Application
Version=1.4
Name=Stackfall
GenericName=Block-breaking game
Comment=Aim a stream of balls and break every block before the rows reach you
Exec=Stackfall
Icon=stackfall
Terminal=false
Categories=Game;ArcadeGame;
Keywords=blocks;balls;arcade;
EOF
  cat >"$stage/$name/install-desktop-entry.sh" <<'EOF'
#!/bin/sh
# Adds Stackfall to your applications menu, pointing at this folder (run it again after moving the folder);
# with --remove, takes it out again. Nothing outside your home folder is touched.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
entry="$apps/stackfall.desktop"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  echo "Removed $entry"
  exit 0
fi
mkdir -p "$apps"
sed -e "s|^Exec=.*|Exec=\"$here/Stackfall\"|" -e "s|^Icon=.*|Icon=$here/stackfall.png|" "$here/stackfall.desktop" >"$entry.tmp"
echo "Path=$here" >>"$entry.tmp"
mv "$entry.tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Added $entry"
EOF
  chmod 755 "$stage/$name/install-desktop-entry.sh"
  cat >"$stage/$name/README.txt" <<EOF
Stackfall $version for Linux (x86-64)

Run ./Stackfall from this folder, or double-click it. Nothing else is needed: no .NET, no install.
./install-desktop-entry.sh puts Stackfall in your applications menu (./install-desktop-entry.sh --remove takes it out).
./Stackfall --help lists the command-line options.

Your progress is kept in \$XDG_DATA_HOME/Stackfall (usually ~/.local/share/Stackfall), not in this folder, so a new
version can be unpacked anywhere and goes on where you left off.

The bundled DejaVu fonts come with their licence in content/fonts/LICENSE.txt.
EOF
  pack_tar "$stage" "$name" "$out/$name.tar.gz"
}

windows() {
  local name="Stackfall-$version-win-x64" stage="$work/win-x64"
  publish win-x64
  copy_game "$work/publish/win-x64" "$stage/$name" Stackfall.exe raylib.dll
  cat >"$stage/$name/README.txt" <<EOF
Stackfall $version for Windows (x64)

Double-click Stackfall.exe. Nothing else is needed: no .NET, no install. Keep raylib.dll and the content folder
beside it. Stackfall.exe --help in a terminal lists the command-line options.

Your progress is kept in %APPDATA%\\Stackfall, not in this folder.

The bundled DejaVu fonts come with their licence in content\\fonts\\LICENSE.txt.
EOF
  sed -i 's/$/\r/' "$stage/$name/README.txt"
  pack_zip "$stage" "$name" "$out/$name.zip"
}

# A .app bundle: the executable with raylib and the content beside it in Contents/MacOS (where the game looks for
# them), the icon in Contents/Resources.
macos() { # rid
  local rid="$1" name="Stackfall-$version-$1" stage="$work/$1"
  publish "$rid"
  local app="$stage/Stackfall.app"
  copy_game "$work/publish/$rid" "$app/Contents/MacOS" Stackfall libraylib.dylib
  mkdir -p "$app/Contents/Resources"
  cp "$work/icon/Stackfall.icns" "$app/Contents/Resources/Stackfall.icns"
  printf 'APPL????' >"$app/Contents/PkgInfo"
  # raylib's library in the package is built for macOS 15 and later.
  cat >"$app/Contents/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleDevelopmentRegion</key><string>en</string>
  <key>CFBundleDisplayName</key><string>Stackfall</string>
  <key>CFBundleExecutable</key><string>Stackfall</string>
  <key>CFBundleIconFile</key><string>Stackfall</string>
  <key>CFBundleIdentifier</key><string>$bundle_id</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>CFBundleName</key><string>Stackfall</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>${version%%-*}</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.arcade-games</string>
  <key>LSMinimumSystemVersion</key><string>15.0</string>
  <key>NSHumanReadableCopyright</key><string>Stackfall $version</string>
</dict>
</plist>
EOF
  pack_zip "$stage" Stackfall.app "$out/$name.zip"
}

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64) linux ;;
    win-x64) windows ;;
    osx-*) macos "$rid" ;;
  esac
done

rm -rf "$work"
cd "$out"
sha256sum -- Stackfall-* >SHA256SUMS
echo "release: Stackfall $version in $out"
for f in Stackfall-*; do
  printf '%-40s %10s bytes  sha256 %s\n' "$f" "$(stat -c %s "$f")" "$(sha256sum "$f" | cut -d' ' -f1)"
done
