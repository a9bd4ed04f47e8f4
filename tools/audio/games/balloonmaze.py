"""Sounds of the balloon-maze game: the balloon's pop and the tune."""

FOLDER = "minigames/motion/BalloonMaze/audio/"


def contribute(lib):
    def fx_pop():
        # a soft "pop": a quick low thump, a short puff of air and a little falling squeak
        out = lib.buf(0.5)
        lib.mix_into(out, lib.kick(0.25), 0.0, 0.8)
        lib.mix_into(out, lib.lowpass(lib.soft_noise(0.08, 2500), 1800), 0.0, 0.9)
        lib.mix_into(out, lib.tone(lib.midi_hz(84), 0.3, "sine", attack=0.002, release=0.1,
                                   glide_to=lib.midi_hz(67)), 0.03, 0.3)
        return out

    effects = {FOLDER + "pop.wav": fx_pop}
    tracks = {
        FOLDER + "music.ogg": dict(
            seed=67, bpm=96, beats_per_bar=3, root=64, lead="flute", lead_octave=0,
            bass="sine", chords="marimba", progression=["I", "IV", "V", "I"],
            progression_b=["vi", "IV", "ii", "V"], rhythms=lib.WALTZ, legato=0.9,
            bass_pattern=lib.bass_waltz, tail=2.0, vibrato=0.004, lead_attack=0.04,
            beat=False),
    }
    return effects, tracks
