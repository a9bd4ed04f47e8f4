/*
 * Exercises the parents' page and the settings behind it, mostly by acting, restarting on the same
 * data folder and looking at what came back. ResetProcessState followed by a new start plays the
 * part of closing and reopening the game, so values seen afterwards were read from disk. The page
 * is opened directly with ParentsPage.Open, without going through the gate, and its buttons are
 * found by object name.
 */
using Playroom.Game.AdsAnalytics;
using Playroom.Game.Core;
using Playroom.Game.Services;
using Playroom.Game.UI;

namespace Playroom.Game.Tests.Family;

/// <summary>The parents' page: erasing the child's progress, and the settings remembered across starts.</summary>
public sealed class ParentsPageTests : GameTestBase
{
    readonly string dataDir = TempDir();

    [Fact]
    public void Erase_removes_the_progress_and_the_usage_events_and_nothing_else()
    {
        var host = StartGame(dataDir);
        var pm = PlayerManager.instance!;
        // Sets up both kinds of data: two cleared levels that must go, and a language, a flag and
        // a music setting that must stay.
        pm.ChangeLanguage(Language.Spanish);
        pm.MarkLevelAsClear("Difference_3");
        pm.MarkLevelAsClear("Forest");
        pm.AddFlag("ParentsConsent");
        SoundController.instance!.ToggleMusic();
        File.WriteAllText(Path.Combine(dataDir, Pilu.Environment.SettingsFileName), "{\"URL_StoreLink\":\"https://example.org/s\"}");
        // Raised so that a usage events file exists; without it, the later check that the file is
        // gone would prove nothing.
        GameEvents.cb_MiniGameStart?.Invoke("Difference", 3);
        var events = Path.Combine(dataDir, EventsFile.FileName);
        Assert.True(File.Exists(events));
        // The texts are taken before the page is opened, so a rewrite of one of these files with
        // other contents would show.
        var untouched = new[] { "GameData.json", "Preferences.json", Pilu.Environment.SettingsFileName }
            .ToDictionary(f => f, f => File.ReadAllText(Path.Combine(dataDir, f)));

        var page = ParentsPage.Open();
        host.Step();
        host.TapUI(host.Runtime.Find("Button_Erase")!);
        Assert.True(page.confirmPanel!.ActiveSelf);
        Assert.Equal(2, pm.playerData.levelsClear.Count);   // nothing is erased before the second confirmation
        host.TapUI(host.Runtime.Find("Button_EraseYes")!);

        Assert.False(File.Exists(events));
        foreach (var (file, text) in untouched) Assert.Equal(text, File.ReadAllText(Path.Combine(dataDir, file)));
        // The files alone do not show that the progress is gone, so the game is started again and
        // asked for its cleared levels.
        ResetProcessState();
        StartGame(dataDir);
        Assert.Empty(PlayerManager.instance!.playerData.levelsClear);
        Assert.Equal(Language.Spanish, PlayerManager.instance.Language);
        Assert.True(PlayerManager.instance.IsFlagged("ParentsConsent"));
    }

    [Fact]
    public void Switches_volume_and_window_are_remembered_across_two_starts_and_mute_keeps_them()
    {
        var host = StartGame(dataDir);
        var sound = SoundController.instance!;
        sound.ToggleSpeech();
        sound.ToggleMusic();
        sound.Volume = 0.3f;
        GameSetup.RememberWindow(1000, 640, fullscreen: false);
        GameSetup.RememberWindow(1920, 1080, fullscreen: true);   // fullscreen keeps the windowed size

        ResetProcessState();
        host = StartGame(dataDir);
        // Only speech and music were switched off, so the main sound switch must come back on.
        Assert.True(SoundController.sound_on);
        Assert.False(SoundController.speech_on);
        Assert.False(SoundController.music_on);
        Assert.True(SoundController.instance!.audioSource_Music!.Mute);
        Assert.Equal(0.3f, host.Runtime.Audio.MasterVolume, 3);
        var window = GameSetup.RememberedSettings(dataDir)!;
        // The size comes from the first call and the fullscreen flag from the second: 1920 by 1080
        // must not replace 1000 by 640.
        Assert.Equal((1000, 640, true), (window.windowWidth, window.windowHeight, window.fullscreen));

        // --mute starts silent for this run only.
        ResetProcessState();
        var muted = NewHost();
        foreach (var name in new[] { "Main", "Lobby" }) muted.Runtime.Scenes.Register(name, _ => { });
        GameSetup.Install(muted.Runtime, new GameOptions { DataDir = dataDir, Mute = true });
        Assert.False(SoundController.sound_on);
        Assert.False(SoundController.speech_on);
        Assert.True(GameSetup.RememberedSettings(dataDir)!.sound);
    }

    [Fact]
    public void The_page_switches_sound_and_volume_and_counts_the_levels_played()
    {
        var host = StartGame(dataDir);
        PlayerManager.instance!.MarkLevelAsClear("Difference_1");
        // A campaign level and two single levels, each logged as the running game logs them (for both services).
        GameEvents.cb_MiniGameStart?.Invoke("Difference", 1);
        // These two calls and the one above make the 3 expected on the page; the 1 is the level
        // marked as clear.
        for (int i = 0; i < 2; i++) GameEvents.cb_CampaignLevelStart?.Invoke("Couples", i);
        var page = ParentsPage.Open();
        host.Step();
        Assert.Contains("3", page.levelsValue!.Text);
        Assert.Contains("1", page.levelsValue.Text);

        host.TapUI(host.Runtime.Find("Toggle_sound")!);
        Assert.False(SoundController.sound_on);
        host.TapUI(host.Runtime.Find("Volume_Down")!);
        Assert.Equal(0.9f, host.Runtime.Audio.MasterVolume, 3);
        Assert.Equal("90 %", page.volumeValue!.Text);
        // One tap gave 0.9. At that step nine more reach zero, so twelve go past it and show that
        // the volume stops there and does not turn negative.
        for (int i = 0; i < 12; i++) host.TapUI(host.Runtime.Find("Volume_Down")!);
        Assert.Equal(0f, host.Runtime.Audio.MasterVolume, 3);
    }
}
