#!/bin/sh
# Adds Zarvo to this user's application menu: the .desktop entry, pointing at the program in this folder, and the icon.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/zarvo.png" "$data/icons/hicolor/256x256/apps/zarvo.png"
sed "s|^Exec=.*|Exec=\"$here/Zarvo.Desktop\"|" "$here/zarvo.desktop" > "$data/applications/zarvo.desktop"
echo "Zarvo is in the application menu ($data/applications/zarvo.desktop)."
