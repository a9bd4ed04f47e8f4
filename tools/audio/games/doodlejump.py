"""Sounds of the jumping climb: three springy "boing" jumps (picked at random per bounce) and a bouncy tune."""

FOLDER = "minigames/motion/DoodleJump/audio/"


def contribute(lib):
    def jump(low, high, wobble):
        # a spring: a round tone gliding up, with a soft thump as it leaves the ground
        x = lib.tone(lib.midi_hz(low), 0.26, "sine", attack=0.003, release=0.09, curve=1.8,
                     vibrato=wobble, glide_to=lib.midi_hz(high))
        lib.mix_into(x, lib.tone(lib.midi_hz(high + 12), 0.12, "bell", attack=0.002, release=0.06, curve=3), 0.09, 0.18)
        lib.mix_into(x, lib.kick(0.12), 0.0, 0.35)
        return x

    effects = {
        FOLDER + "jump_1.wav": lambda: jump(60, 72, 0.05),
        FOLDER + "jump_2.wav": lambda: jump(62, 74, 0.07),
        FOLDER + "jump_3.wav": lambda: jump(64, 76, 0.04),
    }
    tracks = {
        FOLDER + "music.ogg": dict(
            seed=67, bpm=132, beats_per_bar=4, root=64, lead="marimba", lead_octave=0,
            bass="tri", chords="pluck", progression=["I", "V", "IV", "V"],
            progression_b=["vi", "IV", "ii", "V"], rhythms=lib.BOUNCY, legato=0.55,
            bass_pattern=lib.bass_walk, tail=2.0, tick_hz=2800, lead_curve=2.4),
    }
    return effects, tracks
