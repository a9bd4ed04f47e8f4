#!/bin/sh
# Installs Playroom for the current user from the folder this script is in (a self-contained build: no .NET
# needed). The program goes to ~/.local/lib/playroom, a `playroom` command to ~/.local/bin, and the launcher,
# icons and AppStream metadata under the XDG data folder ($XDG_DATA_HOME, else ~/.local/share).
# Run it again to update; uninstall.sh (installed next to the program) takes it all away again.
set -eu

id=org.example.playroom.Playroom
from=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
case $data in /*) ;; *) data=$HOME/.local/share ;; esac
lib=$HOME/.local/lib/playroom
bin=$HOME/.local/bin

if [ ! -x "$from/playroom" ]; then
    echo "install.sh: no playroom program next to this script (in $from); run it from the published folder" >&2
    exit 1
fi
if [ "$from" != "$lib" ]; then
    rm -rf "$lib.new"
    mkdir -p "$lib.new"
    cp -R "$from/." "$lib.new/"
    rm -rf "$lib"
    mv "$lib.new" "$lib"
fi

mkdir -p "$bin" "$data/applications" "$data/metainfo" "$data/icons/hicolor/scalable/apps"
ln -sf "$lib/playroom" "$bin/playroom"

# The launcher names the program by its full path, so it starts even where ~/.local/bin is not on PATH.
# Inside the quotes " ` $ \ take a backslash, the value's own escaping doubles each backslash and % is written %%;
# then sed's replacement text needs \ & and its | delimiter escaped.
exec_path=$(printf '%s' "$lib/playroom" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g' -e 's/[\\&|]/\\&/g')
sed -e "s|^Exec=playroom|Exec=\"$exec_path\"|" "$lib/share/$id.desktop" > "$data/applications/$id.desktop"
cp "$lib/share/$id.metainfo.xml" "$data/metainfo/$id.metainfo.xml"
icons=$lib/content/content/art/icon
cp "$icons/playroom.svg" "$data/icons/hicolor/scalable/apps/$id.svg"
for size in 16 32 48 64 128 256 512; do
    mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
    cp "$icons/playroom-$size.png" "$data/icons/hicolor/${size}x${size}/apps/$id.png"
done

# Menus pick the launcher up at once where these tools are installed; elsewhere at the next login.
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true

echo "Playroom is installed: find it in the menu, or run $bin/playroom"
echo "To remove it: $lib/uninstall.sh"
