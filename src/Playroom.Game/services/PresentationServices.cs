using Playroom.Engine;
using Playroom.Game.Framework;

namespace Playroom.Game.Services;

/// <summary>Makes the presentation services (sound, texts, effects) on the game's long-lived services object.</summary>
public static class PresentationServices
{
    public const string AmbiencePath = "content/audio/ambience.ogg";
    public const string ButtonPressPath = "content/audio/button_press.wav";
    public const string MenuMusicPath = "content/audio/music_menu.ogg";

    /// <summary>
    /// Adds the sound controller (with the ambience, button-press and menu-music clips; a missing file only logs),
    /// the text table and the effects player, with its full-screen layer and bursts, to <paramref name="services"/>,
    /// a live root object that survives scene changes.
    /// </summary>
    public static void AddTo(GameObject services, Assets assets)
    {
        services.AddBehaviour<SoundController>(s =>
        {
            s.clip_ambience = assets.Clip(AmbiencePath);
            s.FX_buttonPress = assets.Clip(ButtonPressPath);
            s.music_Menu = assets.Clip(MenuMusicPath);
        });
        services.AddBehaviour<Common.Controllers.TextController>();
        var layer = EffectTemplates.BuildFullScreenLayer(services, assets);
        var bursts = EffectTemplates.Bursts(assets);
        services.AddBehaviour<JuiceMaker>(j =>
        {
            j.anim = layer;
            j.effects = bursts;
        });
    }

    /// <summary>Forgets the static state of these services (tests).</summary>
    public static void ResetStatics()
    {
        SoundController.instance = null;
        SoundController.sound_on = SoundController.speech_on = SoundController.music_on = true;
        SoundController.cb_SwitchesChanged = null;
        SO_SpeechAudio.lastRandom_i = 0;
        Common.Controllers.TextController.instance = null;
        JuiceMaker.instance = null;
        CameraCrop.cam = null;
        CameraCrop.backgroundCam = null;
        CameraCrop.wantedAspectRatio = CameraCrop.DefaultAspectRatio;
        TouchHandler.isMobilePlatform = false;
    }
}
