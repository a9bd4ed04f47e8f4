"""Sounds of the hidden-object game: an object found, a coin, a wrong tap, an object flying to its slot, and its tune."""

FOLDER = "minigames/puzzle/HiddenObject/audio/"


def contribute(lib):
    def fx_found():
        out = lib.buf(0.6)
        lib.mix_into(out, lib.tone(lib.midi_hz(81), 0.35, "bell", attack=0.002, release=0.1), 0.0, 0.5)
        lib.mix_into(out, lib.tone(lib.midi_hz(88), 0.45, "bell", attack=0.002, release=0.15), 0.08, 0.45)
        for k, m in enumerate([96, 100, 103]):
            lib.mix_into(out, lib.tone(lib.midi_hz(m), 0.2, "sine", attack=0.002, release=0.08, curve=3), 0.16 + k * 0.05, 0.15)
        return out

    def fx_coin():
        out = lib.buf(0.45)
        lib.mix_into(out, lib.tone(lib.midi_hz(83), 0.08, "tri", attack=0.002, release=0.02, curve=1), 0.0, 0.35)
        lib.mix_into(out, lib.tone(lib.midi_hz(88), 0.36, "tri", attack=0.002, release=0.15, curve=2.5), 0.075, 0.35)
        return out

    def fx_fly():
        n = int(0.5 * lib.RATE)
        air = lib.soft_noise(0.5, 1400, passes=3)
        out = [0.0] * n
        phase = 0.0
        for i in range(n):
            t = i / n
            swell = lib.math.sin(lib.math.pi * t) ** 1.5
            f = 500 * (2.6 ** t)
            phase += f / lib.RATE
            out[i] = swell * (1.3 * air[i] + 0.3 * lib.math.sin(lib.TAU * phase))
        return out

    effects = {
        FOLDER + "found.wav": fx_found,
        FOLDER + "coin.wav": fx_coin,
        FOLDER + "wrong.wav": lambda: lib.fx_wrong(53, 50),
        FOLDER + "fly.wav": fx_fly,
    }
    tracks = {
        FOLDER + "music.ogg": dict(
            seed=53, bpm=104, beats_per_bar=4, root=57, lead="bell", lead_octave=12,
            bass="pluck", chords="tri", progression=["I", "IV", "I", "V"],
            progression_b=["ii", "V", "vi", "V"], rhythms=lib.STRAIGHT + lib.BOUNCY[:2], legato=0.7,
            bass_pattern=lib.bass_walk, tail=2.0, tick_hz=2200, lead_curve=2.2),
    }
    return effects, tracks
