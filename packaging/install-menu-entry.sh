#!/bin/sh
# Puts QuarryHall in the desktop's applications menu for this user, started from this folder.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
sed -e "s|^Exec=.*|Exec=\"$here/QuarryHall\"|" -e "s|^Icon=.*|Icon=$here/quarryhall.png|" \
  "$here/quarryhall.desktop" > "$apps/quarryhall.desktop"
printf 'Path=%s\n' "$here" >> "$apps/quarryhall.desktop"
echo "Added $apps/quarryhall.desktop"
