"""Sounds of the dropping game: a fruit landing in the basket, the full basket, and its tune."""

FOLDER = "minigames/motion/Dropping/audio/"


def contribute(lib):
    def fx_catch():
        # a soft "plop" into the basket, then a bright little ping
        out = lib.buf(0.5)
        lib.mix_into(out, lib.tone(lib.midi_hz(67), 0.18, "sine", attack=0.003, release=0.08, glide_to=lib.midi_hz(55)), 0.0, 0.6)
        lib.mix_into(out, lib.lowpass(lib.soft_noise(0.06, 900), 700), 0.0, 0.3)
        lib.mix_into(out, lib.tone(lib.midi_hz(84), 0.3, "bell", attack=0.002, release=0.12), 0.07, 0.45)
        return out

    def fx_full():
        # a rising, happy run of marimba notes ending on a held chord
        out = lib.buf(1.3)
        for k, m in enumerate([72, 76, 79, 84]):
            lib.mix_into(out, lib.tone(lib.midi_hz(m), 0.3, "marimba", attack=0.003, release=0.1), k * 0.09, 0.5)
        for m in (84, 88, 91):
            lib.mix_into(out, lib.tone(lib.midi_hz(m), 0.8, "bell", attack=0.004, release=0.4), 0.4, 0.3)
        return lib.echo(out, 0.11, 0.25, 0.25)

    effects = {
        FOLDER + "catch.wav": fx_catch,
        FOLDER + "full.wav": fx_full,
    }
    tracks = {
        FOLDER + "music.ogg": dict(
            seed=61, bpm=132, beats_per_bar=4, root=64, lead="marimba", lead_octave=12,
            bass="tri", chords="pluck", progression=["I", "V", "IV", "V"],
            progression_b=["vi", "IV", "ii", "V"], rhythms=lib.BOUNCY + lib.STRAIGHT[:2], legato=0.65,
            bass_pattern=lib.bass_walk, tail=2.0, tick_hz=2800, lead_curve=2.4),
    }
    return effects, tracks
