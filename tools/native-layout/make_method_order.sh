#!/bin/sh
# Makes src/Playroom/native-method-order.txt: the methods the native executable runs in two window autoplays,
# which its compiler places first, together, so the pages the game touches are few and packed (see the README).
#
# Run as root (it mounts a scratch file system on a loop device with read-ahead off, so that the page cache
# holds exactly the executable's pages that were touched), with Xvfb, clang and zlib1g-dev installed:
#   sudo tools/native-layout/make_method_order.sh [display number, default 97]
set -eu
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
display=${1:-97}
work=$(mktemp -d /tmp/playroom-layout.XXXXXX)
loop=""
xvfb=""
cleanup() {
    [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
    mountpoint -q "$work/mnt" 2>/dev/null && umount "$work/mnt" || true
    [ -n "$loop" ] && losetup -d "$loop" 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT INT TERM

dotnet publish "$root/src/Playroom" -c Release -o "$work/publish" -nologo
cp "$root/src/Playroom/bin/Release/net10.0/linux-x64/native/playroom.dbg" "$work/playroom.dbg"

truncate -s 400M "$work/fs.img"
mkfs.ext4 -q -F "$work/fs.img"
loop=$(losetup -f --show "$work/fs.img")
mkdir "$work/mnt"
mount "$loop" "$work/mnt"
echo 0 > "/sys/block/$(basename "$loop")/queue/read_ahead_kb"
cp -r "$work/publish" "$work/mnt/app"
exe="$work/mnt/app/playroom"

Xvfb ":$display" -screen 0 1280x720x24 -nolisten tcp -noreset >/dev/null 2>&1 &
xvfb=$!
sleep 1
mkdir -p "$work/home"
printf 'pcm.!default { type null }\nctl.!default { type null }\n' > "$work/home/.asoundrc"

# Each run starts from an empty page cache: what is in the cache at its end is what it touched. The second run
# finds the first one's pictures in the picture cache on disk and makes the rest.
run=0
for args in "--autoplay win --levels 10 --seed 7" "--autoplay mixed --levels 24 --seed 4"; do
    run=$((run + 1))
    python3 "$here/method_order.py" evict "$exe"
    # shellcheck disable=SC2086
    DISPLAY=":$display" HOME="$work/home" XDG_CACHE_HOME="$work/cache" "$exe" $args --size 1280x720 \
        --data-dir "$work/data$run" >"$work/run$run.log" 2>&1
    python3 "$here/method_order.py" touched "$exe" "$work/pages$run"
done

python3 "$here/method_order.py" order "$work/playroom.dbg" "$exe" "$work/pages1" "$work/pages2" > "$root/src/Playroom/native-method-order.txt"
echo "$(wc -l < "$root/src/Playroom/native-method-order.txt") methods in src/Playroom/native-method-order.txt"
