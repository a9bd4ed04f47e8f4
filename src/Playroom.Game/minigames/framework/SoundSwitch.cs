using Playroom.Engine;
using Playroom.Game.Services;
using Playroom.Game.UI;

namespace Playroom.Game.Framework;

/// <summary>
/// A switch of the pause screen for the sound or the speech: a tap turns it over, and it always shows the switch
/// as it stands (its child "On" or "Off"), also after the settings popup or the corner button changed it. It
/// works while the game is paused: its click is not delayed and nothing of it runs on game time.
/// </summary>
public sealed class SoundSwitch : UIButton
{
    /// <summary>True for the speech switch, false for the sound switch.</summary>
    public bool speech;
    public GameObject? on, off;

    bool IsOn => speech ? SoundController.speech_on : SoundController.sound_on;

    protected override void Start()
    {
        RegisterEvent(Toggle);
        SoundController.cb_SwitchesChanged += Show;
        Show();
    }

    protected override void OnDestroy() => SoundController.cb_SwitchesChanged -= Show;

    void Toggle()
    {
        var sound = SoundController.instance;
        if (sound == null) return;
        if (speech) sound.ToggleSpeech();
        else sound.ToggleSound();
    }

    void Show()
    {
        on?.SetActive(IsOn);
        off?.SetActive(!IsOn);
    }
}
