using System.Text.Json;
using Playroom.Engine;
using Playroom.Engine.Audio;
using Playroom.Engine.Routines;
using Playroom.Game.Core;

namespace Playroom.Game.Services;

/// <summary>
/// The game's one audio service: a looping ambience channel, a music channel with 0.4 s fades, a speech
/// channel with a 1 s fade-out, and a pool of effect channels used in strict rotation.
/// <para>Awake makes the ambience, music and speech channels (or destroys a second controller); Start makes
/// one pool channel per entry of <see cref="sfx"/>; Update counts down the effect spacing. All fades and the
/// spacing run on game time, so they stand still while the game is paused.</para>
/// </summary>
public sealed class SoundController : Behaviour
{
    public const int DefaultPoolSize = 10;
    const float MusicFadeSeconds = 0.4f;
    const float SpeechFadeSeconds = 1f;

    public static SoundController? instance;
    /// <summary>Sound switch: ambience, music and effects. Remembered in the parent's settings when flipped.</summary>
    public static bool sound_on = true;
    /// <summary>Speech switch. Remembered in the parent's settings when flipped.</summary>
    public static bool speech_on = true;
    /// <summary>Music switch, under the sound switch: music sounds only while both are on.</summary>
    public static bool music_on = true;
    /// <summary>Called after either switch changed, so every control that shows a switch shows it as it stands.</summary>
    public static Action? cb_SwitchesChanged;

    public float volume_Music = 0.5f;
    public float volume_Speech = 1f;
    /// <summary>Least time between the starts of two effects.</summary>
    public float waitTime;
    /// <summary>Time left before the next effect may start; falls without bound below.</summary>
    public float waitTimeCounter;
    /// <summary>The effect pool; its length is the pool size. Filled with channels when the object starts.</summary>
    public AudioChannel?[] sfx = new AudioChannel?[DefaultPoolSize];
    public int nextAudioSourceToUse;
    public AudioChannel? ambienceChannel;
    public AudioChannel? speechChannel;
    public AudioChannel? audioSource_Music;
    /// <summary>The speech fade that is running or last ran.</summary>
    public Routine? speechFade;
    public AudioClip? clip_ambience;
    public AudioClip? FX_buttonPress;
    public AudioClip? music_Menu;

    bool owner;

    /// <summary>Plays an effect through the one controller; logs an error when there is none.</summary>
    public static void Play_SFX(AudioClip? clip)
    {
        if (instance == null) Log.Error("Sound controller is null");
        else instance.PlaySound(clip);
    }

    protected override void Awake()
    {
        if (!Singleton.Claim(ref instance, this)) return;
        owner = true;

        var audio = Runtime.Audio;
        ambienceChannel = audio.CreateChannel("ambience");
        ambienceChannel.Mute = !sound_on;
        ambienceChannel.Loop = true;
        ambienceChannel.Clip = clip_ambience;
        ambienceChannel.Play();

        audioSource_Music = audio.CreateChannel("music");
        audioSource_Music.Mute = !sound_on || !music_on;
        audioSource_Music.Loop = false;
        volume_Music = 0.5f;

        speechChannel = audio.CreateChannel("speech");
    }

    protected override void Start()
    {
        if (!owner) return;
        for (int i = 0; i < sfx.Length; i++) sfx[i] = Runtime.Audio.CreateChannel("sfx " + i);
    }

    protected override void Update() => waitTimeCounter -= Time.DeltaTime;

    protected override void OnDestroy()
    {
        if (!owner) return;
        if (instance == this) instance = null;
        var audio = Runtime.Audio;
        foreach (var c in new[] { ambienceChannel, audioSource_Music, speechChannel }) if (c != null) audio.Release(c);
        foreach (var c in sfx) if (c != null) audio.Release(c);
    }

    /// <summary>Starts an effect on the next pool channel, cutting off what it played. Dropped (not queued) while
    /// sound is off, for an empty clip, or while the spacing of <see cref="waitTime"/> has not passed.</summary>
    public void PlaySound(AudioClip? sound)
    {
        if (!sound_on || sound == null || waitTimeCounter > 0) return;
        if (sfx.Length == 0) return;
        var channel = sfx[nextAudioSourceToUse];
        if (channel != null)
        {
            channel.Clip = sound;
            channel.Play();
        }
        waitTimeCounter = waitTime;
        nextAudioSourceToUse = (nextAudioSourceToUse + 1) % sfx.Length;
    }

    /// <summary>Plays a spoken clip from its beginning at <see cref="volume_Speech"/>, ending a speech fade.</summary>
    public void PlaySpeech(AudioClip? sound)
    {
        if (!speech_on || sound == null || speechChannel == null) return;
        if (speechFade != null) StopRoutine(speechFade);
        speechChannel.Volume = volume_Speech;
        speechChannel.Clip = sound;
        speechChannel.Play();
    }

    /// <summary>Puts <paramref name="clip"/> on the music channel and fades it in from the beginning.</summary>
    public void PlayMusic(AudioClip? clip)
    {
        if (audioSource_Music == null) return;
        audioSource_Music.Clip = clip;
        StartRoutine(FadeInMusic());
    }

    public void StopMusic()
    {
        if (audioSource_Music != null) StartRoutine(FadeOutMusic());
    }

    /// <summary>Fades the speech out when a clip is sounding; nothing otherwise.</summary>
    public void FadeOut()
    {
        if (speechChannel is { IsPlaying: true }) speechFade = StartRoutine(FadeOutSpeech());
    }

    public void ToggleSound()
    {
        sound_on = !sound_on;
        ApplyMutes();
        Remember();
    }

    public void ToggleSpeech()
    {
        speech_on = !speech_on;
        cb_SwitchesChanged?.Invoke();
        Remember();
    }

    public void ToggleMusic()
    {
        music_on = !music_on;
        ApplyMutes();
        Remember();
    }

    /// <summary>The master volume, 0 to 1, of every channel.</summary>
    public float Volume
    {
        get => Runtime.Audio.MasterVolume;
        set
        {
            Runtime.Audio.MasterVolume = Math.Clamp(value, 0f, 1f);
            Remember();
        }
    }

    void ApplyMutes()
    {
        if (audioSource_Music != null) audioSource_Music.Mute = !sound_on || !music_on;
        if (ambienceChannel != null) ambienceChannel.Mute = !sound_on;
        cb_SwitchesChanged?.Invoke();
    }

    /// <summary>Keeps the switches and the volume in the parent's settings, so the next start begins with them.</summary>
    void Remember()
    {
        var pm = PlayerManager.instance;
        if (pm == null) return;
        pm.settings.sound = sound_on;
        pm.settings.speech = speech_on;
        pm.settings.music = music_on;
        pm.settings.volume = Runtime.Audio.MasterVolume;
        pm.SaveSettings();
    }

    // The fades write the volume, wait a frame, then advance by that frame's game time: a fade started during a
    // frame does not count the part of the frame already gone, and a paused game (time scale 0) holds it.

    public IEnumerator<Wait> FadeInMusic()
    {
        var channel = audioSource_Music!;
        channel.Volume = 0;
        channel.Play();
        float t = 1;
        while (t > 0)
        {
            channel.Volume = volume_Music * (1 - t);
            yield return Wait.NextFrame;
            t -= Time.DeltaTime / MusicFadeSeconds;
        }
        channel.Volume = volume_Music;
    }

    public IEnumerator<Wait> FadeOutMusic()
    {
        var channel = audioSource_Music!;
        float t = 1;
        while (t > 0)
        {
            channel.Volume = volume_Music * t;
            yield return Wait.NextFrame;
            t -= Time.DeltaTime / MusicFadeSeconds;
        }
        channel.Volume = 0;
        channel.Stop();
    }

    public IEnumerator<Wait> FadeOutSpeech()
    {
        var channel = speechChannel!;
        float remaining = SpeechFadeSeconds;
        while (remaining > 0)
        {
            channel.Volume = remaining / SpeechFadeSeconds * volume_Speech;
            yield return Wait.NextFrame;
            remaining -= Time.DeltaTime;
        }
    }
}

/// <summary>Plays one effect clip when another behaviour asks it to.</summary>
public sealed class PlayMyAudioClip : Behaviour
{
    public AudioClip? clip;

    public void Play() => SoundController.Play_SFX(clip);
}

/// <summary>
/// The music and spoken clips of one mini-game (or screen) in one language, in five groups. Clips are picked
/// from a group by one index shared by every speech set and group, so that an intro and the praise after it
/// belong together.
/// </summary>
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

    /// <summary>
    /// With <paramref name="randomize"/> the shared index steps on (wrapping to 0) and picks; without it the clip
    /// at the shared index, or the group's last clip when the group is shorter. No random draw takes place.
    /// </summary>
    public static AudioClip? GetClipFromList(AudioClip[]? list, bool randomize)
    {
        if (list is not { Length: > 0 }) return null;
        if (!randomize) return lastRandom_i < list.Length ? list[lastRandom_i] : list[^1];
        lastRandom_i++;
        if (lastRandom_i >= list.Length) lastRandom_i = 0;
        return list[lastRandom_i];
    }

    static readonly string[] GroupNames = { "clips_Intro", "clips_Success", "clips_Failure", "clips_LoseGame", "clips_TryAgain" };

    /// <summary>
    /// Reads a speech set from its JSON file under the content root: "music" and the five groups, each a list of
    /// content paths. A broken file logs one error naming the file and the field and gives null.
    /// </summary>
    public static SO_SpeechAudio? Load(Assets assets, string path)
    {
        string field = "";
        try
        {
            using var doc = JsonDocument.Parse(assets.ReadText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
            var set = new SO_SpeechAudio();
            field = "music";
            if (root.TryGetProperty("music", out var music) && music.ValueKind != JsonValueKind.Null)
                set.music = assets.Clip(music.GetString() ?? throw new FormatException("not a path"));
            var groups = new AudioClip[GroupNames.Length][];
            for (int g = 0; g < GroupNames.Length; g++)
            {
                field = GroupNames[g];
                groups[g] = Array.Empty<AudioClip>();
                if (!root.TryGetProperty(field, out var list)) continue;
                if (list.ValueKind != JsonValueKind.Array) throw new FormatException("not a list");
                groups[g] = list.EnumerateArray().Select(e => assets.Clip(e.GetString() ?? throw new FormatException("not a path"))).ToArray();
            }
            (set.clips_Intro, set.clips_Success, set.clips_Failure, set.clips_LoseGame, set.clips_TryAgain) =
                (groups[0], groups[1], groups[2], groups[3], groups[4]);
            return set;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException or ArgumentException)
        {
            Log.Error(field.Length == 0 ? $"Speech set '{path}' could not be read: {ex.Message}" : $"Speech set '{path}': field '{field}' is invalid: {ex.Message}");
            return null;
        }
    }
}
