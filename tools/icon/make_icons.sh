#!/bin/sh
# Draws the launcher and window icon at the usual sizes from its one SVG.
# Needs rsvg-convert (Debian: librsvg2-bin).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
dir="$here/../../src/Playroom.Game/content/art/icon"
for size in 16 32 48 64 128 256 512; do
    rsvg-convert -w "$size" -h "$size" "$dir/playroom.svg" -o "$dir/playroom-$size.png"
done
