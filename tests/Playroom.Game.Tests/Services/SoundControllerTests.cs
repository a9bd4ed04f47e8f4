/*
 * Drives a SoundController through its public calls on a headless host and checks the result on
 * its audio channels after stepping game time. The constructor builds one controller with a 20 s
 * ambience clip in a scene, so each SoundControllerTests case starts with ambience already playing
 * and no other sound requested. Timing cases depend on host.Run between calls, because fades and
 * effect spacing advance only with the host's clock. SpeechAudioTests needs no host: it checks how
 * a speech set picks clips and how it loads from JSON.
 */
using Playroom.Engine;
using Playroom.Engine.Hosting;
using Playroom.Game.Services;

namespace Playroom.Game.Tests.Services;

public sealed class SoundControllerTests : GameTestBase
{
    /// <summary>
    /// A field initializer runs before the base class constructor, so this host is built before any
    /// setup GameTestBase does in its own constructor.
    /// </summary>
    readonly HeadlessHost host = NewHost();
    readonly SoundController sound;

    public SoundControllerTests()
    {
        // A readonly field can't be assigned inside a lambda, so the scene builder hands the
        // controller out through this local. The Step below must come before it is read.
        SoundController? made = null;
        host.Load("Sound", _ =>
        {
            made = new GameObject("Services").AddBehaviour<SoundController>(s => s.clip_ambience = AudioClip.Synthetic("ambience", 20));
        });
        host.Step();
        sound = made!;
    }

    static AudioClip Clip(string name, float length = 2) => AudioClip.Synthetic(name, length);

    [Fact]
    public void Twelve_effects_in_one_frame_rotate_through_ten_channels_and_cut_off_the_first_two()
    {
        // With ten channels, clip i lands on channel i % 10: clips 10 and 11 replace 0 and 1, and
        // the next free slot is 12 % 10 = 2. No host step runs between the calls, so all twelve
        // fall in one frame.
        var clips = Enumerable.Range(0, 12).Select(i => Clip("fx" + i)).ToArray();
        foreach (var c in clips) sound.PlaySound(c);

        Assert.Equal(10, sound.sfx.Length);
        Assert.Same(clips[10], sound.sfx[0]!.Clip);
        Assert.Same(clips[11], sound.sfx[1]!.Clip);
        for (int i = 2; i < 10; i++) Assert.Same(clips[i], sound.sfx[i]!.Clip);
        Assert.All(sound.sfx, c => Assert.True(c!.IsPlaying));
        Assert.Equal(2, sound.nextAudioSourceToUse);
    }

    [Fact]
    public void With_a_spacing_of_0_2_s_an_effect_0_1_s_after_another_is_dropped()
    {
        sound.waitTime = 0.2f;
        sound.PlaySound(Clip("first"));
        host.Run(0.1f);
        sound.PlaySound(Clip("second"));
        // The dropped effect must not use up a channel, so channel 1 is still empty.
        Assert.Null(sound.sfx[1]!.Clip);

        // Now 0.25 s after the first effect but only 0.15 s after the dropped one. The third
        // plays, so spacing counts from the last effect that played, not the last request.
        host.Run(0.15f);
        var third = Clip("third");
        sound.PlaySound(third);
        Assert.Same(third, sound.sfx[1]!.Clip);
    }

    [Fact]
    public void Sound_switch_mutes_music_and_ambience_and_drops_effects_but_speech_plays_on()
    {
        sound.ToggleSound();
        Assert.False(SoundController.sound_on);
        Assert.True(sound.audioSource_Music!.Mute);
        Assert.True(sound.ambienceChannel!.Mute);
        sound.PlaySound(Clip("dropped"));
        sound.PlaySpeech(Clip("line"));
        Assert.True(sound.speechChannel!.IsPlaying);

        sound.ToggleSound();
        Assert.False(sound.audioSource_Music.Mute);
        Assert.False(sound.ambienceChannel.Mute);
        // A step after switching back on shows that the dropped effect was not queued for later.
        host.Step();
        Assert.All(sound.sfx, c => Assert.False(c!.IsPlaying));
    }

    [Fact]
    public void Speech_switch_holds_back_speech_only()
    {
        sound.ToggleSpeech();
        sound.PlaySpeech(Clip("line"));
        sound.PlaySound(Clip("fx"));
        Assert.False(sound.speechChannel!.IsPlaying);
        Assert.True(sound.sfx[0]!.IsPlaying);
        Assert.True(sound.ambienceChannel!.IsPlaying);
    }

    [Fact]
    public void Music_fades_in_and_out_over_0_4_s_of_game_time_and_stands_still_while_paused()
    {
        var music = sound.audioSource_Music!;
        // Music rises to 0.5, not 1, so halfway through the 0.4 s fade it stands near 0.25; the
        // range leaves room for frame steps. The 60 s clip cannot end by itself during the test.
        sound.PlayMusic(Clip("music", 60));
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, music.Volume);
        host.Run(0.2f);
        Assert.InRange(music.Volume, 0.22f, 0.28f);

        host.Runtime.Clock.TimeScale = 0;
        // A fade driven by unscaled time would finish during this second.
        host.Run(1f);
        Assert.InRange(music.Volume, 0.22f, 0.28f);
        host.Runtime.Clock.TimeScale = 1;

        // 0.45 s of unpaused time exceeds the 0.4 s fade, so the volume must land exactly on its
        // end value.
        host.Run(0.25f);
        Assert.Equal(0.5f, music.Volume);

        sound.StopMusic();
        host.Run(0.2f);
        Assert.InRange(music.Volume, 0.22f, 0.28f);
        // Playback goes on while the volume falls and stops only once it reaches zero.
        Assert.True(music.IsPlaying);
        host.Run(0.25f);
        Assert.Equal(0f, music.Volume);
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void Speech_fades_over_1_s_without_stopping_and_a_new_line_plays_at_full_volume()
    {
        var speech = sound.speechChannel!;
        sound.FadeOut();
        // With no speech playing, a fade request starts nothing.
        Assert.Null(sound.speechFade);

        sound.PlaySpeech(Clip("long line", 10));
        sound.FadeOut();
        // Half of a 1 s fade from full volume leaves about 0.5.
        host.Run(0.5f);
        Assert.InRange(speech.Volume, 0.45f, 0.55f);
        host.Run(0.6f);
        Assert.True(speech.IsPlaying);
        Assert.InRange(speech.Volume, 0f, 0.05f);

        sound.PlaySpeech(Clip("next", 10));
        sound.FadeOut();
        host.Run(0.3f);
        sound.PlaySpeech(Clip("after", 10));
        // If the earlier fade were still running it would be 0.8 s along and near 0.2; exactly 1
        // means the new line cancelled it.
        host.Run(0.5f);
        Assert.Equal(1f, speech.Volume);
    }

    [Fact]
    public void A_music_clip_that_ends_is_not_restarted()
    {
        sound.PlayMusic(Clip("short tune", 1));
        host.Run(1.2f);
        Assert.False(sound.audioSource_Music!.IsPlaying);
        // The extra 2 s would expose a restart that comes some time after the clip ends.
        host.Run(2f);
        Assert.False(sound.audioSource_Music.IsPlaying);
    }

    [Fact]
    public void A_second_controller_destroys_itself_and_the_first_keeps_playing()
    {
        var second = new GameObject("More services");
        second.AddBehaviour<SoundController>();
        host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(sound, SoundController.instance);
        Assert.True(sound.ambienceChannel!.IsPlaying);
    }

    [Fact]
    public void Play_SFX_without_a_controller_logs_and_plays_nothing()
    {
        // Clearing only the static reference leaves the controller alive, so its first channel can
        // still be checked for silence.
        SoundController.instance = null;
        SoundController.Play_SFX(Clip("fx"));
        Assert.Equal(new[] { "Sound controller is null" }, Log.Errors);
        Assert.False(sound.sfx[0]!.IsPlaying);
    }
}

public sealed class SpeechAudioTests : GameTestBase
{
    static AudioClip[] Group(string name, int n) => Enumerable.Range(0, n).Select(i => AudioClip.Synthetic(name + i, 1)).ToArray();

    [Fact]
    public void Picks_walk_one_shared_index_in_rotation()
    {
        var set = new SO_SpeechAudio { clips_Intro = Group("intro", 3), clips_Success = Group("win", 2), clips_LoseGame = Group("end", 1) };

        // The index moves before the first pick is made, so the rotation begins at 1 and wraps to
        // 0 after 2.
        var intros = Enumerable.Range(0, 4).Select(_ => Array.IndexOf(set.clips_Intro, set.GetClip_Start())).ToArray();
        Assert.Equal(new[] { 1, 2, 0, 1 }, intros);

        set.GetClip_Start(); // index 2
        // Stepping on from 2 gives 3, which wraps to 1 in a group of two; LastRandomSpeech then
        // reads 2, one above the index just used.
        Assert.Same(set.clips_Success[1], set.GetClip_Win());
        Assert.Equal(2, set.LastRandomSpeech);

        // A group of one gives its clip in both modes (and the rotating pick resets the shared index).
        Assert.Same(set.clips_LoseGame[0], set.GetClip_LoseGame());
        Assert.Same(set.clips_LoseGame[0], SO_SpeechAudio.GetClipFromList(set.clips_LoseGame, false));
        // A group the set was given no clips for, like a null list, yields null instead of
        // throwing.
        Assert.Null(set.GetClip_Lose());
        Assert.Null(SO_SpeechAudio.GetClipFromList(null, true));
    }

    [Fact]
    public void A_speech_set_file_names_its_clips_and_a_broken_one_names_the_field()
    {
        var dir = Directory.CreateTempSubdirectory("speech");
        try
        {
            // Only a.ogg is written to disk, yet all three names must come back as clips.
            // clips_TryAgain is left out of the JSON and must load as an empty array.
            File.WriteAllText(Path.Combine(dir.FullName, "good.json"), """{ "music": "m.ogg", "clips_Intro": ["a.ogg", "b.ogg"], "clips_Success": [] }""");
            File.WriteAllText(Path.Combine(dir.FullName, "bad.json"), """{ "clips_Intro": "a.ogg" }""");
            File.WriteAllBytes(Path.Combine(dir.FullName, "a.ogg"), Array.Empty<byte>());
            var assets = new Assets(dir.FullName);

            var good = SO_SpeechAudio.Load(assets, "good.json")!;
            Assert.Equal(new[] { "a.ogg", "b.ogg" }, good.clips_Intro.Select(c => c.Path));
            Assert.Equal("m.ogg", good.music!.Path);
            Assert.Empty(good.clips_TryAgain);

            // Clears earlier entries so that Assert.Single counts only errors from the broken
            // file.
            Log.Reset();
            Assert.Null(SO_SpeechAudio.Load(assets, "bad.json"));
            Assert.Contains("'bad.json': field 'clips_Intro'", Assert.Single(Log.Errors));
        }
        finally { dir.Delete(true); }
    }
}
