#!/usr/bin/env bash
# Builds the packages a player downloads: self-contained (no .NET needed on the player's machine),
# raylib's native library and the content beside the executable, the icon, a short README, and on
# Linux a desktop entry. Each package is one archive in OUTDIR.
#
#   tools/release.sh RID OUTDIR      RID: linux-x64, win-x64, osx-arm64 or all
set -euo pipefail

usage() { echo "usage: tools/release.sh linux-x64|win-x64|osx-arm64|all OUTDIR" >&2; exit 2; }
[ $# -eq 2 ] || usage
rid=$1
out=$2
case "$rid" in
  linux-x64|win-x64|osx-arm64) rids=("$rid") ;;
  all) rids=(linux-x64 win-x64 osx-arm64) ;;
  *) usage ;;
esac

root=$(cd "$(dirname "$0")/.." && pwd)
mkdir -p "$out"
out=$(cd "$out" && pwd)
version=$(sed -nE 's:.*<Version>([^<]+)</Version>.*:\1:p' "$root/Directory.Build.props" | head -1)
version=${version:-0.0.0}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The icon is drawn by the game itself, once, on the machine that builds.
dotnet run -c Release --project "$root/src/desktop" -- --export-icon "$work/neon-precinct.png" >/dev/null
# A replay to watch (and to check the package with): a minute of level 1 by the seeded demo player,
# recorded by this very source and content, so every package of this build plays it.
dotnet run -c Release --project "$root/src/desktop" -- --headless --scene 1 --frames 3600 --seed 7 --demo \
  --record "$work/demo-level1.npreplay" >"$work/record.log" 2>&1 \
  || { echo "release: recording the demo replay failed:" >&2; tail -5 "$work/record.log" >&2; exit 1; }

for r in "${rids[@]}"; do
  name="neon-precinct-$version-$r"
  dir="$work/$name"
  echo "release: building $name"
  dotnet publish "$root/src/desktop" -c Release -r "$r" --self-contained true \
    -p:DebugType=none -p:DebugSymbols=false -o "$dir" >"$work/publish-$r.log" 2>&1 \
    || { echo "release: dotnet publish for $r failed:" >&2; tail -20 "$work/publish-$r.log" >&2; exit 1; }
  exe=NeonPrecinct.Desktop
  [ "$r" = win-x64 ] && exe=NeonPrecinct.Desktop.exe
  [ -f "$dir/$exe" ] || { echo "release: $exe missing from the $r build" >&2; exit 1; }
  [ -d "$dir/content/data" ] || { echo "release: content/data missing from the $r build" >&2; exit 1; }
  case "$r" in
    linux-x64) lib=libraylib.so ;; win-x64) lib=raylib.dll ;; osx-arm64) lib=libraylib.dylib ;;
  esac
  [ -f "$dir/$lib" ] || { echo "release: $lib missing from the $r build" >&2; exit 1; }
  cp "$work/neon-precinct.png" "$dir/neon-precinct.png"
  mkdir -p "$dir/replays"
  cp "$work/demo-level1.npreplay" "$dir/replays/demo-level1.npreplay"

  case "$r" in
    linux-x64) start="./neon-precinct" ;;
    win-x64) start="NeonPrecinct.Desktop.exe (double-click it)" ;;
    osx-arm64) start="./neon-precinct (first time: right-click it in Finder, Open)" ;;
  esac
  cat >"$dir/README.txt" <<TXT
Neon Precinct $version ($r)

A night-time city, a cop, endless waves. Nothing else to install: the game carries its own runtime.

Start:     $start
Options:   add --help to the command to list them (window size, fullscreen, volume, ...)
Controls:  W A S D move, mouse look, left mouse fire, right mouse aim, Shift run, F get in or out
           of a car, Q or Tab switch weapons, Esc pause. A gamepad works everywhere.
Replays:   --replay replays/demo-level1.npreplay watches the one that comes with the game (Space
           pauses, 4 and 6 fast-forward, C frees the camera); --record FILE records your own.
Progress:  kept in your user data folder (Linux: ~/.local/share/neon-precinct/progress.db), with a
           log file beside it. Deleting the game's folder keeps your progress.
Needs:     a display and an OpenGL 3.3 driver.
TXT

  if [ "$r" != win-x64 ]; then
    # A short name to start from a terminal, from any folder: the game finds its content beside itself.
    cat >"$dir/neon-precinct" <<'SH'
#!/bin/sh
here=$(dirname "$(readlink -f "$0" 2>/dev/null || echo "$0")")
exec "$here/NeonPrecinct.Desktop" "$@"
SH
    chmod +x "$dir/neon-precinct" "$dir/NeonPrecinct.Desktop"
  fi
  if [ "$r" = linux-x64 ]; then
    cat >"$dir/neon-precinct.desktop" <<'DESK'
[Desktop Entry]
Type=Application
Name=Neon Precinct
Comment=A night-time city, a cop, endless waves
Exec=neon-precinct
Icon=neon-precinct
Terminal=false
Categories=Game;ActionGame;
DESK
    cat >"$dir/install-desktop-entry.sh" <<'SH'
#!/bin/sh
# Adds Neon Precinct to the desktop's menu for this user (it starts the game from this folder).
set -e
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/neon-precinct.png" "$icons/neon-precinct.png"
sed "s|^Exec=.*|Exec=\"$here/neon-precinct\"|" "$here/neon-precinct.desktop" >"$apps/neon-precinct.desktop"
echo "installed $apps/neon-precinct.desktop"
SH
    chmod +x "$dir/install-desktop-entry.sh"
  fi

  rm -f "$out/$name.tar.gz" "$out/$name.zip"
  if [ "$r" = win-x64 ]; then
    (cd "$work" && zip -qr "$out/$name.zip" "$name")
    echo "release: $out/$name.zip ($(du -h "$out/$name.zip" | cut -f1))"
  else
    tar -C "$work" -czf "$out/$name.tar.gz" "$name"
    echo "release: $out/$name.tar.gz ($(du -h "$out/$name.tar.gz" | cut -f1))"
  fi
done
