using Playroom.Engine.Audio;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Playroom.Engine.Raylib;

/// <summary>
/// Plays the mixer's channels on the sound device. Clips up to <see cref="StreamAbove"/> seconds are decoded once
/// into their own small form (16-bit mono at <see cref="MixRate"/>, as the game's clips are made) and mixed by a
/// <see cref="SampleMixer"/> into one stream that the device pulls from its own thread; longer clips (music) stream
/// from their files. A channel starts again whenever its play count changes, and stops when it stops. A clip is
/// decoded on a worker thread the first time it is played (decoding a spoken line takes longer than a frame), and
/// starts once it is ready, a frame or two later.
/// Streams are refilled by a thread of their own: a refill can wait many milliseconds for the device's mixer,
/// which would otherwise show as a stalled frame. Every call on a stream holds <see cref="streamGate"/>.
/// Decoded clips are a bounded cache: past <see cref="DecodedBudget"/> bytes, clips that no voice reads go, least
/// recently played first, and are decoded again when next played.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Clips longer than this stream instead of being decoded whole.</summary>
    const float StreamAbove = 10f;
    /// <summary>The rate clips are kept and mixed at: the rate the game's clips are made at, so none is resampled.</summary>
    public const int MixRate = 22050;
    /// <summary>Bytes of decoded clips kept: some 95 seconds of sound, more than a scene's lines.</summary>
    public const long DecodedBudget = 4L << 20;

    readonly Assets assets;
    readonly Dictionary<string, PcmClip?> decoded = new(StringComparer.Ordinal);
    readonly Dictionary<string, long> lastPlayed = new(StringComparer.Ordinal);
    long frame;
    /// <summary>Bytes of the decoded clips held.</summary>
    public long DecodedBytes { get; private set; }
    readonly Dictionary<string, Task<PcmClip?>> decoding = new(StringComparer.Ordinal);
    readonly List<Voice> voices = new();
    readonly object streamGate = new();
    /// <summary>The playing streams, for the refill thread; changed and walked under <see cref="streamGate"/>.</summary>
    readonly List<Voice> streaming = new();
    readonly Thread refiller;
    volatile bool closing;
    readonly SampleMixer mixer = new(MixRate);
    AudioStream mixed;

    /// <summary>The mixer the device's callback reads; one device is open at a time.</summary>
    static volatile SampleMixer? deviceMixer;

    sealed class Voice
    {
        public AudioClip? Clip;
        public bool Streams, Playing, Loaded;
        public volatile bool Loop;
        /// <summary>The mixer's voice of a short clip, while it sounds.</summary>
        public MixerVoice? Short;
        public Music Music;
        public int PlayCount = -1;
        public float Volume = -1;
    }

    RaylibAudio(Assets assets)
    {
        this.assets = assets;
        mixed = OpenMixedStream(mixer);
        refiller = new Thread(Refill) { IsBackground = true, Name = "music streams" };
        refiller.Start();
    }

    static unsafe AudioStream OpenMixedStream(SampleMixer mixer)
    {
        var stream = RL.LoadAudioStream(MixRate, 16, 1);
        deviceMixer = mixer;
        RL.SetAudioStreamCallback(stream, &FillMixed);
        RL.PlayAudioStream(stream);
        return stream;
    }

    /// <summary>Called on the device's thread for the next block of the mixed stream.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void FillMixed(void* buffer, uint frames)
    {
        var output = new Span<short>(buffer, (int)frames);
        try
        {
            if (deviceMixer is { } m) m.Mix(output);
            else output.Clear();
        }
        // Nothing may unwind into the device's C code: a failed block is silence.
        catch (Exception) { output.Clear(); }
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
        if (DecodedBytes > DecodedBudget) Trim();
    }

    /// <summary>Lets decoded clips that no voice reads go, least recently played first, until within the budget.</summary>
    void Trim()
    {
        while (DecodedBytes > DecodedBudget)
        {
            string? oldest = null;
            long when = long.MaxValue;
            foreach (var (path, clip) in decoded)
            {
                // A paused voice still reads its clip, so nothing it will go on with is ever let go.
                if (clip == null || lastPlayed.GetValueOrDefault(path) >= when || mixer.Uses(clip)) continue;
                oldest = path;
                when = lastPlayed.GetValueOrDefault(path);
            }
            if (oldest == null) return;
            var let = decoded[oldest]!;
            if (!mixer.TryRelease(let)) return;
            DecodedBytes -= let.Bytes;
            decoded.Remove(oldest);
            lastPlayed.Remove(oldest);
        }
    }

    bool paused;

    public void SetPaused(bool paused)
    {
        if (this.paused == paused) return;
        this.paused = paused;
        mixer.Paused = paused;
        foreach (var v in voices)
        {
            if (!v.Playing || !v.Loaded || !v.Streams) continue;
            lock (streamGate)
            {
                if (paused) RL.PauseMusicStream(v.Music);
                else RL.ResumeMusicStream(v.Music);
            }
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
            bool streams = ch.Clip.Length > StreamAbove;
            // Not yet decoded: the play count stays behind, so the start is tried again next frame.
            if (!streams && !Decoded(ch.Clip)) { if (v.Playing) Stop(v); return; }
            v.PlayCount = ch.PlayCount;
            if (v.Playing) Stop(v);
            if (!ReferenceEquals(ch.Clip, v.Clip) || v.Streams != streams) Bind(v, ch.Clip, streams);
            if (!v.Loaded) return;
            v.Volume = ch.EffectiveVolume;
            v.Loop = ch.Loop;
            if (v.Streams)
            {
                lock (streamGate)
                {
                    v.Music.Looping = ch.Loop;
                    RL.SetMusicVolume(v.Music, v.Volume);
                    RL.SeekMusicStream(v.Music, 0);
                    RL.PlayMusicStream(v.Music);
                    streaming.Add(v);
                }
            }
            else
            {
                // A clip that could not be decoded stays silent; its error line was written once.
                if (decoded.GetValueOrDefault(ch.Clip.Path) is not { } pcm) return;
                v.Short = mixer.Play(pcm, v.Volume, v.Loop);
                lastPlayed[ch.Clip.Path] = frame;
            }
            v.Playing = true;
        }
        if (!v.Loaded) return;
        float volume = ch.EffectiveVolume;
        if (v.Streams)
        {
            v.Loop = ch.Loop;
            if (volume != v.Volume && Monitor.TryEnter(streamGate))
            {
                // While a refill runs the new volume waits for the next frame rather than stalling this one.
                try { v.Volume = volume; RL.SetMusicVolume(v.Music, volume); }
                finally { Monitor.Exit(streamGate); }
            }
        }
        else if (v.Short != null && (volume != v.Volume || ch.Loop != v.Loop))
        {
            v.Volume = volume;
            v.Loop = ch.Loop;
            v.Short.Set(volume, ch.Loop);
        }
    }

    void Stop(Voice v)
    {
        if (v.Loaded && v.Streams)
            lock (streamGate)
            {
                streaming.Remove(v);
                RL.StopMusicStream(v.Music);
            }
        v.Short?.Stop();
        v.Short = null;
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
            decoding[clip.Path] = Task.Run(() => Decode(full));
            return false;
        }
        if (!task.IsCompleted) return false;
        decoding.Remove(clip.Path);
        var pcm = task.IsCompletedSuccessfully ? task.Result : null;
        if (pcm == null) Log.Error($"Sound file '{clip.Path}' could not be decoded");
        else DecodedBytes += pcm.Bytes;
        decoded[clip.Path] = pcm;
        return true;
    }

    /// <summary>Decodes a file into the mixer's form, converting a clip made at another rate or in stereo; null when it cannot.</summary>
    internal static unsafe PcmClip? Decode(string full)
    {
        var wave = RL.LoadWave(full);
        try
        {
            if (!RL.IsWaveValid(wave)) return null;
            if (wave.SampleRate != MixRate || wave.SampleSize != 16 || wave.Channels != 1) RL.WaveFormat(ref wave, MixRate, 16, 1);
            if (wave.Data == null || wave.Channels != 1 || wave.SampleSize != 16) return null;
            return new PcmClip(new ReadOnlySpan<short>(wave.Data, (int)wave.SampleCount), MixRate);
        }
        finally { RL.UnloadWave(wave); }
    }

    void Bind(Voice v, AudioClip clip, bool streams)
    {
        Unbind(v);
        v.Clip = clip;
        v.Streams = streams;
        if (!clip.Playable) return;
        if (!streams)
        {
            // Short clips are read from the decoded cache at each start; Decoded has reported any that failed.
            v.Loaded = true;
            return;
        }
        string full;
        try { full = assets.FullPath(clip.Path); }
        catch (ArgumentException) { return; }
        if (!File.Exists(full)) return; // already reported when the clip was loaded
        lock (streamGate)
        {
            v.Music = RL.LoadMusicStream(full);
            v.Loaded = RL.IsMusicValid(v.Music);
        }
        if (!v.Loaded) Log.Error($"Sound file '{clip.Path}' could not be decoded");
    }

    void Unbind(Voice v)
    {
        Stop(v);
        if (v.Loaded && v.Streams) lock (streamGate) RL.UnloadMusicStream(v.Music);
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
            try { if (task.Result is { } clip) mixer.TryRelease(clip); }
            catch (AggregateException) { }
        }
        decoding.Clear();
        RL.StopAudioStream(mixed);
        RL.UnloadAudioStream(mixed);
        deviceMixer = null;
        foreach (var clip in decoded.Values) if (clip != null) mixer.TryRelease(clip);
        decoded.Clear();
        RL.CloseAudioDevice();
    }
}
