#!/bin/sh
# Adds Swarmline to the desktop's application menu, pointing at this folder: writes one file,
# ~/.local/share/applications/swarmline.desktop.  Run it again after moving the folder.
# Remove it with:  ./install-desktop-entry.sh --remove
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
entry="$apps/swarmline.desktop"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  echo "Removed $entry"
  exit 0
fi
case "$here" in
  *[!A-Za-z0-9._/+-]*) echo "install-desktop-entry: move this folder to a path without spaces or special characters first ($here)" >&2; exit 2 ;;
esac
mkdir -p "$apps"
sed -e "s|^Exec=.*|Exec=$here/Swarmline|" -e "s|^Icon=.*|Icon=$here/assets/icon/swarmline.png|" \
  -e "/^Icon=/a Path=$here" "$here/swarmline.desktop" >"$entry.tmp"
mv "$entry.tmp" "$entry"
echo "Wrote $entry"
