using Playroom.Engine;
using Playroom.Engine.Audio;

namespace Playroom.Game;

/// <summary>The game's one audio service: ambience, music, speech and a pool of effect channels. (Outline.)</summary>
public sealed class SoundController : Behaviour
{
    public static SoundController? instance;
    public static bool sound_on = true;
    public static bool speech_on = true;
    public float volume_Music = 0.5f;
    public float volume_Speech = 1f;
    public float waitTime;
    public AudioClip? clip_ambience;
    public AudioClip? FX_buttonPress;
    public AudioClip? music_Menu;

    public static void Play_SFX(AudioClip? clip) { if (instance == null) Log.Error("Sound controller is null"); else instance.PlaySound(clip); }
    public void PlaySound(AudioClip? sound) { }
    public void PlaySpeech(AudioClip? sound) { }
    public void PlayMusic(AudioClip? clip) { }
    public void StopMusic() { }
    public void FadeOut() { }
    public void ToggleSound() => sound_on = !sound_on;
    public void ToggleSpeech() => speech_on = !speech_on;
}

/// <summary>The music and spoken clips of one mini-game (or screen) in one language. (Outline.)</summary>
public sealed class SO_SpeechAudio
{
    public static int lastRandom_i;
    public AudioClip? music;
    public AudioClip[] clips_Intro = Array.Empty<AudioClip>();
    public AudioClip[] clips_Success = Array.Empty<AudioClip>();
    public AudioClip[] clips_Failure = Array.Empty<AudioClip>();
    public AudioClip[] clips_LoseGame = Array.Empty<AudioClip>();
    public AudioClip[] clips_TryAgain = Array.Empty<AudioClip>();

    public int LastRandomSpeech => lastRandom_i;
    public AudioClip? GetClip_Start() => GetClipFromList(clips_Intro, true);
    public AudioClip? GetClip_Win() => GetClipFromList(clips_Success, false);
    public AudioClip? GetClip_Lose() => GetClipFromList(clips_Failure, false);
    public AudioClip? GetClip_LoseGame() => GetClipFromList(clips_LoseGame, true);
    public AudioClip? GetClip_TryAgain() => GetClipFromList(clips_TryAgain, true);
    public static AudioClip? GetClipFromList(AudioClip[]? list, bool randomize) => list is { Length: > 0 } ? list[0] : null;
}
