/*
 * Checks the behaviours that fit a scene to the window and several small ones that work on their
 * own, each in a headless scene built for the test. The camera tests vary the screen size and look
 * at the viewport and at the extra camera behind the bars. The others tap, step or call a
 * behaviour and read the animator, label or opened link that results, and the last checks the
 * shared sound, text and effect services. Several of these settings are static, so tests that
 * replace them put them back in a finally block.
 */
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.Hosting;
using Playroom.Engine.Physics2D;
using Playroom.Engine.Storage;
using Playroom.Engine.UI;
using Playroom.Game.Framework;
using Playroom.Game.Services;

namespace Playroom.Game.Tests.Services;

/// <summary>
/// The crop's results are partly static: cam, screenWidth and xOffset describe the scene loaded
/// last.
/// </summary>
public sealed class CameraCropTests : GameTestBase
{
    /// <summary>
    /// Loads a scene whose main camera has the crop beside it, and returns that camera once the
    /// load has run the build callback.
    /// </summary>
    static Camera LoadCroppedScene(HeadlessHost host, string name = "Scene")
    {
        Camera? cam = null;
        host.Load(name, _ =>
        {
            var o = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam = o.AddBehaviour<Camera>();
            o.AddBehaviour<CameraCrop>();
        });
        return cam!;
    }

    /// <summary>
    /// The expected view is the largest 16 by 9 area, as fractions of the screen. At 2400 by 1080
    /// it is 1920 wide, so 1920 / 2400 = 0.8 with 0.1 left on each side; at 2048 by 1536 it is 1152
    /// high, so 0.75 with 0.125 above and below.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 0f, 1f, 1f)]
    [InlineData(2400, 1080, 0.1f, 0f, 0.8f, 1f)]
    [InlineData(2048, 1536, 0f, 0.125f, 1f, 0.75f)]
    [InlineData(1279, 720, 0f, 0f, 1f, 1f)] // 1.7763...: cut to 1.77, a match
    public void The_view_is_fitted_to_16_by_9_with_black_bars(int width, int height, float x, float y, float w, float h)
    {
        var host = new HeadlessHost(null, width, height);
        var cam = LoadCroppedScene(host);

        var v = cam.Viewport;
        Assert.Equal(new[] { x, y, w, h }, new[] { v.X, v.Y, v.Width, v.Height }, (a, b) => MathF.Abs(a - b) < 1e-3f);
        bool bars = w < 1 || h < 1;
        var background = host.Runtime.Find(CameraCrop.BackgroundCameraName);
        // The extra camera is made only when part of the screen is left uncovered.
        Assert.Equal(bars, background != null);
        if (background != null)
        {
            var bc = background.GetBehaviour<Camera>()!;
            // The lowest depth puts this camera before the others, and an empty culling mask keeps
            // objects out of its picture, so all it does is clear the screen to black.
            Assert.Equal((int.MinValue, 0, Color.Black, CameraClear.SolidColor), ((int)bc.Depth, bc.CullingMask, bc.BackgroundColor, bc.ClearFlags));
        }
    }

    [Fact]
    public void The_background_camera_goes_with_its_scene_and_the_next_scene_makes_its_own()
    {
        var host = new HeadlessHost(null, 2400, 1080);
        LoadCroppedScene(host, "First");
        var first = host.Runtime.Find(CameraCrop.BackgroundCameraName)!;
        LoadCroppedScene(host, "Second");
        var second = host.Runtime.Find(CameraCrop.BackgroundCameraName);
        Assert.True(first.IsDestroyed);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        // At 2400 by 1080 the view is 1920 pixels wide with 240 on each side; the ranges allow one
        // pixel less for the cut.
        Assert.InRange(CameraCrop.screenWidth, 1919, 1920); // cut to whole pixels
        Assert.InRange(CameraCrop.xOffset, 239, 240);
    }

    /// <summary>
    /// No scene is loaded between the changes, so the crop has to notice the new size by itself
    /// within one frame.
    /// </summary>
    [Fact]
    public void The_fit_follows_the_window_when_it_changes_size()
    {
        var host = new HeadlessHost(null, 1920, 1080);
        var cam = LoadCroppedScene(host);
        Assert.Equal(Rect.Unit, cam.Viewport);
        host.Runtime.Input.ScreenWidth = 2048;
        host.Runtime.Input.ScreenHeight = 1536;
        host.Step();
        Assert.Equal(0.125f, cam.Viewport.Y, 3);
        Assert.NotNull(host.Runtime.Find(CameraCrop.BackgroundCameraName));
        host.Runtime.Input.ScreenWidth = 1280;
        host.Runtime.Input.ScreenHeight = 720;
        host.Step();
        Assert.Equal(Rect.Unit, cam.Viewport);
    }

    /// <summary>
    /// Without a camera the crop must give up after one log line and leave its static camera null.
    /// </summary>
    [Fact]
    public void A_scene_without_a_camera_logs_and_changes_nothing()
    {
        var host = NewHost();
        host.Load("Empty", _ => new GameObject("Crop").AddBehaviour<CameraCrop>());
        Assert.Equal(new[] { "No camera available" }, Log.Errors);
        Assert.Null(CameraCrop.cam);
    }
}

public sealed class SmallBehaviourTests : GameTestBase
{
    readonly HeadlessHost host = NewHost();

    /// <summary>
    /// Makes an animator with one two-second state for each name. The movement only gives the clips
    /// a length; the tests look at state names, speed and progress.
    /// </summary>
    static AnimatorController States(params string[] names)
    {
        var c = new AnimatorController();
        foreach (var n in names) c.State(n, new AnimationClip(2f).Key(AnimProperty.PositionX, (0, 0), (2, 10)));
        return c;
    }

    [Fact]
    public void A_light_switches_off_then_on_with_each_tap()
    {
        Animator? anim = null;
        GameObject? lamp = null;
        host.Load("Room", _ =>
        {
            new GameObject("Camera").AddBehaviour<Camera>();
            lamp = new GameObject("Lamp");
            lamp.AddBehaviour<BoxCollider2D>();
            anim = Anim.AddTo(lamp, States("On", "Off"));
            lamp.AddBehaviour<LightObject>();
        });
        var seen = new List<string?>();
        // The state is read after each tap, so the list shows the whole sequence and a lamp that
        // switched only once would fail.
        for (int i = 0; i < 3; i++) { host.TapWorld(lamp!); seen.Add(anim!.CurrentState); }
        Assert.Equal(new[] { "Off", "On", "Off" }, seen);
    }

    [Fact]
    public void Animation_starters_play_their_state_at_the_offset_and_speed_given()
    {
        Animator? offset = null, onStart = null;
        host.Load("Scene", _ =>
        {
            var a = new GameObject("Wave");
            offset = Anim.AddTo(a, States("Idle", "Wave"));
            a.AddBehaviour<ActivateAnimation>(x => { x.animationToPlay = "Wave"; x.animationOffset = 0.5f; x.speed = 2; });
            var b = new GameObject("Door");
            onStart = Anim.AddTo(b, States("Closed", "Open"));
            b.AddBehaviour<AnimationHandler>(x => x.animation_OnStart = "Open");
        });
        host.Step();
        Assert.Equal(("Wave", 2f), (offset!.CurrentState, offset.Speed));
        // The offset is a fraction of the clip, not seconds. One frame at double speed adds about
        // 0.017 of the two-second clip, which the upper bound leaves room for.
        Assert.InRange(offset.NormalizedTime, 0.5f, 0.55f);
        Assert.Equal("Open", onStart!.CurrentState);
    }

    [Fact]
    public void The_version_label_shows_v_and_the_version()
    {
        // The version source is a static delegate, so the old one is kept and put back even when
        // the test fails.
        var saved = PrintVersion.version;
        try
        {
            PrintVersion.version = () => "1.2";
            Label? label = null;
            host.Load("Scene", _ =>
            {
                var canvas = new GameObject("Canvas");
                canvas.AddBehaviour<Canvas>();
                var o = new GameObject("Version", canvas);
                label = o.AddBehaviour<Label>();
                o.AddBehaviour<PrintVersion>();
            });
            host.Step();
            Assert.Equal("v1.2", label!.Text);
        }
        finally { PrintVersion.version = saved; }
    }

    /// <summary>
    /// Covers three sources in one load: the privacy link comes from the settings file, the store
    /// link from an environment variable, and the terms link, given in neither, keeps its built-in
    /// value. The variable has to be set before Load is called.
    /// </summary>
    [Fact]
    public void The_privacy_link_comes_from_the_settings_and_opens_through_the_web_link_opener()
    {
        var dir = Directory.CreateTempSubdirectory("settings");
        var opened = new List<string>();
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, Pilu.Environment.SettingsFileName),
                """{ "URL_PrivacyPolicy": "https://example.org/privacy", "adAppKey": "ignored" }""");
            System.Environment.SetEnvironmentVariable("PLAYROOM_URL_STORE_LINK", "https://example.org/store");
            Pilu.Environment.Load(dir.FullName);
            Assert.Equal("https://example.org/privacy", Pilu.Environment.URL_PrivacyPolicy);
            Assert.Equal("https://example.org/store", Pilu.Environment.URL_StoreLink);
            Assert.Equal(Pilu.Environment.DefaultTermsOfUse, Pilu.Environment.URL_TermsOfUse);

            // The replacement records the link and reports success, so no browser is opened.
            WebLink.Opener = link => { opened.Add(link); return true; };
            GoToPrivacyPolicy? opener = null;
            host.Load("Settings", _ => opener = new GameObject("Privacy").AddBehaviour<GoToPrivacyPolicy>());
            opener!.OpenPrivacyPolicy();
            Assert.Equal(new[] { "https://example.org/privacy" }, opened);

            File.WriteAllText(Path.Combine(dir.FullName, Pilu.Environment.SettingsFileName), "{ not json");
            Pilu.Environment.Load(dir.FullName);
            // A file that cannot be parsed brings back the built-in link instead of keeping the
            // one read earlier, and logs one error.
            Assert.Equal(Pilu.Environment.DefaultPrivacyPolicy, Pilu.Environment.URL_PrivacyPolicy);
            Assert.Single(Log.Errors);

            // A link the opener would refuse is refused when read, with a line naming it; the built-in one stays.
            File.WriteAllText(Path.Combine(dir.FullName, Pilu.Environment.SettingsFileName), """{ "URL_PrivacyPolicy": "file:///etc/passwd", "URL_TermsOfUse": "https://example.org/t" }""");
            Pilu.Environment.Load(dir.FullName);
            Assert.Equal(Pilu.Environment.DefaultPrivacyPolicy, Pilu.Environment.URL_PrivacyPolicy);
            // Links are judged one by one: the good one in the same file is still taken.
            Assert.Equal("https://example.org/t", Pilu.Environment.URL_TermsOfUse);
            Assert.Contains("\"URL_PrivacyPolicy\" is not an http or https address", Log.Errors[^1]);
        }
        finally
        {
            WebLink.Opener = null;
            System.Environment.SetEnvironmentVariable("PLAYROOM_URL_STORE_LINK", null);
            // Comes after the variable is removed, so that this load does not pick it up again,
            // and before the folder it last read is deleted.
            Pilu.Environment.Load(null);
            dir.Delete(true);
        }
    }
}

/// <summary>
/// Runs the services setup with the game's own assets, so a missing or unreadable clip fails here.
/// </summary>
public sealed class PresentationServicesTests : GameTestBase
{
    [Fact]
    public void The_services_object_gets_the_three_singletons_with_the_real_clips()
    {
        var host = NewHost();
        host.Load("Main", _ =>
        {
            var services = new GameObject("Services");
            PresentationServices.AddTo(services, host.Runtime.Assets);
        });
        host.Step();
        Assert.Empty(Log.Errors);
        var sound = SoundController.instance!;
        // A length above 0.05 s shows that each clip holds actual sound.
        Assert.All(new[] { sound.clip_ambience, sound.FX_buttonPress, sound.music_Menu }, c => Assert.True(c!.Length > 0.05f));
        Assert.True(sound.ambienceChannel!.IsPlaying);
        Assert.True(sound.ambienceChannel.Loop);
        Assert.NotNull(Common.Controllers.TextController.instance);
        Assert.Equal(4, JuiceMaker.instance!.effectsMap.Count);

        host.Load("Lobby", _ => { });
        // The test does not mark the object as persistent itself, so surviving this second load
        // shows that the services setup sees to it.
        Assert.Same(sound, SoundController.instance);
        Assert.False(sound.GameObject.IsDestroyed);
    }
}
