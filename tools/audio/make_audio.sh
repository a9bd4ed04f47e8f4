#!/bin/sh
# Regenerates every sound effect (WAV) and music track (OGG Vorbis) of the game.
# Needs python3 and oggenc (Debian package vorbis-tools).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
python3 "$here/make_audio.py" --root "$here/../../src/Playroom.Game" --tmp "$tmp" "$@"
