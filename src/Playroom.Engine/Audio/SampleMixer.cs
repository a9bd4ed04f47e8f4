using System.Runtime.InteropServices;

namespace Playroom.Engine.Audio;

/// <summary>
/// A clip decoded to 16-bit mono samples at its mixer's rate: the form the game's clips are made in (22 kHz mono),
/// a ninth of the 32-bit float stereo at 48 kHz that a device mixes in. The samples live in native memory, so a
/// clip let go gives its memory back at once rather than waiting, as a large managed array would, for the oldest
/// generation's next collection. Only <see cref="SampleMixer.TryRelease"/> frees them, and never while a voice
/// reads them; a clip nobody holds any more is freed when it is collected.
/// </summary>
public sealed unsafe class PcmClip
{
    short* data;

    /// <summary>A copy of <paramref name="samples"/>.</summary>
    public PcmClip(ReadOnlySpan<short> samples, int rate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rate);
        Rate = rate;
        Length = samples.Length;
        data = (short*)NativeMemory.Alloc((nuint)Math.Max(1, samples.Length), sizeof(short));
        samples.CopyTo(new Span<short>(data, Length));
    }

    public int Rate { get; }
    /// <summary>Samples, one a frame.</summary>
    public int Length { get; }
    public long Bytes => (long)Length * sizeof(short);
    public bool Released => data == null;

    /// <summary>The samples; empty once released.</summary>
    public ReadOnlySpan<short> Samples => data == null ? default : new ReadOnlySpan<short>(data, Length);

    /// <summary>Frees the samples; the mixer calls it under its lock, once no voice reads them.</summary>
    internal void Free()
    {
        if (data == null) return;
        NativeMemory.Free(data);
        data = null;
        GC.SuppressFinalize(this);
    }

    // Unreachable means no voice holds it either: nothing can read the samples any more.
    ~PcmClip() { if (data != null) NativeMemory.Free(data); }
}

/// <summary>
/// Mixes short clips into one 16-bit mono stream that the device plays, so a clip is kept decoded only in its own
/// small form. Every voice reads its clip from the start, at a volume from 0 to 1, once or looping; a voice ends by
/// itself at the end of a clip that does not loop. While <see cref="Paused"/> every voice holds where it is and
/// the output is silence. A volume change is ramped over the next block mixed, so a fade never clicks.
/// <see cref="Mix"/> runs on the device's thread; every other call on the game's. One lock guards both, held for
/// the length of one block's mixing at most.
/// </summary>
public sealed class SampleMixer
{
    readonly object gate = new();
    readonly List<MixerVoice> voices = new();
    int[] sums = new int[1024];

    public SampleMixer(int rate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rate);
        Rate = rate;
    }

    /// <summary>Samples a second, of the output and of every clip played.</summary>
    public int Rate { get; }

    public bool Paused
    {
        get { lock (gate) return paused; }
        set { lock (gate) paused = value; }
    }
    bool paused;

    /// <summary>Starts <paramref name="clip"/> from its beginning on a voice of its own.</summary>
    public MixerVoice Play(PcmClip clip, float volume = 1f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(clip.Released, clip);
        if (clip.Rate != Rate) throw new ArgumentException($"clip at {clip.Rate} Hz played by a mixer at {Rate} Hz", nameof(clip));
        var v = new MixerVoice(this, clip);
        volume = Math.Clamp(volume, 0f, 1f);
        v.Target = v.Applied = volume;
        v.Loop = loop;
        lock (gate)
        {
            v.Active = clip.Length > 0 && !clip.Released;
            if (v.Active) voices.Add(v);
        }
        return v;
    }

    /// <summary>Whether a voice still reads <paramref name="clip"/>: while one does, the clip must be kept.</summary>
    public bool Uses(PcmClip clip)
    {
        lock (gate)
            foreach (var v in voices)
                if (ReferenceEquals(v.Clip, clip)) return true;
        return false;
    }

    /// <summary>Frees <paramref name="clip"/>'s samples unless a voice still reads them (one playing or paused); true when freed.</summary>
    public bool TryRelease(PcmClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (gate)
        {
            foreach (var v in voices)
                if (ReferenceEquals(v.Clip, clip)) return false;
            clip.Free();
            return true;
        }
    }

    /// <summary>Voices playing or paused.</summary>
    public int VoiceCount { get { lock (gate) return voices.Count; } }

    internal void Stop(MixerVoice v)
    {
        lock (gate) { v.Active = false; voices.Remove(v); }
    }

    internal void Set(MixerVoice v, float volume, bool loop)
    {
        lock (gate) { v.Target = Math.Clamp(volume, 0f, 1f); v.Loop = loop; }
    }

    internal bool IsActive(MixerVoice v) { lock (gate) return v.Active; }

    /// <summary>Fills <paramref name="output"/> with the next samples of every voice, summed and clipped to 16 bits.</summary>
    public void Mix(Span<short> output)
    {
        lock (gate)
        {
            if (paused || voices.Count == 0) { output.Clear(); return; }
            if (sums.Length < output.Length) sums = new int[output.Length];
            var sum = sums.AsSpan(0, output.Length);
            sum.Clear();
            for (int i = voices.Count - 1; i >= 0; i--)
            {
                var v = voices[i];
                MixVoice(v, sum);
                if (!v.Active) voices.RemoveAt(i);
            }
            for (int i = 0; i < output.Length; i++) output[i] = (short)Math.Clamp(sum[i], short.MinValue, short.MaxValue);
        }
    }

    static void MixVoice(MixerVoice v, Span<int> sum)
    {
        var samples = v.Clip.Samples;
        int n = sum.Length, pos = v.Position;
        float from = v.Applied, to = v.Target;
        float step = (to - from) / n;
        for (int i = 0; i < n; i++)
        {
            if (pos >= samples.Length)
            {
                if (!v.Loop) { v.Active = false; break; }
                pos = 0;
            }
            float gain = from == to ? to : from + step * (i + 1);
            sum[i] += gain == 1f ? samples[pos] : (int)(samples[pos] * gain);
            pos++;
        }
        // A clip that ends exactly with the block is over; one that loops goes on from its start next block.
        if (pos >= samples.Length && !v.Loop) v.Active = false;
        v.Position = pos;
        v.Applied = to;
    }
}

/// <summary>One clip playing on a <see cref="SampleMixer"/>; its volume and loop flag may change while it plays.</summary>
public sealed class MixerVoice
{
    readonly SampleMixer mixer;

    internal MixerVoice(SampleMixer mixer, PcmClip clip) { this.mixer = mixer; Clip = clip; }

    public PcmClip Clip { get; }
    internal int Position;
    internal float Target, Applied;
    internal bool Loop, Active;

    /// <summary>Still sounding (or held while the mixer is paused); false once it ended or was stopped.</summary>
    public bool IsPlaying => mixer.IsActive(this);

    public void Stop() => mixer.Stop(this);

    public void Set(float volume, bool loop) => mixer.Set(this, volume, loop);
}
