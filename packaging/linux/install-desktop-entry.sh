#!/bin/sh
# Adds Kestrix to this account's desktop menu: run it from the unpacked build's folder.
# Remove with: rm ~/.local/share/applications/kestrix.desktop ~/.local/share/icons/hicolor/256x256/apps/kestrix.png
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/kestrix.png" "$data/icons/hicolor/256x256/apps/kestrix.png"
sed -e "s|^Exec=.*|Exec=\"$here/Kestrix\"|" -e "s|^Icon=.*|Icon=$data/icons/hicolor/256x256/apps/kestrix.png|" \
    -e '/^# /d' "$here/kestrix.desktop" > "$data/applications/kestrix.desktop"
chmod +x "$here/Kestrix"
echo "Kestrix is in the desktop menu ($data/applications/kestrix.desktop)"
