#!/usr/bin/env bash
# Builds the player's linux-x64 folder and packs it into a tarball with the desktop entry, its icons and the
# installer (quorvel/install.sh, from tools/install-linux.sh).
# Usage (from the project's root): tools/pack-linux.sh [--install]
#   The tarball lands in dist/. --install also installs it for the current user (see tools/install-linux.sh):
#   the program into ~/.local/lib/quorvel, a launcher into ~/.local/bin, the menu entry and icons into
#   ~/.local/share; the player's saves are never touched.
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
install -m 755 "$root/tools/install-linux.sh" "$app/install.sh"

mkdir -p "$root/dist"
tarball="$root/dist/quorvel-$version-linux-x64.tar.gz"
tar -C "$stage" -czf "$tarball" quorvel
echo "packed $tarball ($(du -h "$tarball" | cut -f1))"

if [ "${1:-}" = "--install" ]; then
  "$root/tools/install-linux.sh" "$tarball"
fi
