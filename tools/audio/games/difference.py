"""Sounds of the odd-picture game: a right and a wrong answer, and its waltz."""

FOLDER = "minigames/puzzle/Difference/audio/"


def contribute(lib):
    effects = {
        FOLDER + "correct.wav": lib.fx_correct,
        FOLDER + "wrong.wav": lib.fx_wrong,
    }
    tracks = {
        FOLDER + "music.ogg": dict(
            seed=23, bpm=126, beats_per_bar=3, root=67, lead="music_box", lead_octave=0,
            bass="sine", chords="sine", progression=["I", "IV", "I", "ii", "V", "I"],
            progression_b=["vi", "IV", "I", "vi", "ii", "V"], rhythms=lib.WALTZ, legato=0.95,
            bass_pattern=lib.bass_waltz, beat=False, tail=2.0,
            lead_curve=2.0),
    }
    return effects, tracks
