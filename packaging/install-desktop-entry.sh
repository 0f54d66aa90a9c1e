#!/bin/sh
# Adds Splashdown to the desktop's application menu for this user: the icon and a menu entry that starts the
# game from this folder. Run it again after moving the folder; remove-desktop-entry is deleting the two files.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/splashdown.png" "$data/icons/hicolor/256x256/apps/splashdown.png"
sed "s|^Exec=.*|Exec=\"$here/splashdown\"|" "$here/splashdown.desktop" > "$data/applications/splashdown.desktop"
echo "Splashdown is in the application menu ($data/applications/splashdown.desktop)"
