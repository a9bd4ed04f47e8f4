/*
 * Checks the software mixer sample by sample, with the tests pulling blocks by hand through Mix as
 * an audio device would. Play turns a clip into a voice, each Mix call advances the voices that
 * are playing, and the voice handle changes, stops or reports on playback. Expected blocks are
 * therefore exact and depend on how many samples earlier calls consumed. The last test covers
 * decoding, which must deliver clips in the one-channel form and at the rate the mixer accepts.
 */
using Playroom.Engine.Audio;
using Playroom.Engine.Raylib;
using Playroom.Engine.Tests.Storage;

namespace Playroom.Engine.Tests.Audio;

public class SampleMixerTests
{
    /// <summary>
    /// Clips and mixers here share this rate, because Play throws for a clip at any other.
    /// </summary>
    const int Rate = 22050;

    static PcmClip Clip(params short[] samples) => new(samples, Rate);

    static short[] Mix(SampleMixer mixer, int n)
    {
        var block = new short[n];
        mixer.Mix(block);
        return block;
    }

    [Fact]
    public void A_clip_at_full_volume_comes_out_sample_for_sample_across_blocks_then_ends()
    {
        // The values climb by 37 from -32768 to 4195 without wrapping, so no two are equal and a
        // dropped, repeated or reordered sample shows up.
        var samples = Enumerable.Range(0, 1000).Select(i => (short)(i * 37 % 65536 - 32768)).ToArray();
        var mixer = new SampleMixer(Rate);
        var voice = mixer.Play(new PcmClip(samples, Rate));
        var heard = new List<short>();
        // Blocks that do not divide the clip, as the device asks for whatever its period is.
        foreach (int n in new[] { 1, 313, 512, 300 }) heard.AddRange(Mix(mixer, n));
        Assert.Equal(samples, heard.Take(1000));
        // The blocks total 1126 samples, so the last 126 lie beyond the clip and must be silence.
        Assert.All(heard.Skip(1000), s => Assert.Equal(0, s));
        Assert.False(voice.IsPlaying);
        Assert.Equal(0, mixer.VoiceCount);
    }

    [Fact]
    public void A_clip_ending_exactly_with_a_block_is_over()
    {
        var mixer = new SampleMixer(Rate);
        var voice = mixer.Play(Clip(1, 2, 3, 4));
        Assert.Equal(new short[] { 1, 2, 3, 4 }, Mix(mixer, 4));
        // The end is noticed in the block that takes the last sample, with no further Mix call
        // needed.
        Assert.False(voice.IsPlaying);
    }

    [Theory]
    [InlineData(1000, 2000, 3000)]
    [InlineData(30000, 30000, 32767)]
    [InlineData(-30000, -30000, -32768)]
    [InlineData(32767, -32768, -1)]
    public void Voices_are_summed_and_clipped_to_16_bits(short a, short b, short expected)
    {
        var mixer = new SampleMixer(Rate);
        mixer.Play(Clip(a, a));
        mixer.Play(Clip(b));
        // The second clip has one sample, so only the first output is a sum: 30000 + 30000
        // saturates at 32767 instead of wrapping round. Then a sounds alone, and silence follows.
        Assert.Equal(new[] { expected, a, (short)0 }, Mix(mixer, 3));
    }

    [Fact]
    public void Volume_scales_and_a_change_ramps_over_one_block_to_its_new_value()
    {
        var mixer = new SampleMixer(Rate);
        var voice = mixer.Play(Clip(Enumerable.Repeat((short)10000, 12).ToArray()), volume: 0.5f);
        // The starting volume applies from the first sample; only later changes ramp.
        Assert.Equal(Enumerable.Repeat((short)5000, 4), Mix(mixer, 4));
        voice.Set(0f, loop: false);
        var ramp = Mix(mixer, 4);
        // The gain falls from 0.5 to 0 in four equal steps, 0.375, 0.25, 0.125 and 0, so the
        // block's last sample already has the new volume.
        Assert.Equal(new short[] { 3750, 2500, 1250, 0 }, ramp);
        Assert.Equal(new short[4], Mix(mixer, 4));
        Assert.False(voice.IsPlaying); // silent, but it played to its end
    }

    [Fact]
    public void A_looping_clip_wraps_without_a_gap_until_stopped_or_its_loop_flag_goes()
    {
        var mixer = new SampleMixer(Rate);
        var voice = mixer.Play(Clip(1, 2, 3), loop: true);
        Assert.Equal(new short[] { 1, 2, 3, 1, 2, 3, 1, 2 }, Mix(mixer, 8));
        voice.Set(1f, loop: false);
        // Eight samples left the voice two into its third pass, so with looping off it still plays
        // the remaining 3 before it ends.
        Assert.Equal(new short[] { 3, 0, 0 }, Mix(mixer, 3));
        Assert.False(voice.IsPlaying);

        var again = mixer.Play(Clip(1, 2, 3), loop: true);
        Mix(mixer, 2);
        again.Stop();
        // Stop cuts the voice at once: the 3 that was due next is not heard.
        Assert.Equal(new short[3], Mix(mixer, 3));
        Assert.False(again.IsPlaying);
    }

    [Fact]
    public void Paused_voices_hold_their_place_and_keep_their_clip_in_use()
    {
        var mixer = new SampleMixer(Rate);
        var clip = Clip(1, 2, 3, 4, 5);
        var voice = mixer.Play(clip);
        Assert.Equal(new short[] { 1, 2 }, Mix(mixer, 2));
        mixer.Paused = true;
        Assert.Equal(new short[4], Mix(mixer, 4));
        Assert.True(voice.IsPlaying);
        Assert.True(mixer.Uses(clip)); // a paused clip is never let go: it goes on where it stopped
        mixer.Paused = false;
        // Playback resumes at the third sample, so the four silent samples mixed during the pause
        // used up none of the clip.
        Assert.Equal(new short[] { 3, 4, 5, 0 }, Mix(mixer, 4));
        Assert.False(mixer.Uses(clip));
    }

    [Fact]
    public void A_clip_is_freed_only_once_no_voice_reads_it_playing_or_paused()
    {
        var mixer = new SampleMixer(Rate);
        var clip = Clip(1, 2, 3, 4);
        var shared = Clip(7, 7);
        mixer.Play(clip);
        mixer.Play(shared);
        var second = mixer.Play(shared, loop: true);
        // This takes one sample from each of the three voices, leaving 2, 3, 4 in the clip and a
        // single 7 in the shared one-shot voice.
        Mix(mixer, 1);
        mixer.Paused = true;
        Assert.False(mixer.TryRelease(clip));
        mixer.Paused = false;
        Assert.False(mixer.TryRelease(clip));
        // Its samples are intact; the first voice of the shared clip ends, the looping one goes on.
        Assert.Equal(new short[] { 2 + 7 + 7, 3 + 7, 4 + 7, 7 }, Mix(mixer, 4));
        // A refused release is not remembered, so the caller has to ask again once the clip has
        // ended.
        Assert.True(mixer.TryRelease(clip));
        Assert.True(clip.Released);
        Assert.Throws<ObjectDisposedException>(() => mixer.Play(clip));

        // A clip two voices read is kept until the last of them stops.
        Assert.False(mixer.TryRelease(shared));
        second.Stop();
        // Stopping the last voice is enough; no block has to be mixed in between.
        Assert.True(mixer.TryRelease(shared));
        Assert.Equal(new short[2], Mix(mixer, 2));
    }

    [Fact]
    public void A_clip_at_another_rate_is_refused_and_an_empty_one_plays_nothing()
    {
        var mixer = new SampleMixer(Rate);
        Assert.Throws<ArgumentException>(() => mixer.Play(new PcmClip(new short[] { 1 }, 44100)));
        // An empty clip still returns a voice, already finished, so callers need no null check.
        Assert.False(mixer.Play(Clip()).IsPlaying);
        Assert.Equal(0, mixer.VoiceCount);
    }

    /// <summary>
    /// Writes a 16-bit PCM file with the usual 44-byte header. The samples are interleaved, so
    /// their count covers all channels.
    /// </summary>
    static void WriteWav(string path, int rate, int channels, short[] samples)
    {
        using var w = new BinaryWriter(File.Create(path));
        // The u8 literals go out as bare bytes, whereas a string would get a length prefix. The
        // size field leaves out the first 8 bytes, hence 36 plus the data.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
    }

    [Fact]
    public void Decoding_keeps_a_clip_in_the_mixers_form_and_converts_one_made_otherwise()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Path);
        var samples = Enumerable.Range(0, 2205).Select(i => (short)(Math.Sin(i * 0.05) * 12000)).ToArray();
        var own = Path.Combine(dir.Path, "own.wav");
        WriteWav(own, Rate, 1, samples);
        var pcm = RaylibAudio.Decode(own)!;
        Assert.Equal(samples, pcm.Samples.ToArray());
        // Two bytes per sample: 2205 samples make 4410 bytes.
        Assert.Equal(samples.Length * 2, pcm.Bytes);

        // Stereo at twice the rate: a tenth of a second still, in one channel at the mixer's rate.
        var stereo = Path.Combine(dir.Path, "stereo.wav");
        WriteWav(stereo, 2 * Rate, 2, Enumerable.Repeat((short)8000, 2 * 4410).ToArray());
        var converted = RaylibAudio.Decode(stereo)!;
        // 4410 stereo frames at 44100 Hz become about 2205 samples; the range leaves room for
        // rounding in the resampler.
        Assert.InRange(converted.Samples.Length, 2200, 2210);
        // Both channels hold 8000, so averaging them keeps 8000 where adding them would give
        // 16000.
        Assert.InRange(converted.Samples[1000], 7900, 8100);

        var broken = Path.Combine(dir.Path, "broken.wav");
        File.WriteAllBytes(broken, "RIFF not a wave"u8.ToArray());
        // An undecodable file gives null, not an exception.
        Assert.Null(RaylibAudio.Decode(broken));
    }
}
