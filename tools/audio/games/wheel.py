"""Sounds of the picture wheel: a soft breeze while it turns, a gentle harp-like run when it stops, and a calm tune.
No clicks or bells of a prize wheel: it is a treat that picks where to play next."""

FOLDER = "minigames/motion/Wheel/audio/"


def contribute(lib):
    def fx_spin():
        # a breeze that rises and settles, with a slow glide under it
        out = lib.buf(3.4)
        breeze = lib.lowpass(lib.soft_noise(3.2, 1400), 900)
        n = len(breeze)
        for i in range(n):
            u = i / n
            breeze[i] *= min(1.0, u * 6) * (1 - u) ** 1.5
        lib.mix_into(out, breeze, 0.0, 0.5)
        lib.mix_into(out, lib.tone(lib.midi_hz(60), 3.0, "pad", attack=0.3, release=1.2, glide_to=lib.midi_hz(55)), 0.0, 0.12)
        return out

    def fx_land():
        # a rising run of plucked notes ending on a soft chord
        out = lib.buf(1.6)
        for k, m in enumerate([67, 71, 74, 79, 83]):
            lib.mix_into(out, lib.tone(lib.midi_hz(m), 0.5, "pluck", attack=0.002, release=0.25), k * 0.07, 0.35)
        for m in (79, 83, 86):
            lib.mix_into(out, lib.tone(lib.midi_hz(m), 1.0, "music_box", attack=0.003, release=0.5), 0.38, 0.25)
        return lib.echo(out, 0.12, 0.25, 0.2)

    effects = {
        FOLDER + "spin.wav": fx_spin,
        FOLDER + "land.wav": fx_land,
    }
    tracks = {
        FOLDER + "music.ogg": dict(
            seed=161, bpm=92, beats_per_bar=3, root=64, lead="flute", lead_octave=1,
            bass="tri", chords="pluck", progression=["I", "vi", "IV", "V"],
            progression_b=["IV", "I", "ii", "V"], rhythms=lib.GENTLE, legato=0.95,
            bass_pattern=lib.bass_waltz, tail=2.0, tick_hz=2200, lead_curve=2.0),
    }
    return effects, tracks
