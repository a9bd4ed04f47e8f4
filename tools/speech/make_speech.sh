#!/bin/sh
# Speaks every line of lines.tsv in English, Arabic and Spanish and writes the
# OGG clips and the JSON speech sets of the game.
# Needs python3, espeak-ng, sox and oggenc (Debian: espeak-ng sox vorbis-tools).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
python3 "$here/make_speech.py" --root "$here/../../src/Playroom.Game" --lines "$here/lines.tsv" --tmp "$tmp" "$@"
