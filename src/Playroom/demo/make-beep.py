#!/usr/bin/env python3
"""Writes beep.wav next to this file: a short, soft two-note chime (mono, 16-bit, 22050 Hz)."""
import math, os, struct, wave

RATE = 22050
NOTES = [(660.0, 0.12), (990.0, 0.18)]

samples = []
for freq, length in NOTES:
    n = int(RATE * length)
    for i in range(n):
        fade = min(1.0, i / 200.0, (n - i) / 600.0)
        samples.append(int(0.4 * fade * 32767 * math.sin(2 * math.pi * freq * i / RATE)))

path = os.path.join(os.path.dirname(os.path.abspath(__file__)), "beep.wav")
with wave.open(path, "wb") as w:
    w.setnchannels(1)
    w.setsampwidth(2)
    w.setframerate(RATE)
    w.writeframes(b"".join(struct.pack("<h", s) for s in samples))
