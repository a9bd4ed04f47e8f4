"""Sounds of the whack-a-mole game: a bright pop for a mole tapped, a soft bonk for another animal, and its tune."""

FOLDER = "minigames/puzzle/WhackAMole/audio/"


def contribute(lib):
    def fx_good():
        # a round "pop" rising into two little bells
        out = lib.buf(0.6)
        lib.mix_into(out, lib.tone(lib.midi_hz(67), 0.12, "sine", attack=0.002, release=0.05,
                                   glide_to=lib.midi_hz(79)), 0.0, 0.6)
        lib.mix_into(out, lib.tone(lib.midi_hz(84), 0.3, "bell", attack=0.002, release=0.1), 0.09, 0.45)
        lib.mix_into(out, lib.tone(lib.midi_hz(91), 0.4, "bell", attack=0.002, release=0.15), 0.17, 0.35)
        return out

    def fx_bad():
        # a soft low "boing-bonk", friendly rather than harsh
        out = lib.buf(0.6)
        lib.mix_into(out, lib.tone(lib.midi_hz(57), 0.35, "sine", attack=0.003, release=0.12, vibrato=0.05,
                                   glide_to=lib.midi_hz(48)), 0.0, 0.7)
        lib.mix_into(out, lib.kick(0.15), 0.0, 0.4)
        lib.mix_into(out, lib.tone(lib.midi_hz(50), 0.25, "marimba", attack=0.004, release=0.1), 0.22, 0.5)
        return out

    effects = {
        FOLDER + "good.wav": fx_good,
        FOLDER + "bad.wav": fx_bad,
    }
    tracks = {
        FOLDER + "music.ogg": dict(
            seed=71, bpm=132, beats_per_bar=4, root=64, lead="marimba", lead_octave=0,
            bass="tri", chords="pluck", progression=["I", "IV", "V", "I"],
            progression_b=["vi", "IV", "ii", "V"], rhythms=lib.BOUNCY, legato=0.6,
            bass_pattern=lib.bass_walk, tail=2.0, tick_hz=2800, lead_curve=2.4),
    }
    return effects, tracks
