#!/bin/sh
# Adds BlockPuzzle to the desktop's application menu, for this user, from wherever this folder was unpacked;
# with --uninstall, takes it out again. The game itself needs no installing: ./BlockPuzzle runs it.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/blockpuzzle.desktop"
icon="$data/icons/hicolor/256x256/apps/blockpuzzle.png"
if [ "${1:-}" = "--uninstall" ]; then
  rm -f "$entry" "$icon"
  echo "Removed the menu entry. The game's folder ($here) and its saved data ($data/blockpuzzle) are left as they are."
  exit 0
fi
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/Assets/Icon/blockpuzzle.png" "$icon"
# Exec and the icon take this folder's absolute path; a quoted path keeps spaces in it working.
sed -e "s|^Exec=.*|Exec=\"$here/BlockPuzzle\"|" -e "s|^Icon=.*|Icon=$icon|" "$here/blockpuzzle.desktop" > "$entry"
chmod +x "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Added BlockPuzzle to the application menu ($entry)."
