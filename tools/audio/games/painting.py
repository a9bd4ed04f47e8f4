"""Sounds of the painting game: a soft wet swish as a blob of paint shrinks away, and its tune."""

FOLDER = "minigames/puzzle/Painting/audio/"


def contribute(lib):
    def fx_wipe():
        # a brushed "shff" over a gently rising bubble note: quiet, since a rub may start several at once
        out = lib.buf(0.45)
        lib.mix_into(out, lib.fade_edges(lib.lowpass(lib.soft_noise(0.28, 2600), 1800), 0.04, 0.15), 0.0, 0.35)
        lib.mix_into(out, lib.tone(lib.midi_hz(72), 0.22, "sine", attack=0.01, release=0.1,
                                   glide_to=lib.midi_hz(79)), 0.04, 0.4)
        lib.mix_into(out, lib.tone(lib.midi_hz(91), 0.2, "bell", attack=0.002, release=0.1), 0.16, 0.18)
        return out

    effects = {
        FOLDER + "wipe.wav": fx_wipe,
    }
    tracks = {
        FOLDER + "music.ogg": dict(
            seed=83, bpm=96, beats_per_bar=3, root=65, lead="marimba", lead_octave=12,
            bass="tri", chords="pluck", progression=["I", "vi", "IV", "V"],
            progression_b=["IV", "I", "ii", "V"], rhythms=lib.WALTZ, legato=0.7,
            bass_pattern=lib.bass_waltz, tail=2.0, tick_hz=2600, lead_curve=2.2),
    }
    return effects, tracks
