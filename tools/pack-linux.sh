#!/usr/bin/env bash
# Builds the player's linux-x64 folder and packs it into a tarball with the desktop entry and icon.
# Usage (from the project's root): tools/pack-linux.sh [--install]
#   The tarball lands in dist/. --install also unpacks it into ~/.local/share/quorvel and puts the
#   desktop entry into ~/.local/share/applications, so the game shows in the desktop's menu.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/src/Quorvel/Quorvel.csproj")
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
app="$stage/quorvel"

dotnet publish "$root/src/Quorvel" -c Release -r linux-x64 -o "$app" -p:DebugType=none >/dev/null
rm -f "$app"/*.pdb "$app"/*.dbg

# The desktop entry and icon come from packaging/ when the project has them.
if [ -f "$root/packaging/quorvel.desktop" ]; then
  cp "$root/packaging/quorvel.desktop" "$app/quorvel.desktop"
else
  echo "warning: packaging/quorvel.desktop is missing; writing a plain entry" >&2
  printf '[Desktop Entry]\nType=Application\nName=Quorvel\nExec=quorvel\nIcon=quorvel\nCategories=Game;LogicGame;\nTerminal=false\n' >"$app/quorvel.desktop"
fi
if [ -f "$root/packaging/quorvel.png" ]; then
  cp "$root/packaging/quorvel.png" "$app/quorvel.png"
else
  echo "warning: packaging/quorvel.png is missing; the entry has no icon" >&2
fi

mkdir -p "$root/dist"
tarball="$root/dist/quorvel-$version-linux-x64.tar.gz"
tar -C "$stage" -czf "$tarball" quorvel
echo "packed $tarball ($(du -h "$tarball" | cut -f1))"

if [ "${1:-}" = "--install" ]; then
  share="${XDG_DATA_HOME:-$HOME/.local/share}"
  rm -rf "$share/quorvel"
  mkdir -p "$share" "$share/applications" "$share/icons/hicolor/256x256/apps"
  tar -C "$share" -xzf "$tarball"
  [ -f "$share/quorvel/quorvel.png" ] && cp "$share/quorvel/quorvel.png" "$share/icons/hicolor/256x256/apps/quorvel.png"
  sed -e "s|^Exec=.*|Exec=\"$share/quorvel/Quorvel\"|" "$share/quorvel/quorvel.desktop" >"$share/applications/quorvel.desktop"
  echo "installed into $share/quorvel; menu entry $share/applications/quorvel.desktop"
fi
