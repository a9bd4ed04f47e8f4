"""Sounds of the plane flight: the crash of the plane and its breezy flying tune."""

FOLDER = "minigames/motion/Plane/audio/"


def contribute(lib):
    def fx_crash():
        # a soft "poof": a low thump, a falling tone and a puff of air, then a little sparkle
        out = lib.buf(0.9)
        lib.mix_into(out, lib.kick(0.45), 0.0, 0.9)
        lib.mix_into(out, lib.tone(260, 0.4, "tri", attack=0.003, release=0.15, glide_to=90), 0.0, 0.3)
        lib.mix_into(out, lib.lowpass(lib.soft_noise(0.5, 700), 500), 0.0, 0.7)
        for k, m in enumerate([84, 79, 76]):
            lib.mix_into(out, lib.tone(lib.midi_hz(m), 0.25, "bell", attack=0.002, release=0.1), 0.35 + k * 0.09, 0.15)
        return out

    effects = {FOLDER + "crash.wav": fx_crash}
    tracks = {
        FOLDER + "music.ogg": dict(
            seed=84, bpm=120, beats_per_bar=4, root=65, lead="flute", lead_octave=12,
            bass="tri", chords="marimba", progression=["I", "vi", "IV", "V"],
            progression_b=["IV", "V", "iii", "vi"], rhythms=lib.BOUNCY, legato=0.85,
            bass_pattern=lib.bass_walk, vibrato=0.012, tail=2.0),
    }
    return effects, tracks
