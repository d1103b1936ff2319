#!/usr/bin/env sh
# Adds Element Heist to the desktop's application menu for this user, pointing at this unpacked folder.
# Run it again after moving the folder; remove the two files it names to take the entry away.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/element-heist.png" "$data/icons/hicolor/256x256/apps/element-heist.png"
# Exec and Path name this folder; quoted so that a folder with spaces still starts.
sed -e "s|^Exec=.*|Exec=\"$here/element-heist\"|" -e "/^Exec=/a Path=$here" \
  "$here/element-heist.desktop" >"$data/applications/element-heist.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "added $data/applications/element-heist.desktop"
echo "added $data/icons/hicolor/256x256/apps/element-heist.png"
