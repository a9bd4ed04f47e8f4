"""Sounds of the time-tap game: a trolley stopping, a load caught in the basket, a load that misses, and its tune."""

FOLDER = "minigames/motion/TimeTap/audio/"


def contribute(lib):
    def fx_stop():
        # a small brake squeak and a click: the trolley halts and lets go
        out = lib.buf(0.35)
        lib.mix_into(out, lib.tone(lib.midi_hz(84), 0.1, "sine", attack=0.002, release=0.05, glide_to=lib.midi_hz(79)), 0.0, 0.3)
        lib.mix_into(out, lib.tick(2600, 0.03), 0.08, 0.35)
        lib.mix_into(out, lib.tone(lib.midi_hz(72), 0.18, "tri", attack=0.002, release=0.1, glide_to=lib.midi_hz(60)), 0.1, 0.25)
        return out

    def fx_catch():
        # a soft thump into the basket and a happy rising pair of notes
        out = lib.buf(0.8)
        lib.mix_into(out, lib.kick(0.18), 0.0, 0.5)
        lib.mix_into(out, lib.tone(lib.midi_hz(76), 0.25, "marimba", attack=0.002, release=0.1), 0.05, 0.5)
        lib.mix_into(out, lib.tone(lib.midi_hz(83), 0.4, "bell", attack=0.002, release=0.2), 0.16, 0.45)
        return out

    def fx_miss():
        # a bump on the grass and a slow, kind "oh-oh"
        out = lib.buf(0.9)
        lib.mix_into(out, lib.kick(0.22), 0.0, 0.55)
        lib.mix_into(out, lib.tone(lib.midi_hz(67), 0.25, "flute", attack=0.02, release=0.1), 0.12, 0.35)
        lib.mix_into(out, lib.tone(lib.midi_hz(62), 0.35, "flute", attack=0.02, release=0.15), 0.4, 0.35)
        return out

    effects = {
        FOLDER + "stop.wav": fx_stop,
        FOLDER + "catch.wav": fx_catch,
        FOLDER + "miss.wav": fx_miss,
    }
    tracks = {
        FOLDER + "music.ogg": dict(
            seed=151, bpm=104, beats_per_bar=3, root=67, lead="music_box", lead_octave=1,
            bass="tri", chords="pluck", progression=["I", "IV", "V", "I"],
            progression_b=["vi", "IV", "ii", "V"], rhythms=lib.WALTZ, legato=0.85,
            bass_pattern=lib.bass_waltz, tail=2.0, tick_hz=2400, lead_curve=2.2),
    }
    return effects, tracks
