"""Sounds of the memory-card game: a card turned, a pair found or not, the deck shuffled, and its tune."""

FOLDER = "minigames/puzzle/Couples/audio/"


def contribute(lib):
    def fx_flip():
        x = lib.tone(520, 0.07, "sine", attack=0.003, release=0.03, glide_to=980)
        lib.mix_into(x, lib.soft_noise(0.07, 1500), 0.0, 0.5)
        return lib.fade_edges(x)

    def fx_match():
        out = lib.buf(0.62)
        for k, m in enumerate([79, 83, 86, 91]):
            lib.mix_into(out, lib.tone(lib.midi_hz(m), 0.3, "marimba", attack=0.003, release=0.1), k * 0.08, 0.5)
        return lib.echo(out, 0.09, 0.2, 0.25)

    def fx_nomatch():
        out = lib.buf(0.5)
        lib.mix_into(out, lib.tone(lib.midi_hz(64), 0.2, "tri", attack=0.01, release=0.06, vibrato=0.02), 0.0, 0.45)
        lib.mix_into(out, lib.tone(lib.midi_hz(60), 0.3, "tri", attack=0.01, release=0.12, vibrato=0.02), 0.18, 0.45)
        return out

    def fx_shuffle():
        # cards riffled across the table: a run of soft little flicks
        out = lib.buf(1.3)
        t = 0.0
        k = 0
        while t < 1.1:
            f = 700 + 400 * lib.rng.random()
            lib.mix_into(out, fx_flip_small(f), t, 0.5 + 0.3 * lib.math.sin(k))
            t += 0.05 + 0.03 * lib.rng.random()
            k += 1
        return out

    def fx_flip_small(f):
        x = lib.tone(f, 0.05, "sine", attack=0.002, release=0.02, glide_to=f * 1.5)
        lib.mix_into(x, lib.soft_noise(0.05, 1200), 0.0, 0.4)
        return lib.fade_edges(x, 0.002, 0.01)

    effects = {
        FOLDER + "flip.wav": fx_flip,
        FOLDER + "match.wav": fx_match,
        FOLDER + "nomatch.wav": fx_nomatch,
        FOLDER + "shuffle.wav": fx_shuffle,
    }
    tracks = {
        FOLDER + "music.ogg": dict(
            seed=37, bpm=126, beats_per_bar=4, root=65, lead="pluck", lead_octave=0,
            bass="tri", chords="marimba", progression=["I", "vi", "ii", "V"],
            progression_b=["IV", "V", "iii", "vi"], rhythms=lib.BOUNCY, legato=0.6,
            bass_pattern=lib.bass_walk, tail=2.0, tick_hz=2600, lead_curve=2.5),
    }
    return effects, tracks
