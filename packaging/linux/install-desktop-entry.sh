#!/bin/sh
# Adds Claywheel to the desktop's application menu for this user, pointing at this folder: the entry and the
# icon go to the user's data folder (XDG_DATA_HOME, else ~/.local/share). Run it again after moving the folder;
# with --remove it takes them away.
set -eu

here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
entry="$data/applications/claywheel.desktop"
icon="$data/icons/hicolor/256x256/apps/claywheel.png"

if [ "${1:-}" = "--remove" ]; then
    rm -f "$entry" "$icon"
    echo "Removed $entry and $icon."
    exit 0
fi

mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/claywheel.png" "$icon"
# The shipped entry names the program and the icon; here they become this folder's program and the icon just copied.
sed -e "s|^Exec=.*|Exec=\"$here/Claywheel\"|" -e "s|^Icon=.*|Icon=$icon|" -e "/^Icon=/a Path=$here" \
    "$here/claywheel.desktop" > "$entry"
chmod +x "$here/Claywheel"
echo "Added $entry; Claywheel is in the application menu."
