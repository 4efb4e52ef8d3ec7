#!/bin/sh
# Adds Octoblock to this user's application menu, started from the folder this script is in.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
share=${XDG_DATA_HOME:-$HOME/.local/share}
apps=$share/applications
icons=$share/icons/hicolor/256x256/apps
mkdir -p "$apps" "$icons"
cp "$here/octoblock.png" "$icons/octoblock.png"
# The menu starts the game by its full path; quoted, as the desktop entry format wants for spaces.
sed -e "s|^Exec=.*|Exec=\"$here/Octoblock\"|" -e "s|^Icon=.*|Icon=$icons/octoblock.png|" \
  "$here/octoblock.desktop" > "$apps/octoblock.desktop"
echo "Octoblock is in the applications menu; to take it out: rm '$apps/octoblock.desktop' '$icons/octoblock.png'"
