"""Sounds of the stacking game: a block set down, the bright ring of an exact drop, the chop of a cut edge,
a block that misses and tumbles, and its tune."""

FOLDER = "minigames/motion/Stacking/audio/"


def contribute(lib):
    def fx_place():
        # a wooden "tock" of a block set down on another
        out = lib.buf(0.3)
        lib.mix_into(out, lib.tone(lib.midi_hz(62), 0.12, "marimba", attack=0.001, release=0.06), 0.0, 0.7)
        lib.mix_into(out, lib.kick(0.15), 0.0, 0.35)
        return out

    def fx_exact():
        # two bright bell notes and a sparkle above them: well done
        out = lib.buf(0.9)
        lib.mix_into(out, lib.tone(lib.midi_hz(79), 0.4, "bell", attack=0.002, release=0.2), 0.0, 0.45)
        lib.mix_into(out, lib.tone(lib.midi_hz(86), 0.5, "bell", attack=0.002, release=0.3), 0.09, 0.45)
        for k, m in enumerate((91, 95, 98)):
            lib.mix_into(out, lib.tone(lib.midi_hz(m), 0.2, "music_box", attack=0.001, release=0.1), 0.2 + 0.06 * k, 0.2)
        return lib.echo(out, 0.09, 0.2, 0.2)

    def fx_cut():
        # a soft swish and a small falling note: an edge breaks off
        out = lib.buf(0.5)
        lib.mix_into(out, lib.lowpass(lib.soft_noise(0.18, 2600), 1800), 0.0, 0.35)
        lib.mix_into(out, lib.tone(lib.midi_hz(67), 0.3, "tri", attack=0.003, release=0.12, glide_to=lib.midi_hz(55)), 0.03, 0.3)
        return out

    def fx_miss():
        # a block tumbling down: a slide down the scale and a soft bump
        out = lib.buf(1.0)
        lib.mix_into(out, lib.tone(lib.midi_hz(64), 0.6, "tri", attack=0.005, release=0.2, glide_to=lib.midi_hz(45)), 0.0, 0.45)
        lib.mix_into(out, lib.kick(0.25), 0.6, 0.5)
        return out

    effects = {
        FOLDER + "place.wav": fx_place,
        FOLDER + "exact.wav": fx_exact,
        FOLDER + "cut.wav": fx_cut,
        FOLDER + "miss.wav": fx_miss,
    }
    tracks = {
        FOLDER + "music.ogg": dict(
            seed=141, bpm=112, beats_per_bar=4, root=65, lead="marimba", lead_octave=12,
            bass="tri", chords="pluck", progression=["I", "IV", "V", "I"],
            progression_b=["vi", "ii", "V", "V"], rhythms=lib.STRAIGHT + lib.BOUNCY[:1], legato=0.7,
            bass_pattern=lib.bass_on_one_three, tail=2.0, tick_hz=2500, lead_curve=2.2),
    }
    return effects, tracks
