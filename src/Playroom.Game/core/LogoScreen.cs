using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Routines;
using Playroom.Game.Services;
using Playroom.Game.UI;

namespace Playroom.Game.Core;

/// <summary>
/// The start-up screen: plays the menu music and asks for the parents' consent when it starts; the play button
/// reports the game load, lets the logo leave and moves to the lobby.
/// </summary>
public sealed class LogoScreen : Behaviour, IAutoplayScreen
{
    /// <summary>Game seconds the logo's "Exit" plays before the lobby is asked for.</summary>
    public const float ExitTime = 1.2f;
    public const string MenuMusic = "content/audio/music_menu.ogg";

    public Animator? logoAnimator;
    public UIButton? button_Play;
    public PopupsManager? popupsManager;

    protected override void Start()
    {
        var sound = SoundController.instance;
        if (sound != null)
        {
            sound.music_Menu ??= Runtime.Assets.Clip(MenuMusic);
            sound.PlayMusic(sound.music_Menu);
        }
        popupsManager ??= FindObjectOfType<PopupsManager>();
        popupsManager?.OpenPopup_ParentsConsent();
        button_Play?.RegisterEvent(() => StartRoutine(Leave()));
        if (PlayerManager.instance?.IsFlagged("ParentsConsent") == true) MenuSpeech.Play("welcome");
    }

    IEnumerator<Wait> Leave()
    {
        GameEvents.cb_GameLoad?.Invoke();
        logoAnimator?.Play("Exit");
        yield return Wait.Seconds(ExitTime);
        NavigationController.Go(MenuScenes.Lobby, NavigationPoint.GameStart);
    }

    public GameObject? NextAutoplayTarget(bool win, Random rng) =>
        Popup.AnyOpen(Runtime) || logoAnimator?.CurrentState == "Exit" ? null : button_Play?.GameObject;
}
