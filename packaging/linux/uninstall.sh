#!/bin/sh
# Removes what install.sh put in place. The child's progress and the settings stay in the game's data folder
# ($XDG_DATA_HOME/playroom, else ~/.local/share/playroom); the script says where, for a parent who wants them gone.
set -eu

id=org.example.playroom.Playroom
data=${XDG_DATA_HOME:-$HOME/.local/share}
case $data in /*) ;; *) data=$HOME/.local/share ;; esac
lib=$HOME/.local/lib/playroom

rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml" "$data/icons/hicolor/scalable/apps/$id.svg"
for size in 16 32 48 64 128 256 512; do
    rm -f "$data/icons/hicolor/${size}x${size}/apps/$id.png"
done
if [ "$(readlink "$HOME/.local/bin/playroom" 2>/dev/null || true)" = "$lib/playroom" ]; then
    rm -f "$HOME/.local/bin/playroom"
fi
rm -rf "$lib"

command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true

echo "Playroom is removed. The child's progress and settings are kept in $data/playroom; delete that folder to remove them too."
