"""Sounds of the basketball game: the throw, the bounce, the basket, and its tune."""

FOLDER = "minigames/motion/Basketball/audio/"


def contribute(lib):
    def fx_launch():
        # a soft rising whoosh as the ball leaves the hands
        n = int(0.45 * lib.RATE)
        air = lib.soft_noise(0.45, 1100, passes=3)
        out = [0.0] * n
        phase = 0.0
        for i in range(n):
            t = i / n
            swell = lib.math.sin(lib.math.pi * t) ** 1.4
            f = 260 * (3.0 ** t)
            phase += f / lib.RATE
            out[i] = swell * (1.4 * air[i] + 0.35 * lib.math.sin(lib.TAU * phase))
        return out

    def fx_thud():
        # a round rubbery bounce: a low falling thump with a short boing on top
        out = lib.buf(0.3)
        lib.mix_into(out, lib.kick(0.28), 0.0, 0.9)
        lib.mix_into(out, lib.tone(240, 0.16, "sine", attack=0.002, release=0.06, glide_to=150), 0.0, 0.35)
        return out

    def fx_swoosh():
        # the net: a quick airy swish, then two bright bells
        out = lib.buf(0.8)
        air = lib.soft_noise(0.3, 2400, passes=2)
        for i, v in enumerate(air):
            t = i / len(air)
            out[i] += v * 1.2 * lib.math.sin(lib.math.pi * t) ** 2
        lib.mix_into(out, lib.tone(lib.midi_hz(79), 0.45, "bell", attack=0.003, release=0.12), 0.2, 0.5)
        lib.mix_into(out, lib.tone(lib.midi_hz(84), 0.5, "bell", attack=0.003, release=0.15), 0.32, 0.5)
        return out

    effects = {
        FOLDER + "launch.wav": fx_launch,
        FOLDER + "thud.wav": fx_thud,
        FOLDER + "swoosh.wav": fx_swoosh,
    }
    tracks = {
        FOLDER + "music.ogg": dict(
            seed=61, bpm=118, beats_per_bar=4, root=62, lead="marimba", lead_octave=12,
            bass="tri", chords="pluck", progression=["I", "V", "IV", "V"],
            progression_b=["vi", "IV", "ii", "V"], rhythms=lib.BOUNCY + lib.STRAIGHT[:2], legato=0.7,
            bass_pattern=lib.bass_walk, tail=2.0, tick_hz=2800, lead_curve=2.2),
    }
    return effects, tracks
