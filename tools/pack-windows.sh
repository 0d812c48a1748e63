#!/usr/bin/env bash
# Builds the player's win-x64 folder (ReadyToRun, from Linux or Windows alike) and packs it into a zip whose one
# folder, Quorvel, holds Quorvel.exe and everything it needs: unpack it anywhere and double-click Quorvel.exe.
# Usage (from the project's root): tools/pack-windows.sh [--out DIR]
#   The zip lands in dist/ unless --out names another folder; its path is the last line printed.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/dist"
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=${2:?--out needs a folder}; shift 2 ;;
    *) echo "usage: $0 [--out DIR]" >&2; exit 2 ;;
  esac
done

if command -v zip >/dev/null; then
  pack() { (cd "$1" && zip -q -r -X "$2" Quorvel); }
elif command -v python3 >/dev/null; then
  pack() { (cd "$1" && python3 -m zipfile -c "$2" Quorvel); }
else
  echo "packing needs zip (apt-get install zip) or python3" >&2
  exit 1
fi

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/src/Quorvel/Quorvel.csproj")
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
app="$stage/Quorvel"

dotnet publish "$root/src/Quorvel" -c Release -r win-x64 -o "$app" -p:DebugType=none >/dev/null
rm -f "$app"/*.pdb

mkdir -p "$out"
zipfile="$(cd "$out" && pwd)/quorvel-$version-win-x64.zip"
rm -f "$zipfile"
pack "$stage" "$zipfile"
echo "packed $zipfile ($(du -h "$zipfile" | cut -f1))"
