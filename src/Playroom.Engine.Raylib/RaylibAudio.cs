using Playroom.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Playroom.Engine.Raylib;

/// <summary>
/// Plays the mixer's channels on the sound device. Short clips are decoded once into a sound, and each channel
/// plays its own alias of it; looping channels and long clips (music) stream. A channel starts again whenever its
/// play count changes, and stops when it stops. A clip is decoded on a worker thread the first time it is played
/// (decoding a spoken line takes longer than a frame), and starts once it is ready, a frame or two later.
/// Streams are refilled by a thread of their own: a refill can wait many milliseconds for the device's mixer,
/// which would otherwise show as a stalled frame. Every call on a stream holds <see cref="streamGate"/>.
/// Raylib keeps a decoded clip in the device's own form (32-bit float stereo at the device's rate, many times its
/// file's size), so decoded clips are a bounded cache: past <see cref="DecodedBudget"/> bytes, clips that nothing
/// is playing go, least recently played first, and are decoded again when next played.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Clips longer than this stream instead of being decoded whole.</summary>
    const float StreamAbove = 10f;
    /// <summary>Bytes of decoded clips kept: some 40 seconds of sound at 48 kHz, more than a scene's lines.</summary>
    public const long DecodedBudget = 16L << 20;

    readonly Assets assets;
    readonly Dictionary<string, Sound?> decoded = new(StringComparer.Ordinal);
    readonly Dictionary<string, long> lastPlayed = new(StringComparer.Ordinal);
    long frame;
    /// <summary>Bytes of the decoded clips held.</summary>
    public long DecodedBytes { get; private set; }
    readonly Dictionary<string, Task<Wave>> decoding = new(StringComparer.Ordinal);
    readonly List<Voice> voices = new();
    readonly object streamGate = new();
    /// <summary>The playing streams, for the refill thread; changed and walked under <see cref="streamGate"/>.</summary>
    readonly List<Voice> streaming = new();
    readonly Thread refiller;
    volatile bool closing;

    sealed class Voice
    {
        public AudioClip? Clip;
        public bool Streams, Playing, Loaded;
        /// <summary>Its decoded clip was unloaded to make room; the next start binds it again.</summary>
        public bool Evicted;
        public volatile bool Loop;
        public Sound Sound;
        public Music Music;
        public int PlayCount = -1;
        public float Volume = -1;
    }

    RaylibAudio(Assets assets)
    {
        this.assets = assets;
        refiller = new Thread(Refill) { IsBackground = true, Name = "music streams" };
        refiller.Start();
    }

    void Refill()
    {
        while (!closing)
        {
            lock (streamGate)
                foreach (var v in streaming)
                {
                    var music = v.Music;
                    music.Looping = v.Loop;
                    RL.UpdateMusicStream(music);
                }
            Thread.Sleep(10);
        }
    }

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
        frame++;
        // While paused only stops are carried out: the voices playing hold where they are until the mixer goes on.
        for (int i = 0; i < channels.Count; i++)
            if (!paused || !channels[i].IsPlaying) Sync(channels[i]);
        // A paused clip does not count as playing, so nothing is unloaded until the mixer goes on.
        if (DecodedBytes > DecodedBudget && !paused) Trim();
    }

    static long BytesOf(Sound s) => (long)s.FrameCount * s.Stream.Channels * (s.Stream.SampleSize / 8);

    /// <summary>Unloads decoded clips no voice is playing, least recently played first, until within the budget.</summary>
    void Trim()
    {
        while (DecodedBytes > DecodedBudget)
        {
            string? oldest = null;
            long when = long.MaxValue;
            foreach (var (path, sound) in decoded)
            {
                if (sound == null || lastPlayed.GetValueOrDefault(path) >= when || Sounding(path)) continue;
                oldest = path;
                when = lastPlayed.GetValueOrDefault(path);
            }
            if (oldest == null) return;
            // The voices keep their clip, so a channel that still counts as playing is not started again.
            foreach (var v in voices)
                if (v.Loaded && !v.Streams && v.Clip?.Path == oldest) { RL.UnloadSoundAlias(v.Sound); v.Loaded = false; v.Playing = false; v.Evicted = true; }
            var s = decoded[oldest]!.Value;
            DecodedBytes -= BytesOf(s);
            RL.UnloadSound(s);
            decoded.Remove(oldest);
            lastPlayed.Remove(oldest);
        }
    }

    bool Sounding(string path)
    {
        foreach (var v in voices)
            if (v.Loaded && !v.Streams && v.Clip?.Path == path && RL.IsSoundPlaying(v.Sound)) return true;
        return false;
    }

    bool paused;

    public void SetPaused(bool paused)
    {
        if (this.paused == paused) return;
        this.paused = paused;
        foreach (var v in voices)
        {
            if (!v.Playing || !v.Loaded) continue;
            if (v.Streams)
                lock (streamGate)
                {
                    if (paused) RL.PauseMusicStream(v.Music);
                    else RL.ResumeMusicStream(v.Music);
                }
            else if (paused) RL.PauseSound(v.Sound);
            else RL.ResumeSound(v.Sound);
        }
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
            // Not yet decoded: the play count stays behind, so the start is tried again next frame.
            if (!ch.Loop && ch.Clip.Length <= StreamAbove && !Decoded(ch.Clip)) { if (v.Playing) Stop(v); return; }
            v.PlayCount = ch.PlayCount;
            if (v.Playing) Stop(v);
            if (v.Evicted || !ReferenceEquals(ch.Clip, v.Clip) || v.Streams != (ch.Loop || ch.Clip.Length > StreamAbove)) Bind(v, ch.Clip, ch.Loop);
            if (!v.Loaded) return;
            v.Volume = -1;
            if (v.Streams)
            {
                v.Loop = ch.Loop;
                lock (streamGate)
                {
                    v.Music.Looping = ch.Loop;
                    RL.SeekMusicStream(v.Music, 0);
                    RL.PlayMusicStream(v.Music);
                    streaming.Add(v);
                }
            }
            else { RL.PlaySound(v.Sound); lastPlayed[ch.Clip.Path] = frame; }
            v.Playing = true;
        }
        if (!v.Loaded) return;
        float volume = ch.EffectiveVolume;
        if (volume != v.Volume)
        {
            if (!v.Streams) { v.Volume = volume; RL.SetSoundVolume(v.Sound, volume); }
            else if (Monitor.TryEnter(streamGate))
            {
                // While a refill runs the new volume waits for the next frame rather than stalling this one.
                try { v.Volume = volume; RL.SetMusicVolume(v.Music, volume); }
                finally { Monitor.Exit(streamGate); }
            }
        }
        if (v.Streams) v.Loop = ch.Loop;
    }

    void Stop(Voice v)
    {
        if (v.Loaded)
        {
            if (v.Streams)
                lock (streamGate)
                {
                    streaming.Remove(v);
                    RL.StopMusicStream(v.Music);
                }
            else RL.StopSound(v.Sound);
        }
        v.Playing = false;
    }

    /// <summary>Whether a short clip is decoded (or failed to be); starts its decoding on a worker thread when not.</summary>
    bool Decoded(AudioClip clip)
    {
        if (decoded.ContainsKey(clip.Path)) return true;
        // A missing or damaged file was reported when the clip was made, and never reaches the decoder.
        if (!clip.Playable) return true;
        if (!decoding.TryGetValue(clip.Path, out var task))
        {
            string full;
            try { full = assets.FullPath(clip.Path); }
            catch (ArgumentException) { return true; }
            if (!File.Exists(full)) return true; // already reported when the clip was loaded; Bind leaves it silent
            // Reading and decoding the file touch no shared state of the sound device.
            decoding[clip.Path] = Task.Run(() => RL.LoadWave(full));
            return false;
        }
        if (!task.IsCompleted) return false;
        decoding.Remove(clip.Path);
        Sound? sound = null;
        if (task.IsCompletedSuccessfully)
        {
            var wave = task.Result;
            if (RL.IsWaveValid(wave))
            {
                var s = RL.LoadSoundFromWave(wave);
                if (RL.IsSoundValid(s)) { sound = s; DecodedBytes += BytesOf(s); }
            }
            RL.UnloadWave(wave);
        }
        decoded[clip.Path] = sound;
        return true;
    }

    void Bind(Voice v, AudioClip clip, bool loop)
    {
        Unbind(v);
        v.Evicted = false;
        v.Clip = clip;
        v.Streams = loop || clip.Length > StreamAbove;
        if (!clip.Playable) return;
        string full;
        try { full = assets.FullPath(clip.Path); }
        catch (ArgumentException) { return; }
        if (!File.Exists(full)) return; // already reported when the clip was loaded
        if (v.Streams)
        {
            lock (streamGate)
            {
                v.Music = RL.LoadMusicStream(full);
                v.Loaded = RL.IsMusicValid(v.Music);
            }
        }
        else
        {
            if (!decoded.TryGetValue(clip.Path, out var sound))
            {
                var s = RL.LoadSound(full);
                sound = RL.IsSoundValid(s) ? s : null;
                if (sound != null) DecodedBytes += BytesOf(s);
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

    void Unbind(Voice v)
    {
        if (v.Loaded)
        {
            Stop(v);
            if (v.Streams) lock (streamGate) RL.UnloadMusicStream(v.Music);
            else RL.UnloadSoundAlias(v.Sound);
        }
        v.Loaded = false;
        v.Clip = null;
    }

    public void Dispose()
    {
        closing = true;
        refiller.Join();
        foreach (var v in voices) Unbind(v);
        voices.Clear();
        foreach (var task in decoding.Values)
        {
            try { task.Wait(); RL.UnloadWave(task.Result); }
            catch (AggregateException) { }
        }
        decoding.Clear();
        foreach (var s in decoded.Values) if (s is { } sound) RL.UnloadSound(sound);
        decoded.Clear();
        RL.CloseAudioDevice();
    }
}
