#!/usr/bin/env bash
# Draws the game's icon (a belt carrying a box from the laser to the bank, in the floor's own
# colours from content/floor/floor.json) with ImageMagick: make-icon.sh OUT.png [CONVERT]
set -euo pipefail
out="$1"
convert="${2:-convert}"
belt=(-draw 'line 64,84 64,151' -draw 'ellipse 106,150 42,42 88,182' -draw 'line 105,192 204,192')
"$convert" -size 256x256 xc:none \
  -fill '#151B24' -draw 'roundrectangle 8,8 247,247 40,40' \
  -stroke '#1D2531' -strokewidth 2 -draw 'line 12,88 243,88' -draw 'line 12,168 243,168' \
  -draw 'line 88,12 88,243' -draw 'line 168,12 168,243' \
  -fill none -stroke '#8893A3' -strokewidth 30 "${belt[@]}" \
  -stroke '#2B3340' -strokewidth 22 "${belt[@]}" \
  -stroke none -fill '#F9A825' -draw 'roundrectangle 34,30 94,86 8,8' \
  -fill '#B0794A' -draw 'roundrectangle 116,179 142,205 4,4' \
  -fill '#4FC3F7' -draw 'roundrectangle 52,118 76,142 4,4' \
  -fill '#E53935' -draw 'roundrectangle 168,164 180,220 3,3' \
  -depth 8 "png32:$out"
