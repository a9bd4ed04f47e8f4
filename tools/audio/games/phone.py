"""Sounds of the phone game: a finger put into a hole, the dial whirring back (short and long), and its tune."""

FOLDER = "minigames/puzzle/Phone/audio/"


def contribute(lib):
    def fx_press():
        # a small plastic "tock" with a bright edge
        out = lib.buf(0.25)
        lib.mix_into(out, lib.tone(lib.midi_hz(79), 0.08, "marimba", attack=0.001, release=0.04), 0.0, 0.7)
        lib.mix_into(out, lib.tick(3200, 0.03), 0.0, 0.3)
        lib.mix_into(out, lib.kick(0.12), 0.0, 0.25)
        return out

    def whirr(seconds):
        # the dial running home: a ratchet of clicks that slows a little, then a soft thunk at rest
        out = lib.buf(seconds + 0.3)
        t, gap = 0.0, 0.045
        while t < seconds:
            lib.mix_into(out, lib.tick(2100 + 500 * (t / seconds), 0.02), t, 0.35)
            lib.mix_into(out, lib.tone(lib.midi_hz(60), 0.03, "sine", attack=0.001, release=0.02), t, 0.12)
            t += gap
            gap *= 1.02
        lib.mix_into(out, lib.soft_noise(seconds, 1800), 0.0, 0.06)
        lib.mix_into(out, lib.kick(0.2), seconds, 0.6)
        lib.mix_into(out, lib.tone(lib.midi_hz(67), 0.2, "bell", attack=0.002, release=0.1), seconds, 0.25)
        return out

    effects = {
        FOLDER + "press.wav": fx_press,
        FOLDER + "wheel.wav": lambda: whirr(0.9),
        FOLDER + "wheel_long.wav": lambda: whirr(1.7),
    }
    tracks = {
        FOLDER + "music.ogg": dict(
            seed=121, bpm=116, beats_per_bar=4, root=62, lead="music_box", lead_octave=1,
            bass="tri", chords="pluck", progression=["I", "vi", "IV", "V"],
            progression_b=["IV", "I", "ii", "V"], rhythms=lib.STRAIGHT, legato=0.7,
            bass_pattern=lib.bass_on_one_three, tail=2.0, tick_hz=2600, lead_curve=2.2),
    }
    return effects, tracks
