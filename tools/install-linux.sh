#!/usr/bin/env bash
# Installs, updates or removes Quorvel for the current user. Shipped in the tarball as quorvel/install.sh.
#
#   install.sh                 install the folder this script sits in (an unpacked tarball)
#   install.sh TARBALL|FOLDER  install from a tarball made by tools/pack-linux.sh, or from its unpacked folder
#   install.sh --uninstall     remove the program, its launcher, menu entry and icons
#
# The program goes to ~/.local/lib/quorvel and its launcher to ~/.local/bin/quorvel; the menu entry and icons to
# $XDG_DATA_HOME (default ~/.local/share)/applications and icons/hicolor. An update unpacks the new program beside the
# old one and swaps the two folders, so only program files are ever replaced. The player's saves, settings, log and
# cache live in folders of their own, which neither an update nor an uninstall touches.
set -euo pipefail

if [ -z "${HOME:-}" ] || [ "${HOME#/}" = "$HOME" ]; then
  echo "HOME must be set to an absolute folder" >&2
  exit 2
fi

share="$HOME/.local/share"
if [ -n "${XDG_DATA_HOME:-}" ] && [ "${XDG_DATA_HOME#/}" != "$XDG_DATA_HOME" ]; then
  share="$XDG_DATA_HOME"
fi

libs="$HOME/.local/lib"
program="$libs/quorvel"
launcher="$HOME/.local/bin/quorvel"
entry="$share/applications/quorvel.desktop"
icons="$share/icons/hicolor"

# The menu entry names the program by its full path, quoted as the entry format asks; the few characters that would
# need escaping inside those quotes are refused rather than written wrongly.
case "$program" in
  *[\"\`\$\\%]* | *$'\n'*)
    echo "Cannot install under '$HOME': the path holds a character a menu entry cannot name plainly (\" \` \$ \\ %)" >&2
    exit 2
    ;;
esac

refresh_caches() {
  if command -v update-desktop-database >/dev/null 2>&1 && [ -d "$share/applications" ]; then
    update-desktop-database -q "$share/applications" >/dev/null 2>&1 || true
  fi

  # An icon cache is refreshed where there is one; a folder without one is read directly, so none is made.
  if [ -d "$icons" ]; then
    touch "$icons"
    if [ -f "$icons/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
      gtk-update-icon-cache -q -t -f "$icons" >/dev/null 2>&1 || true
    fi
  fi
}

# Versions before this one were unpacked into the data folder itself: their program files go, the saves beside
# them stay. Only where that old program is found, and only names a package holds (given, or the shapes of the
# files dotnet publishes); nothing the game writes is named so.
remove_old_layout() {
  local old="$share/quorvel"
  [ -f "$old/Quorvel" ] && [ -d "$old/resources/desktop" ] || return 0
  local name path
  for name in "$@" Quorvel 'Quorvel.*' '*.dll' '*.so' '*.so.*' createdump resources quorvel.desktop install.sh; do
    case "$name" in
      "" | . | .. | */*) continue ;;
    esac
    for path in "$old"/$name; do
      [ -e "$path" ] && rm -rf -- "$path"
    done
  done
  echo "removed the program files of the older install in $old (the saves there stay)"
}

package_names() {
  local path
  for path in "$1"/* "$1"/.[!.]*; do
    [ -e "$path" ] && basename -- "$path"
  done
  return 0
}

uninstall() {
  local names=()
  [ -d "$program" ] && mapfile -t names < <(package_names "$program")
  rm -rf -- "$program"
  if [ -f "$launcher" ] && grep -qF "$program/Quorvel" "$launcher"; then
    rm -f -- "$launcher"
  fi
  rm -f -- "$entry"
  local icon
  for icon in "$icons"/*/apps/quorvel.png; do
    [ -e "$icon" ] && rm -f -- "$icon"
  done
  remove_old_layout "${names[@]}"
  refresh_caches
  echo "Quorvel is uninstalled. Your saves stay in ${XDG_DATA_HOME:-~/.local/share}/quorvel, settings in ${XDG_CONFIG_HOME:-~/.config}/quorvel, the log in ${XDG_STATE_HOME:-~/.local/state}/quorvel and downloads in ${XDG_CACHE_HOME:-~/.cache}/quorvel; delete those folders to remove everything."
}

install_from() {
  local source="$1"
  mkdir -p "$libs" "$(dirname "$launcher")" "$share/applications"

  # Unpacked beside the installed program, on the same file system, so the swap below is two renames.
  stage=$(mktemp -d "$libs/.quorvel-new.XXXXXX")
  trap 'rm -rf -- "$stage"' EXIT
  if [ -d "$source" ]; then
    cp -a -- "$source" "$stage/quorvel"
  else
    tar -C "$stage" -xzf "$source"
  fi

  local fresh="$stage/quorvel"
  if [ ! -x "$fresh/Quorvel" ] || [ ! -f "$fresh/resources/desktop/quorvel.desktop" ]; then
    echo "'$source' is not a Quorvel package (no quorvel/Quorvel with its resources inside)" >&2
    exit 1
  fi

  if [ -e "$program" ]; then
    mv -- "$program" "$stage/previous"
  fi
  if ! mv -- "$fresh" "$program"; then
    [ -e "$stage/previous" ] && mv -- "$stage/previous" "$program"
    echo "could not put the new program in place; the installed one stays" >&2
    exit 1
  fi

  local names=()
  mapfile -t names < <(package_names "$program")
  remove_old_layout "${names[@]}"

  local tmp="$launcher.new.$$"
  printf '#!/bin/sh\nexec "%s/Quorvel" "$@"\n' "$program" >"$tmp"
  chmod 755 "$tmp"
  mv -f -- "$tmp" "$launcher"

  local icon size
  for icon in "$program"/resources/desktop/icons/hicolor/*/apps/quorvel.png; do
    [ -e "$icon" ] || continue
    size=$(basename -- "$(dirname -- "$(dirname -- "$icon")")")
    mkdir -p "$icons/$size/apps"
    cp -f -- "$icon" "$icons/$size/apps/quorvel.png"
  done

  # The field code after the program (%F: the pictures the desktop opens with it) stays.
  sed -e "s|^Exec=quorvel|Exec=\"$program/Quorvel\"|" "$program/resources/desktop/quorvel.desktop" >"$entry.new.$$"
  mv -f -- "$entry.new.$$" "$entry"
  refresh_caches

  rm -rf -- "$stage"
  trap - EXIT
  echo "installed $program; launcher $launcher; menu entry $entry; icons in $icons"
}

case "${1:-}" in
  --uninstall)
    uninstall
    ;;
  -h | --help)
    sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'
    ;;
  "")
    here=$(cd "$(dirname "$0")" && pwd)
    if [ "$here" = "$program" ]; then
      echo "This is the installed copy; give the tarball or folder to install from" >&2
      exit 2
    fi
    install_from "$here"
    ;;
  -*)
    echo "Unknown option '$1' (see --help)" >&2
    exit 2
    ;;
  *)
    install_from "$1"
    ;;
esac
