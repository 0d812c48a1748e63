#!/usr/bin/env bash
# Builds the player's linux-x64 folder and packs it into a tarball with the desktop entry and its icons.
# Usage (from the project's root): tools/pack-linux.sh [--install]
#   The tarball lands in dist/. --install also unpacks it into ~/.local/share/quorvel, puts the desktop
#   entry into ~/.local/share/applications and the icons into ~/.local/share/icons/hicolor, so the game
#   shows in the desktop's menu with its icon.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/src/Quorvel/Quorvel.csproj")
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
app="$stage/quorvel"

# Native compilation needs clang; without it the ReadyToRun build is packed instead of failing.
aot=()
if ! compgen -c | grep -qE "^clang(-[0-9]+)?$"; then
  echo "clang is missing: packing the ReadyToRun build (apt-get install clang zlib1g-dev for the native one)" >&2
  aot=(-p:PublishAot=false)
fi
dotnet publish "$root/src/Quorvel" -c Release -r linux-x64 -o "$app" -p:DebugType=none "${aot[@]}" >/dev/null
rm -f "$app"/*.pdb "$app"/*.dbg

# The desktop entry and its icon theme come with the resources; the entry also sits at the tarball's top.
cp "$app/resources/desktop/quorvel.desktop" "$app/quorvel.desktop"

mkdir -p "$root/dist"
tarball="$root/dist/quorvel-$version-linux-x64.tar.gz"
tar -C "$stage" -czf "$tarball" quorvel
echo "packed $tarball ($(du -h "$tarball" | cut -f1))"

if [ "${1:-}" = "--install" ]; then
  share="${XDG_DATA_HOME:-$HOME/.local/share}"
  rm -rf "$share/quorvel"
  mkdir -p "$share" "$share/applications" "$share/icons"
  tar -C "$share" -xzf "$tarball"
  cp -r "$share/quorvel/resources/desktop/icons/hicolor" "$share/icons/"
  # Exec names the installed program by its full path; the path is quoted as the entry format asks.
  # The field code after the program (%F: the pictures the desktop opens with it) stays.
  sed -e "s|^Exec=quorvel|Exec=\"$share/quorvel/Quorvel\"|" "$share/quorvel/quorvel.desktop" >"$share/applications/quorvel.desktop"
  command -v update-desktop-database >/dev/null && update-desktop-database "$share/applications" >/dev/null 2>&1 || true
  command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t "$share/icons/hicolor" >/dev/null 2>&1 || true
  echo "installed into $share/quorvel; menu entry $share/applications/quorvel.desktop; icons in $share/icons/hicolor"
fi
