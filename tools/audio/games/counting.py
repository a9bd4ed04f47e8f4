"""Sounds of the counting game: a bright pop for each figure counted, a soft hum for a figure that does not
count, and its tune."""

FOLDER = "minigames/motion/Counting/audio/"


def contribute(lib):
    def fx_count():
        # a quick round "plip" with a small bell on top: short, so it can follow fast taps
        out = lib.buf(0.45)
        lib.mix_into(out, lib.tone(lib.midi_hz(72), 0.1, "sine", attack=0.002, release=0.05,
                                   glide_to=lib.midi_hz(79)), 0.0, 0.6)
        lib.mix_into(out, lib.tone(lib.midi_hz(88), 0.3, "bell", attack=0.002, release=0.12), 0.06, 0.35)
        return out

    def fx_other():
        # a soft low "hm-hm": not a failure, only "not this one"
        out = lib.buf(0.5)
        lib.mix_into(out, lib.tone(lib.midi_hz(55), 0.16, "sine", attack=0.01, release=0.08), 0.0, 0.45)
        lib.mix_into(out, lib.tone(lib.midi_hz(52), 0.2, "sine", attack=0.01, release=0.1), 0.2, 0.4)
        return out

    effects = {
        FOLDER + "count.wav": fx_count,
        FOLDER + "other.wav": fx_other,
    }
    tracks = {
        FOLDER + "music.ogg": dict(
            seed=83, bpm=104, beats_per_bar=4, root=65, lead="music_box", lead_octave=0,
            bass="tri", chords="pluck", progression=["I", "V", "vi", "IV"],
            progression_b=["IV", "I", "ii", "V"], rhythms=lib.BOUNCY, legato=0.7,
            bass_pattern=lib.bass_on_one_three, tail=2.0, tick_hz=2400, lead_curve=2.2),
    }
    return effects, tracks
