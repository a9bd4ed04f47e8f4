#!/usr/bin/env python3
"""Synthesises every sound effect and music track of the game.

Standard library only. Every random draw comes from one generator seeded with
SEED, so running the script twice gives the same samples. Effects are written
as 16-bit mono WAV at 22050 Hz; music and ambience are written as WAV into a
scratch folder and then encoded to OGG Vorbis with oggenc (make_audio.sh
calls this script; `--no-ogg` leaves the WAVs for inspection).

Sound design rules for a 3-to-7-year-old audience: soft sine / triangle
timbres, gentle envelopes, no harsh noise, peaks near -3 dBFS, and short
fades at both ends so no clip clicks.

Usage: make_audio.py [--root DIR] [--tmp DIR] [--no-ogg]
  --root  the game project folder (default: src/Playroom.Game beside tools/)
"""

import argparse
import glob
import importlib.util
import math
import os
import random
import shutil
import struct
import subprocess
import sys
import tempfile
import wave

RATE = 22050
SEED = 20240611
PEAK_DB = -3.0
OGG_QUALITY = "3"

TAU = 2.0 * math.pi
rng = random.Random(SEED)


# ---------------------------------------------------------------- basics

def buf(seconds):
    return [0.0] * int(round(seconds * RATE))


def midi_hz(note):
    return 440.0 * 2.0 ** ((note - 69) / 12.0)


def mix_into(dst, src, start_s, gain=1.0, wrap=False):
    """Adds src into dst starting at start_s seconds. With wrap the
    overflow continues at the start of dst (for seamless loops)."""
    n = len(dst)
    off = int(round(start_s * RATE))
    for i, v in enumerate(src):
        j = off + i
        if j >= n:
            if not wrap:
                break
            j %= n
        dst[j] += v * gain


def envelope(n, attack, release, curve=2.0):
    """Attack then exponential-ish decay to zero over n samples."""
    a = max(1, int(attack * RATE))
    out = [0.0] * n
    for i in range(n):
        if i < a:
            x = i / a
            out[i] = 0.5 - 0.5 * math.cos(math.pi * x)
        else:
            t = (i - a) / max(1, n - a)
            out[i] = (1.0 - t) ** curve
    r = min(n, max(1, int(release * RATE)))
    for k in range(r):
        out[n - 1 - k] *= k / r
    return out


def adsr(n, attack, decay, sustain, release):
    a = max(1, int(attack * RATE))
    d = max(1, int(decay * RATE))
    r = min(n, max(1, int(release * RATE)))
    out = [0.0] * n
    for i in range(n):
        if i < a:
            v = 0.5 - 0.5 * math.cos(math.pi * i / a)
        elif i < a + d:
            v = 1.0 - (1.0 - sustain) * (i - a) / d
        else:
            v = sustain
        if i >= n - r:
            v *= (n - 1 - i) / r
        out[i] = v
    return out


def tri(phase):
    """Triangle wave of a phase in cycles."""
    p = phase - math.floor(phase)
    return 4.0 * p - 1.0 if p < 0.5 else 3.0 - 4.0 * p


def lowpass(x, cutoff, passes=1):
    alpha = 1.0 - math.exp(-TAU * cutoff / RATE)
    for _ in range(passes):
        y = 0.0
        out = [0.0] * len(x)
        for i, v in enumerate(x):
            y += alpha * (v - y)
            out[i] = y
        x = out
    return x


def fade_edges(x, fade_in=0.005, fade_out=0.01):
    n = len(x)
    fi = min(n, max(1, int(fade_in * RATE)))
    fo = min(n, max(1, int(fade_out * RATE)))
    for i in range(fi):
        x[i] *= i / fi
    for i in range(fo):
        x[n - 1 - i] *= i / fo
    return x


def normalise(x, peak_db=PEAK_DB):
    peak = max(1e-9, max(abs(v) for v in x))
    g = 10.0 ** (peak_db / 20.0) / peak
    return [v * g for v in x]


def echo(x, delay, feedback, mix, wrap=False):
    """A soft feedback echo; gives the tones a little room."""
    d = int(delay * RATE)
    n = len(x)
    y = list(x)
    for i in range(d, n):
        y[i] += y[i - d] * feedback
    if wrap:
        for i in range(d):
            y[i] += y[n - d + i] * feedback
    return [a * (1 - mix) + b * mix for a, b in zip(x, y)]


# ---------------------------------------------------------------- voices

def tone(freq, seconds, kind="sine", attack=0.005, release=0.05, curve=2.0,
         vibrato=0.0, glide_to=None, partials=None):
    """One note. kind: sine, tri, bell, marimba, pluck, flute, pad, music_box.
    glide_to: end frequency for a smooth pitch glide."""
    n = max(1, int(seconds * RATE))
    if kind == "pad":
        env = adsr(n, attack, 0.2, 0.8, release)
    elif kind == "flute":
        env = adsr(n, max(attack, 0.04), 0.1, 0.75, release)
    else:
        env = envelope(n, attack, release, curve)
    if partials is None:
        partials = {
            "sine": [(1, 1.0)],
            "tri": None,
            "bell": [(1, 1.0), (2.0, 0.35), (3.0, 0.12), (4.2, 0.06)],
            "music_box": [(1, 1.0), (3.0, 0.25), (5.4, 0.08)],
            "marimba": [(1, 1.0), (4.0, 0.22), (10.0, 0.03)],
            "pluck": None,
            "flute": [(1, 1.0), (2, 0.12), (3, 0.04)],
            "pad": [(1, 1.0), (2, 0.18), (3, 0.05)],
        }[kind]
    out = [0.0] * n
    phase = 0.0
    f0 = freq
    for i in range(n):
        t = i / RATE
        f = f0 if glide_to is None else f0 * (glide_to / f0) ** (i / n)
        if vibrato:
            f *= 1.0 + vibrato * math.sin(TAU * 5.2 * t) * min(1.0, t / 0.15)
        phase += f / RATE
        if kind in ("tri", "pluck"):
            v = tri(phase)
            if kind == "pluck":
                # the upper partials of a plucked string fade faster
                v = 0.6 * v + 0.4 * math.sin(TAU * phase)
        else:
            v = 0.0
            for mult, amp in partials:
                # high partials die out faster, as in struck instruments
                damp = math.exp(-t * (mult - 1) * 3.0) if kind in ("bell", "marimba", "music_box") else 1.0
                v += amp * damp * math.sin(TAU * phase * mult)
        out[i] = v * env[i]
    return out


def soft_noise(seconds, cutoff, passes=2):
    x = [rng.uniform(-1.0, 1.0) for _ in range(int(seconds * RATE))]
    return lowpass(x, cutoff, passes)


def kick(seconds=0.25):
    """A soft low thump: a sine whose pitch falls quickly."""
    n = int(seconds * RATE)
    out = [0.0] * n
    phase = 0.0
    for i in range(n):
        t = i / RATE
        f = 55 + 90 * math.exp(-t * 30)
        phase += f / RATE
        out[i] = math.sin(TAU * phase) * math.exp(-t * 14) * min(1.0, i / 40)
    return out


def tick(freq=2400, seconds=0.04):
    return tone(freq, seconds, "sine", attack=0.001, release=0.01, curve=4.0)


# ---------------------------------------------------------------- effects

def fx_button_press():
    # a little bubble "pop": a quick upward glide
    x = tone(380, 0.09, "sine", attack=0.003, release=0.03, curve=2.5, glide_to=820)
    mix_into(x, tone(1640, 0.05, "sine", attack=0.002, release=0.02, curve=3), 0.015, 0.15)
    return x


def fx_win():
    out = buf(1.05)
    notes = [72, 76, 79, 84]  # C E G C
    for k, m in enumerate(notes):
        dur = 0.55 if k < 3 else 0.8
        mix_into(out, tone(midi_hz(m), dur, "bell", attack=0.004, release=0.1), k * 0.09, 0.55)
    for k, m in enumerate([88, 91, 96, 91, 96]):
        mix_into(out, tone(midi_hz(m), 0.3, "sine", attack=0.002, release=0.1, curve=3), 0.4 + k * 0.07, 0.18)
    mix_into(out, tone(midi_hz(60), 0.7, "tri", attack=0.01, release=0.2), 0.27, 0.25)
    return echo(out, 0.11, 0.25, 0.3)


def fx_fail():
    # "uh-oh": two soft falling notes, a little glide on the second
    out = buf(0.82)
    mix_into(out, tone(midi_hz(67), 0.3, "flute", attack=0.03, release=0.08), 0.0, 0.6)
    mix_into(out, tone(midi_hz(63), 0.48, "flute", attack=0.03, release=0.2, glide_to=midi_hz(61)), 0.3, 0.6)
    return out


def fx_star_burst():
    out = buf(0.75)
    scale = [84, 86, 88, 91, 93, 96, 98, 100]
    for k in range(11):
        m = rng.choice(scale)
        mix_into(out, tone(midi_hz(m), 0.25, "bell", attack=0.002, release=0.08, curve=3), k * 0.04, 0.3)
    return echo(out, 0.07, 0.3, 0.35)


def fx_whoosh():
    # figure roll: a soft breathy swell under a gentle rising-falling glide
    n = int(0.7 * RATE)
    air = soft_noise(0.7, 900, passes=3)
    out = [0.0] * n
    phase = 0.0
    for i in range(n):
        t = i / n
        swell = math.sin(math.pi * t) ** 2
        f = 300 + 500 * math.sin(math.pi * t)
        phase += f / RATE
        out[i] = swell * (1.6 * air[i] + 0.25 * math.sin(TAU * phase))
    return out


def fx_heart_pop():
    out = tone(300, 0.12, "sine", attack=0.003, release=0.04, glide_to=900)
    out += [0.0] * int(0.25 * RATE)
    mix_into(out, tone(midi_hz(84), 0.3, "bell", attack=0.003, release=0.1), 0.07, 0.45)
    mix_into(out, tone(midi_hz(91), 0.25, "bell", attack=0.003, release=0.1), 0.13, 0.3)
    return out


def fx_heart_die():
    # a soft falling sigh with a slow wobble, not a scary sound
    out = tone(midi_hz(76), 0.6, "flute", attack=0.02, release=0.25, vibrato=0.025,
               glide_to=midi_hz(64))
    return out


def fx_crash():
    out = buf(0.45)
    mix_into(out, kick(0.4), 0.0, 0.9)
    mix_into(out, tone(180, 0.25, "tri", attack=0.003, release=0.1, glide_to=110), 0.0, 0.25)
    mix_into(out, lowpass(soft_noise(0.12, 500), 400), 0.0, 0.6)
    return out


def fx_ad_tick():
    x = tick(1500, 0.05)
    mix_into(x, tick(3000, 0.02), 0.0, 0.2)
    return x


def fx_correct(first=76, second=81, kind="bell"):
    out = buf(0.55)
    mix_into(out, tone(midi_hz(first), 0.3, kind, attack=0.003, release=0.08), 0.0, 0.6)
    mix_into(out, tone(midi_hz(second), 0.45, kind, attack=0.003, release=0.15), 0.11, 0.6)
    return out


def fx_wrong(first=55, second=52):
    # a soft low "bonk-bonk"
    out = buf(0.5)
    mix_into(out, tone(midi_hz(first), 0.2, "marimba", attack=0.004, release=0.06), 0.0, 0.7)
    mix_into(out, tone(midi_hz(second), 0.3, "marimba", attack=0.004, release=0.1), 0.17, 0.7)
    return out
























# ---------------------------------------------------------------- music

MAJOR = [0, 2, 4, 5, 7, 9, 11]
CHORDS = {  # scale degrees (0-based) of the chord roots, triads in the key
    "I": 0, "ii": 1, "iii": 2, "IV": 3, "V": 4, "vi": 5,
}


def scale_note(root, degree, scale=MAJOR):
    octave, idx = divmod(degree, len(scale))
    return root + 12 * octave + scale[idx]


def chord_degrees(name):
    r = CHORDS[name]
    return [r, r + 2, r + 4]


def make_phrase(progression, beats_per_bar, rhythms, r):
    """A melody over a chord progression: (beat, length, scale degree) events.
    Strong beats land on chord tones; the notes between move by step."""
    events = []
    prev = 7  # the octave above the tonic
    for bar, ch in enumerate(progression):
        tones = [d + 7 for d in chord_degrees(ch)]
        tones += [t + 7 for t in tones if t + 7 <= 13] + [t - 7 for t in tones if t - 7 >= 2]
        rhythm = r.choice(rhythms)
        beat = 0.0
        for k, length in enumerate(rhythm):
            strong = abs(beat - round(beat)) < 1e-6 and int(round(beat)) % 2 == 0
            if strong or k == 0:
                # nearest chord tone, but rather a neighbour than the same note
                cand = sorted(tones, key=lambda t: (abs(t - prev) + (1.5 if t == prev else 0), r.random()))
                deg = cand[0] if r.random() < 0.7 else cand[min(1, len(cand) - 1)]
            else:
                deg = prev + r.choice([-1, 1, 1, -2, 2])
            deg = max(3, min(13, deg))
            if length > 0:
                events.append((bar * beats_per_bar + beat, length, deg))
            prev = deg
            beat += abs(length)
    return events


def render_track(cfg):
    """Renders one tune: melody, bass, chords and a soft beat."""
    r = random.Random(cfg["seed"])
    bpm = cfg["bpm"]
    spb = 60.0 / bpm
    bpb = cfg["beats_per_bar"]
    root = cfg["root"]
    prog = cfg["progression"]
    bars_a = len(prog)
    phrase_a = make_phrase(prog, bpb, cfg["rhythms"], r)
    phrase_b = make_phrase(cfg["progression_b"], bpb, cfg["rhythms"], r)
    # A A' B A form: the second A ends on the tonic for a sense of return
    form = [(prog, phrase_a), (prog, phrase_a), (cfg["progression_b"], phrase_b), (prog, phrase_a)]
    total_bars = bars_a * len(form)
    length = total_bars * bpb * spb + cfg.get("tail", 2.0)
    out = buf(length)
    lead = buf(length)

    for section, (chords, phrase) in enumerate(form):
        base_beat = section * bars_a * bpb
        for beat, dur, deg in phrase:
            if section in (1, 3) and beat >= (bars_a - 1) * bpb:
                continue  # replaced by the cadence below
            note = scale_note(root, deg)
            t0 = (base_beat + beat) * spb
            secs = dur * spb * cfg["legato"]
            mix_into(lead, tone(midi_hz(note + cfg["lead_octave"]), secs + 0.15, cfg["lead"],
                                attack=cfg.get("lead_attack", 0.005), release=0.12,
                                curve=cfg.get("lead_curve", 1.6), vibrato=cfg.get("vibrato", 0.0)),
                     t0, 0.5)
        if section in (1, 3):
            # cadence: a held tonic at the end of the section
            t0 = (base_beat + (bars_a - 1) * bpb) * spb
            mix_into(lead, tone(midi_hz(scale_note(root, 7) + cfg["lead_octave"]), bpb * spb * 0.95 + 0.3,
                                cfg["lead"], attack=0.01, release=0.4, curve=1.2,
                                vibrato=cfg.get("vibrato", 0.0)), t0, 0.5)
        for bar, ch in enumerate(chords):
            t_bar = (base_beat + bar * bpb) * spb
            degs = chord_degrees(ch)
            # bass: root on beat one, fifth (or root) later in the bar
            bass_root = scale_note(root - 24, degs[0])
            bass_fifth = scale_note(root - 24, degs[2])
            for b, note in cfg["bass_pattern"](bass_root, bass_fifth, bpb):
                mix_into(out, tone(midi_hz(note), spb * 0.9, cfg["bass"], attack=0.01, release=0.08,
                                   curve=1.2), t_bar + b * spb, 0.35)
            # chords: soft pad or broken chord
            chord_notes = [scale_note(root - 12, d) for d in degs]
            if cfg["chords"] == "pad":
                for note in chord_notes:
                    mix_into(out, tone(midi_hz(note), bpb * spb + 0.2, "pad", attack=0.25, release=0.3),
                             t_bar, 0.09)
            else:
                for b in range(bpb * 2):
                    if b % 2 == 0 and b == 0:
                        continue
                    note = chord_notes[(b // 2 + b) % 3] + 12
                    mix_into(out, tone(midi_hz(note), spb * 0.45, cfg["chords"], attack=0.004,
                                       release=0.06, curve=2.2), t_bar + b * spb / 2, 0.10)
            # a soft beat: thump on one, light tick on the off-beats
            if cfg.get("beat", True):
                for b in range(bpb):
                    if b == 0 or (bpb == 4 and b == 2):
                        mix_into(out, kick(0.2), t_bar + b * spb, 0.35)
                    mix_into(out, tick(cfg.get("tick_hz", 3200), 0.03), t_bar + (b + 0.5) * spb, 0.06)

    # final chord to close the tune
    t_end = total_bars * bpb * spb
    for note in [scale_note(root - 12, d) for d in (0, 2, 4)] + [root + cfg["lead_octave"] + 12]:
        mix_into(out, tone(midi_hz(note), cfg.get("tail", 2.0) - 0.05, "bell", attack=0.005, release=0.6,
                           curve=1.5), t_end, 0.18)
    mix_into(out, tone(midi_hz(root - 24), 1.5, cfg["bass"], attack=0.01, release=0.5), t_end, 0.35)

    lead = echo(lead, spb * 0.75, 0.25, 0.25)
    mixed = [a + b for a, b in zip(out, lead)]
    return fade_edges(mixed, 0.01, 0.3)


def bass_on_one_three(r, f, bpb):
    return [(0, r), (2, f)] if bpb == 4 else [(0, r)]


def bass_walk(r, f, bpb):
    return [(0, r), (1, r + 12), (2, f), (3, r + 12)] if bpb == 4 else [(0, r), (2, f)]


def bass_waltz(r, f, bpb):
    return [(0, r)]


STRAIGHT = [[1, 1, 1, 1], [1, 0.5, 0.5, 1, 1], [0.5, 0.5, 1, 2], [1, 1, 2], [1.5, 0.5, 1, 1]]
BOUNCY = [[0.5, 0.5, 0.5, 0.5, 1, 1], [1, 0.5, 0.5, 1, -1], [0.5, 0.5, 1, 0.5, 0.5, 1], [1, 1, 1, -1]]
WALTZ = [[1, 1, 1], [2, 1], [1, 0.5, 0.5, 1], [3]]
GENTLE = [[2, 2], [1, 1, 2], [1.5, 0.5, 2], [3, 1]]

TRACKS = {
    "content/audio/music_menu.ogg": dict(
        seed=11, bpm=112, beats_per_bar=4, root=60, lead="marimba", lead_octave=0,
        bass="tri", chords="pad", progression=["I", "V", "vi", "IV"],
        progression_b=["IV", "I", "ii", "V"], rhythms=STRAIGHT, legato=0.9,
        bass_pattern=bass_on_one_three, tail=2.0),
}


def render_ambience(seconds=20.0):
    """A quiet seamless loop: a slow pad, a little soft air and a few birds.
    Every slow movement has a period that divides the loop, and everything
    that runs past the end is wrapped onto the start."""
    n = int(seconds * RATE)
    out = [0.0] * n
    # pad: a soft major chord whose voices swell on loop-locked cycles
    for k, (note, period) in enumerate([(48, 20.0), (55, 10.0), (60, 20.0 / 3), (64, 5.0), (67, 4.0)]):
        f = midi_hz(note)
        cycles = round(f * seconds)  # a whole number of cycles per loop
        f = cycles / seconds
        ph0 = rng.random()
        for i in range(n):
            t = i / RATE
            swell = 0.55 + 0.45 * math.sin(TAU * t / period + k)
            out[i] += 0.05 * swell * math.sin(TAU * (f * t + ph0))
    # air: soft filtered noise, filtered twice round the loop so it joins up
    raw = [rng.uniform(-1, 1) for _ in range(n)]
    air = raw
    alpha = 1.0 - math.exp(-TAU * 350 / RATE)
    for _ in range(3):
        y = 0.0
        for lap in range(2):
            res = [0.0] * n
            for i, v in enumerate(air):
                y += alpha * (v - y)
                res[i] = y
        air = res
    for i in range(n):
        t = i / RATE
        gust = 0.5 + 0.5 * math.sin(TAU * t / 10.0) * math.sin(TAU * t / 4.0 + 1.0)
        out[i] += 0.35 * gust * air[i]
    # birds: short chirps made of quick upward glides
    t = 0.8
    while t < seconds:
        base = rng.uniform(2300, 3400)
        for c in range(rng.choice([2, 3, 3, 4])):
            chirp = tone(base * rng.uniform(0.95, 1.1), 0.07, "sine", attack=0.01, release=0.03,
                         glide_to=base * 1.35, vibrato=0.0)
            mix_into(out, chirp, t + c * 0.11, 0.05, wrap=True)
        t += rng.uniform(1.6, 3.4)
    return out


# ---------------------------------------------------------------- output

def write_wav(path, samples):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        data = b"".join(struct.pack("<h", max(-32767, min(32767, int(round(v * 32767))))) for v in samples)
        w.writeframes(data)


def to_ogg(wav_path, ogg_path):
    os.makedirs(os.path.dirname(ogg_path), exist_ok=True)
    subprocess.run(["oggenc", "-Q", "-q", OGG_QUALITY, "--serial", "1", "-o", ogg_path, wav_path], check=True)


EFFECTS = {
    "content/audio/button_press.wav": fx_button_press,
    "content/audio/win.wav": fx_win,
    "content/audio/fail.wav": fx_fail,
    "content/audio/star_burst.wav": fx_star_burst,
    "content/audio/whoosh.wav": fx_whoosh,
    "content/audio/heart_pop.wav": fx_heart_pop,
    "content/audio/heart_die.wav": fx_heart_die,
    "content/audio/crash.wav": fx_crash,
    "content/audio/ad_tick.wav": fx_ad_tick,
}


def reseed(rel):
    """Each file draws its noise from its own seed, so a file comes out the same whatever else is made with it
    (a run with --only, or a new game's table sorted in before it)."""
    rng.seed("%d:%s" % (SEED, rel))


def load_game_sounds():
    """Adds the effects and tunes of the mini-games added later: games/<game>.py, each with a function
    contribute(lib) that returns (effects, tracks) and may use this module's helpers through lib."""
    here = os.path.dirname(os.path.abspath(__file__))
    lib = sys.modules[__name__]
    for path in sorted(glob.glob(os.path.join(here, "games", "*.py"))):
        module_spec = importlib.util.spec_from_file_location("playroom_sounds_" + os.path.basename(path)[:-3], path)
        mod = importlib.util.module_from_spec(module_spec)
        module_spec.loader.exec_module(mod)
        effects, tracks = mod.contribute(lib)
        for rel in list(effects) + list(tracks):
            if rel in EFFECTS or rel in TRACKS:
                sys.exit("%s: %s is made twice" % (path, rel))
        EFFECTS.update(effects)
        TRACKS.update(tracks)


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    ap = argparse.ArgumentParser()
    ap.add_argument("--root", default=os.path.join(here, "..", "..", "src", "Playroom.Game"))
    ap.add_argument("--tmp", default=None)
    ap.add_argument("--no-ogg", action="store_true")
    ap.add_argument("--only", default="", help="make only the files whose path starts with this")
    args = ap.parse_args()
    load_game_sounds()
    root = os.path.abspath(args.root)
    tmp = os.path.abspath(args.tmp or tempfile.mkdtemp(prefix="playroom-audio-"))
    if not args.no_ogg and shutil.which("oggenc") is None:
        sys.exit("oggenc not found: install the Debian package vorbis-tools")

    for rel, fn in EFFECTS.items():
        if not rel.startswith(args.only):
            continue
        reseed(rel)
        samples = normalise(fade_edges(fn()))
        write_wav(os.path.join(root, rel), samples)
        print("wrote", rel, "%.2f s" % (len(samples) / RATE))

    loops = dict(TRACKS)
    for rel, cfg in loops.items():
        if not rel.startswith(args.only):
            continue
        reseed(rel)
        samples = normalise(render_track(cfg))
        emit_long(root, tmp, rel, samples, args.no_ogg)

    # the ambience loops without edges, so no fades: it is only quiet
    if not "content/audio/ambience.ogg".startswith(args.only):
        return
    reseed("content/audio/ambience.ogg")
    amb = normalise(render_ambience(), -12.0)
    emit_long(root, tmp, "content/audio/ambience.ogg", amb, args.no_ogg)


def emit_long(root, tmp, rel, samples, no_ogg):
    wav_path = os.path.join(tmp, rel[:-4] + ".wav")
    write_wav(wav_path, samples)
    if no_ogg:
        print("wrote", wav_path)
        return
    to_ogg(wav_path, os.path.join(root, rel))
    print("wrote", rel, "%.2f s" % (len(samples) / RATE))


if __name__ == "__main__":
    main()
