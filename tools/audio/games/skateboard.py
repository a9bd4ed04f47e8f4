"""Sounds of the skateboard game: a springy jump, a soft swoosh for the duck, a cushioned bump, and a bright
rolling tune."""

FOLDER = "minigames/motion/Skateboard/audio/"


def contribute(lib):
    def fx_jump():
        # a rising "boing": a quick upward glide with a little sparkle at the top
        out = lib.buf(0.42)
        lib.mix_into(out, lib.tone(260, 0.3, "sine", attack=0.004, release=0.08, curve=2.0, glide_to=780, vibrato=0.02), 0.0, 0.7)
        lib.mix_into(out, lib.tone(1560, 0.12, "bell", attack=0.002, release=0.05, curve=3), 0.22, 0.18)
        return out

    def fx_duck():
        # a soft downward swoosh of air with a low glide under it
        n = int(0.35 * lib.RATE)
        air = lib.soft_noise(0.35, 1200, passes=3)
        out = lib.buf(0.35)
        for i in range(n):
            t = i / n
            out[i] = (lib.math.sin(lib.math.pi * t) ** 2) * 1.4 * air[i]
        lib.mix_into(out, lib.tone(520, 0.3, "sine", attack=0.01, release=0.1, glide_to=240), 0.0, 0.35)
        return out

    def fx_hit():
        # a padded "bonk": a low thump and a wobbling falling note, nothing harsh
        out = lib.buf(0.6)
        lib.mix_into(out, lib.kick(0.3), 0.0, 0.7)
        lib.mix_into(out, lib.tone(330, 0.45, "tri", attack=0.004, release=0.15, vibrato=0.05, glide_to=180), 0.03, 0.4)
        return out

    effects = {
        FOLDER + "jump.wav": fx_jump,
        FOLDER + "duck.wav": fx_duck,
        FOLDER + "hit.wav": fx_hit,
    }
    tracks = {
        FOLDER + "music.ogg": dict(
            seed=61, bpm=120, beats_per_bar=4, root=64, lead="marimba", lead_octave=0,
            bass="pluck", chords="tri", progression=["I", "V", "vi", "IV"],
            progression_b=["IV", "I", "V", "V"], rhythms=lib.BOUNCY + lib.STRAIGHT[:2], legato=0.65,
            bass_pattern=lib.bass_walk, tail=2.0, tick_hz=2800, lead_curve=2.4),
    }
    return effects, tracks
