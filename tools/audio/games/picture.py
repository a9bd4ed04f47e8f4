"""Sounds of the picture game: a right and a wrong answer, a bounce, the glass hit and broken, and its tune."""

FOLDER = "minigames/puzzle/Picture/audio/"


def contribute(lib):
    def fx_bounce():
        # "boing": a round lib.tone dropping in pitch with a wobble
        x = lib.tone(lib.midi_hz(62), 0.32, "sine", attack=0.003, release=0.1, vibrato=0.06,
                 glide_to=lib.midi_hz(50))
        lib.mix_into(x, lib.kick(0.15), 0.0, 0.5)
        return x

    def fx_glass_hit():
        out = lib.buf(0.4)
        lib.mix_into(out, lib.tone(2100, 0.35, "bell", attack=0.001, release=0.12, curve=3), 0.0, 0.5)
        lib.mix_into(out, lib.tone(2830, 0.25, "sine", attack=0.001, release=0.1, curve=3), 0.0, 0.2)
        lib.mix_into(out, lib.kick(0.12), 0.0, 0.3)
        return out

    def fx_glass_break():
        # a friendly tinkle of falling chimes rather than shattering glass
        out = lib.buf(1.0)
        notes = [100, 98, 96, 93, 91, 88, 86, 84, 81, 79]
        t = 0.0
        for m in notes:
            lib.mix_into(out, lib.tone(lib.midi_hz(m), 0.3, "bell", attack=0.001,
                               release=0.1, curve=3), t, 0.3)
            t += 0.05 + 0.03 * lib.rng.random()
        lib.mix_into(out, lib.lowpass(lib.soft_noise(0.25, 3000), 2500), 0.0, 0.3)
        return lib.echo(out, 0.06, 0.25, 0.3)

    effects = {
        FOLDER + "correct.wav": lambda: lib.fx_correct(74, 79, "music_box"),
        FOLDER + "wrong.wav": lambda: lib.fx_wrong(57, 53),
        FOLDER + "bounce.wav": fx_bounce,
        FOLDER + "glass_hit.wav": fx_glass_hit,
        FOLDER + "glass_break.wav": fx_glass_break,
    }
    tracks = {
        FOLDER + "music.ogg": dict(
            seed=41, bpm=88, beats_per_bar=4, root=62, lead="flute", lead_octave=0,
            bass="sine", chords="pad", progression=["I", "IV", "V"],
            progression_b=["vi", "IV", "V"], rhythms=lib.GENTLE, legato=0.95,
            bass_pattern=lib.bass_on_one_three, tail=2.5, vibrato=0.004, lead_attack=0.05,
            beat=False),
    }
    return effects, tracks
