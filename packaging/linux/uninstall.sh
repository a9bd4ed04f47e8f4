#!/bin/sh
# Removes what install.sh put in place, and the game's cache of drawn pictures. The child's progress and the
# settings stay in the game's data folder ($XDG_DATA_HOME/playroom, else ~/.local/share/playroom) unless
# --remove-progress is given; without it the script says where they are, for a parent who wants them gone later.
set -eu
id=org.example.playroom.Playroom
remove_progress=no
for arg in "$@"; do
    case $arg in
        --remove-progress) remove_progress=yes ;;
        -h|--help) echo "usage: uninstall.sh [--remove-progress]   (--remove-progress also deletes the child's progress and settings)"; exit 0 ;;
        *) echo "uninstall.sh: unknown option '$arg' (try --help)" >&2; exit 2 ;;
    esac
done
data=${XDG_DATA_HOME:-$HOME/.local/share}
case $data in /*) ;; *) data=$HOME/.local/share ;; esac
cache=${XDG_CACHE_HOME:-$HOME/.cache}
case $cache in /*) ;; *) cache=$HOME/.cache ;; esac
lib=$HOME/.local/lib/playroom
rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml" "$data/icons/hicolor/scalable/apps/$id.svg"
for size in 16 32 48 64 128 256 512; do
    rm -f "$data/icons/hicolor/${size}x${size}/apps/$id.png"
done
if [ "$(readlink "$HOME/.local/bin/playroom" 2>/dev/null || true)" = "$lib/playroom" ]; then
    rm -f "$HOME/.local/bin/playroom"
fi
rm -rf "$lib" "$cache/playroom"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
if [ $remove_progress = yes ]; then
    rm -rf "$data/playroom"
    echo "Playroom is removed, with the child's progress and settings."
else
    echo "Playroom is removed. The child's progress and settings are kept in $data/playroom; delete that folder to remove them too (or run this again with --remove-progress)."
fi
