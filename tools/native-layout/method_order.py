#!/usr/bin/env python3
"""Helpers of make_method_order.sh (standard library only).

  method_order.py evict FILE            drop FILE's pages from the page cache
  method_order.py touched FILE OUT      write the indexes of FILE's pages that are in the page cache
  method_order.py order DBG EXE PAGES.. print, in address order, the methods of DBG's managed code that lie on
                                        a page listed in one of the PAGES files (page indexes of the file EXE)
"""
import ctypes, mmap, os, subprocess, sys

PAGE = 4096


def evict(path):
    fd = os.open(path, os.O_RDONLY)
    try:
        os.posix_fadvise(fd, 0, 0, os.POSIX_FADV_DONTNEED)
    finally:
        os.close(fd)


def touched(path, out):
    libc = ctypes.CDLL(None, use_errno=True)
    libc.mmap.restype = ctypes.c_void_p
    libc.mmap.argtypes = [ctypes.c_void_p, ctypes.c_size_t, ctypes.c_int, ctypes.c_int, ctypes.c_int, ctypes.c_long]
    libc.mincore.argtypes = [ctypes.c_void_p, ctypes.c_size_t, ctypes.c_void_p]
    fd = os.open(path, os.O_RDONLY)
    try:
        size = os.fstat(fd).st_size
        # A mapping of its own, never read: it faults nothing in, so mincore sees the cache as the game left it.
        address = libc.mmap(None, size, mmap.PROT_READ, mmap.MAP_PRIVATE, fd, 0)
        if address in (None, ctypes.c_void_p(-1).value):
            raise OSError(ctypes.get_errno(), "mmap " + path)
        n = (size + PAGE - 1) // PAGE
        vec = (ctypes.c_ubyte * n)()
        if libc.mincore(address, size, vec) != 0:
            raise OSError(ctypes.get_errno(), "mincore " + path)
    finally:
        os.close(fd)
    with open(out, "w") as f:
        f.writelines(f"{i}\n" for i in range(n) if vec[i] & 1)


def sections(path):
    """name -> (address, file offset, size) of each section of an ELF file."""
    out = subprocess.run(["readelf", "-SW", path], capture_output=True, text=True, check=True).stdout
    result = {}
    for line in out.splitlines():
        if "]" not in line or "Name" in line:
            continue
        f = line.split("]", 1)[1].split()
        if len(f) > 4:
            result[f[0]] = (int(f[2], 16), int(f[3], 16), int(f[4], 16))
    return result


def order(dbg, exe, page_files):
    pages = set()
    for name in page_files:
        with open(name) as f:
            pages.update(int(x) for x in f if x.strip())
    address, offset, size = sections(exe)["__managedcode"]
    if sections(dbg)["__managedcode"][0] != address:
        raise SystemExit(f"{dbg} and {exe} are not the same build")
    nm = subprocess.run(["nm", "-n", "-S", dbg], capture_output=True, text=True, check=True).stdout
    for line in nm.splitlines():
        f = line.split()
        if len(f) != 4 or f[2] not in "tT":
            continue
        start, length = int(f[0], 16), max(int(f[1], 16), 1)
        if not address <= start < address + size:
            continue
        first = (start - address + offset) // PAGE
        last = (start - address + offset + length - 1) // PAGE
        if any(p in pages for p in range(first, last + 1)):
            print(f[3])


if __name__ == "__main__":
    cmd = sys.argv[1] if len(sys.argv) > 1 else ""
    if cmd == "evict" and len(sys.argv) == 3:
        evict(sys.argv[2])
    elif cmd == "touched" and len(sys.argv) == 4:
        touched(sys.argv[2], sys.argv[3])
    elif cmd == "order" and len(sys.argv) >= 5:
        order(sys.argv[2], sys.argv[3], sys.argv[4:])
    else:
        raise SystemExit(__doc__)
