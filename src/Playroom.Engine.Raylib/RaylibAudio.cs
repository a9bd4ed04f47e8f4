using Playroom.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Playroom.Engine.Raylib;

/// <summary>
/// Plays the mixer's channels on the sound device. Short clips are decoded once into a sound, and each channel
/// plays its own alias of it; looping channels and long clips (music) stream. A channel starts again whenever its
/// play count changes, and stops when it stops.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Clips longer than this stream instead of being decoded whole.</summary>
    const float StreamAbove = 10f;

    readonly Assets assets;
    readonly Dictionary<string, Sound?> decoded = new(StringComparer.Ordinal);
    readonly List<Voice> voices = new();

    sealed class Voice
    {
        public AudioClip? Clip;
        public bool Streams, Playing, Loaded;
        public Sound Sound;
        public Music Music;
        public int PlayCount = -1;
        public float Volume = -1;
    }

    RaylibAudio(Assets assets) { this.assets = assets; }

    /// <summary>Opens the default sound device; without one, logs one warning and returns null (the game runs silent).</summary>
    public static RaylibAudio? TryOpen(Assets assets)
    {
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady()) return new RaylibAudio(assets);
        Log.Warning("No sound device could be opened; the game runs without sound");
        return null;
    }

    public void Sync(IReadOnlyList<AudioChannel> channels)
    {
        for (int i = 0; i < channels.Count; i++) Sync(channels[i]);
    }

    void Sync(AudioChannel ch)
    {
        var v = ch.BackendHandle as Voice;
        if (v == null)
        {
            if (!ch.IsPlaying) return;
            v = new Voice();
            ch.BackendHandle = v;
            voices.Add(v);
        }
        if (!ch.IsPlaying || ch.Clip == null)
        {
            if (v.Playing) Stop(v);
            v.PlayCount = ch.PlayCount;
            return;
        }
        if (ch.PlayCount != v.PlayCount || !ReferenceEquals(ch.Clip, v.Clip))
        {
            v.PlayCount = ch.PlayCount;
            if (v.Playing) Stop(v);
            if (!ReferenceEquals(ch.Clip, v.Clip) || v.Streams != (ch.Loop || ch.Clip.Length > StreamAbove)) Bind(v, ch.Clip, ch.Loop);
            if (!v.Loaded) return;
            v.Volume = -1;
            if (v.Streams) { v.Music.Looping = ch.Loop; RL.SeekMusicStream(v.Music, 0); RL.PlayMusicStream(v.Music); }
            else RL.PlaySound(v.Sound);
            v.Playing = true;
        }
        if (!v.Loaded) return;
        float volume = ch.EffectiveVolume;
        if (volume != v.Volume)
        {
            v.Volume = volume;
            if (v.Streams) RL.SetMusicVolume(v.Music, volume); else RL.SetSoundVolume(v.Sound, volume);
        }
        if (v.Streams)
        {
            v.Music.Looping = ch.Loop;
            RL.UpdateMusicStream(v.Music);
        }
    }

    static void Stop(Voice v)
    {
        if (v.Loaded)
        {
            if (v.Streams) RL.StopMusicStream(v.Music); else RL.StopSound(v.Sound);
        }
        v.Playing = false;
    }

    void Bind(Voice v, AudioClip clip, bool loop)
    {
        Unbind(v);
        v.Clip = clip;
        v.Streams = loop || clip.Length > StreamAbove;
        string full;
        try { full = assets.FullPath(clip.Path); }
        catch (ArgumentException) { return; }
        if (!File.Exists(full)) return; // already reported when the clip was loaded
        if (v.Streams)
        {
            v.Music = RL.LoadMusicStream(full);
            v.Loaded = RL.IsMusicValid(v.Music);
        }
        else
        {
            if (!decoded.TryGetValue(clip.Path, out var sound))
            {
                var s = RL.LoadSound(full);
                sound = RL.IsSoundValid(s) ? s : null;
                decoded[clip.Path] = sound;
            }
            if (sound is { } baseSound)
            {
                v.Sound = RL.LoadSoundAlias(baseSound);
                v.Loaded = true;
            }
        }
        if (!v.Loaded) Log.Error($"Sound file '{clip.Path}' could not be decoded");
    }

    static void Unbind(Voice v)
    {
        if (v.Loaded)
        {
            Stop(v);
            if (v.Streams) RL.UnloadMusicStream(v.Music); else RL.UnloadSoundAlias(v.Sound);
        }
        v.Loaded = false;
        v.Clip = null;
    }

    public void Dispose()
    {
        foreach (var v in voices) Unbind(v);
        voices.Clear();
        foreach (var s in decoded.Values) if (s is { } sound) RL.UnloadSound(sound);
        decoded.Clear();
        RL.CloseAudioDevice();
    }
}
