namespace Playroom.Engine.Audio;

/// <summary>
/// A sound channel: one clip at a time, with volume, mute and loop. Its <see cref="Time"/> advances with real frame
/// time while it plays, so a clip that does not loop ends by itself after its length, with or without a device.
/// </summary>
public sealed class AudioChannel
{
    internal AudioChannel(AudioMixer mixer, string name) { Mixer = mixer; Name = name; }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioClip? Clip { get; set; }
    public float Volume { get; set => field = Math.Clamp(value, 0f, 1f); } = 1f;
    public bool Mute { get; set; }
    public bool Loop { get; set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Playback position in seconds.</summary>
    public float Time { get; set; }
    /// <summary>Counts starts, so a backend sees a restart of the same clip.</summary>
    public int PlayCount { get; private set; }
    /// <summary>The backend's voice for this channel.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Plays the clip from its beginning, cutting off what played before.</summary>
    public void Play()
    {
        if (Clip == null) { IsPlaying = false; return; }
        Time = 0;
        IsPlaying = true;
        PlayCount++;
    }

    public void Stop()
    {
        IsPlaying = false;
        Time = 0;
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying || Clip == null) return;
        Time += dt;
        if (Time < Clip.Length) return;
        if (Loop && Clip.Length > 0) Time %= Clip.Length;
        else { IsPlaying = false; Time = 0; }
    }

    /// <summary>The volume the listener hears.</summary>
    public float EffectiveVolume => Mute ? 0 : Volume * Mixer.MasterVolume;

    public override string ToString() => $"AudioChannel '{Name}' {(IsPlaying ? "playing " + Clip?.Name : "idle")}";
}

/// <summary>What a sound device does with the mixer's channels each frame.</summary>
public interface IAudioBackend
{
    /// <summary>Brings the device in line with the channels: starts, stops, volumes.</summary>
    void Sync(IReadOnlyList<AudioChannel> channels);

    /// <summary>Holds every voice where it is (true) or lets them go on (false); see <see cref="AudioMixer.Paused"/>.</summary>
    void SetPaused(bool paused);
}

/// <summary>The runtime's channels. Without a backend it is the headless mixer: state and time only.</summary>
public sealed class AudioMixer
{
    readonly List<AudioChannel> channels = new();

    public IAudioBackend? Backend { get; set; }
    public float MasterVolume { get; set; } = 1f;
    /// <summary>While set, every channel holds where it is (the device pauses its voices) and goes on when cleared.</summary>
    public bool Paused
    {
        get;
        set { if (field == value) return; field = value; Backend?.SetPaused(value); }
    }
    public IReadOnlyList<AudioChannel> Channels => channels;

    public AudioChannel CreateChannel(string name)
    {
        var c = new AudioChannel(this, name);
        channels.Add(c);
        return c;
    }

    public void Release(AudioChannel channel)
    {
        channel.Stop();
        Backend?.Sync(new[] { channel });
        channels.Remove(channel);
    }

    internal void Tick(float unscaledDt)
    {
        if (!Paused) foreach (var c in channels) c.Advance(unscaledDt);
        Backend?.Sync(channels);
    }
}
