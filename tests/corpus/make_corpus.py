#!/usr/bin/env python3
"""Writes the damaged content files of the corpus (the binary ones and those easier made than typed).

Each file is small and damaged in one way; expect.tsv says how the game must take it. The output is the same on
every run, so the committed files only change when this script does. Run from anywhere: python3 make_corpus.py
"""
import os
import struct

HERE = os.path.dirname(os.path.abspath(__file__))
CONTENT = os.path.join(HERE, "content")


def write(rel, data):
    path = os.path.join(CONTENT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def chunk(cid, body, size=None):
    size = len(body) if size is None else size
    pad = b"\0" if len(body) % 2 else b""
    return cid + struct.pack("<I", size & 0xFFFFFFFF) + body + pad


def fmt(channels=1, rate=22050, bits=16):
    block = channels * bits // 8
    return struct.pack("<HHIIHH", 1, channels, rate, rate * block, block, bits)


def wav(*chunks):
    body = b"WAVE" + b"".join(chunks)
    return b"RIFF" + struct.pack("<I", len(body)) + body


SILENCE = b"\0" * 400

# The healthy file the speech sets below point at, so that only the damage named in a case shows.
write("audio/fine.wav", wav(chunk(b"fmt ", fmt()), chunk(b"data", SILENCE)))

# WAV: chunk sizes that point backwards or past the end, missing or impossible format, truncations.
write("audio/chunk-minus-8.wav", wav(chunk(b"fmt ", fmt()), chunk(b"LIST", b"", size=-8), chunk(b"data", SILENCE)))
write("audio/chunk-minus-1000.wav", wav(chunk(b"fmt ", fmt()), chunk(b"junk", b"", size=-1000), chunk(b"data", SILENCE)))
write("audio/data-past-end.wav", wav(chunk(b"fmt ", fmt()), chunk(b"data", SILENCE, size=10_000_000)))
write("audio/data-before-fmt.wav", wav(chunk(b"data", SILENCE), chunk(b"fmt ", fmt())))
write("audio/fmt-too-short.wav", wav(chunk(b"fmt ", fmt()[:8]), chunk(b"data", SILENCE)))
write("audio/zero-rate.wav", wav(chunk(b"fmt ", fmt(rate=0)), chunk(b"data", SILENCE)))
write("audio/no-data.wav", wav(chunk(b"fmt ", fmt())))
write("audio/not-wave.wav", b"RIFF" + struct.pack("<I", 4) + b"AVI " + SILENCE)
write("audio/cut-short.wav", wav(chunk(b"fmt ", fmt()), chunk(b"data", SILENCE))[:30])
write("audio/empty.wav", b"")


def ogg_page(granule, segments, body, header_type=0):
    return (b"OggS" + bytes([0, header_type]) + struct.pack("<q", granule) + b"\0" * 12
            + bytes([len(segments)]) + bytes(segments) + body)


def vorbis_id(rate=22050, channels=1):
    return b"\x01vorbis" + struct.pack("<I", 0) + bytes([channels]) + struct.pack("<I", rate) + b"\0" * 14


# OGG: a first page whose segment table runs past the header read, no Vorbis header, impossible rate, no last page.
write("audio/many-segments.ogg", ogg_page(0, [255] * 255, vorbis_id()[:20]))
write("audio/not-vorbis.ogg", ogg_page(0, [30], b"\x01opus!!" + b"\0" * 23) + ogg_page(22050, [4], b"\0" * 4))
write("audio/zero-rate.ogg", ogg_page(0, [30], vorbis_id(rate=0)) + ogg_page(22050, [4], b"\0" * 4))
write("audio/no-last-page.ogg", ogg_page(0, [30], vorbis_id()) + ogg_page(-1, [4], b"\0" * 4))
write("audio/cut-short.ogg", ogg_page(0, [30], vorbis_id())[:20])

# SVG: sizes that cannot be drawn.
SHAPE = '<rect x="1" y="1" width="8" height="8" fill="#f80"/>'
write("art/zero-width.svg", f'<svg xmlns="http://www.w3.org/2000/svg" width="0" height="10">{SHAPE}</svg>'.encode())
write("art/zero-height.svg", f'<svg xmlns="http://www.w3.org/2000/svg" width="10" height="0">{SHAPE}</svg>'.encode())
write("art/zero-viewbox.svg", f'<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 0 0">{SHAPE}</svg>'.encode())
write("art/negative-size.svg", f'<svg xmlns="http://www.w3.org/2000/svg" width="-5" height="10">{SHAPE}</svg>'.encode())
write("art/bad-viewbox.svg", f'<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 ten">{SHAPE}</svg>'.encode())

# Records: a valid one as an editor with a byte-order mark saves it (the rest of the records are typed by hand).
RECORDS = os.path.join(HERE, "records")
os.makedirs(RECORDS, exist_ok=True)
with open(os.path.join(RECORDS, "PlayerData.valid.byte-order-mark.json"), "wb") as f:
    f.write(b"\xef\xbb\xbf" + b'{"levelsClear":["Forest"],"language":2,"languageChosen":false}')
with open(os.path.join(RECORDS, "GameData.invalid.not-utf8.json"), "wb") as f:
    f.write(b'{"id":"\xff\xfe","firstJoin":"10:00","sessions":3}')
