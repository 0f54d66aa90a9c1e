#!/bin/sh
# Adds Splashdown to the desktop's application menu for this user: the icon and a menu entry that starts the
# game from this folder. Run it again after moving the folder; to remove the entry, delete the two files it names.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/splashdown.png" "$data/icons/hicolor/256x256/apps/splashdown.png"
# The folder goes in as it is (printf, not sed, so no character of its name is read as a pattern).
{ grep -v '^Exec=' "$here/splashdown.desktop"; printf 'Exec="%s/splashdown"\n' "$here"; } > "$data/applications/splashdown.desktop"
echo "Splashdown is in the application menu: $data/applications/splashdown.desktop and $data/icons/hicolor/256x256/apps/splashdown.png"
