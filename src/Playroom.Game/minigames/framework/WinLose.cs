using Playroom.Engine;
using Playroom.Engine.Animation;

namespace Playroom.Game;

/// <summary>Shows the outcome: a tick "V" or a cross "X" on the screen with its sound, and confetti on a win.</summary>
public sealed class WinLose : Behaviour
{
    /// <summary>The indicator's state machine, with the states "V" and "X".</summary>
    public Animator? anim_Canvas;
    public AudioClip? clip_Win;
    public AudioClip? clip_Fail;
    public bool showIndicator = true;

    protected override void Start()
    {
        EventsHandler.cb_LevelWon += ShowWin;
        EventsHandler.cb_LevelFailed += ShowLose;
    }

    protected override void OnDestroy()
    {
        EventsHandler.cb_LevelWon -= ShowWin;
        EventsHandler.cb_LevelFailed -= ShowLose;
    }

    public void ShowWin()
    {
        SoundController.instance?.PlaySpeech(clip_Win);
        if (showIndicator) anim_Canvas?.Play("V");
        JuiceMaker.PlayEffectAnimation("confetti");
    }

    public void ShowLose()
    {
        SoundController.instance?.PlaySpeech(clip_Fail);
        if (showIndicator) anim_Canvas?.Play("X");
    }
}
