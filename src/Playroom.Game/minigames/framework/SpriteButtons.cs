using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Routines;
using Playroom.Game.Core;
using Playroom.Game.Services;

namespace Playroom.Game.Framework;

/// <summary>
/// A tappable object of the game world (its tap area is a 2D collider). Completed taps call <see cref="cb_OnClick"/>;
/// the first press calls <see cref="cb_OnMouseDown"/> once, until a user sets <see cref="buttonActive"/> again.
/// Both answer only while play is live (<see cref="GameController.gameActive"/>).
/// </summary>
public class ClickableSprite : Behaviour
{
    public Action? cb_OnClick;
    public Action? cb_OnMouseDown;
    public bool buttonActive = true;

    public void RegisterOnClick(Action callback) => cb_OnClick += callback;
    public void RegisterOnMouseDown(Action callback) => cb_OnMouseDown += callback;

    public void ClearOnClickCallbacks()
    {
        cb_OnClick = null;
        cb_OnMouseDown = null;
    }

    public void SetInactive() => buttonActive = false;

    public void PlayAnimation(string animationName) => GetBehaviour<Animator>()?.Play(animationName);

    protected override void OnMouseUpAsButton()
    {
        if (GameController.gameActive) cb_OnClick?.Invoke();
    }

    protected override void OnMouseDown()
    {
        if (!GameController.gameActive || !buttonActive || cb_OnMouseDown == null) return;
        cb_OnMouseDown.Invoke();
        buttonActive = false;
    }
}

/// <summary>
/// A tappable world button with the animation states "Clicked", "Bounce" and "Shrink" (see <see cref="Anim.Button"/>).
/// A completed tap while play is live and the button is active plays "Clicked" and the press sound, then calls
/// <see cref="cb_OnClick"/>. <see cref="MarkAsFound"/> turns it off for good and removes it 1.5 s later.
/// </summary>
public class SpriteButton : Behaviour
{
    public const float FoundBounceSeconds = 1f;
    public const float FoundShrinkSeconds = 0.5f;

    public Action? cb_OnClick;
    public bool buttonActive = true;
    public Animator? anim;

    protected override void Start() => anim = GetBehaviour<Animator>();

    public void RegisterOnClick(Action callback) => cb_OnClick += callback;

    public void SetInactive() => buttonActive = false;

    protected override void OnMouseUpAsButton()
    {
        if (!GameController.gameActive || !buttonActive) return;
        anim?.Play("Clicked");
        SoundController.Play_SFX(SoundController.instance?.FX_buttonPress);
        cb_OnClick?.Invoke();
    }

    /// <summary>True the first time: the button turns inactive, bounces, shrinks and is destroyed. False after.</summary>
    public bool MarkAsFound()
    {
        if (!buttonActive) return false;
        buttonActive = false;
        StartRoutine(Found());
        return true;
    }

    IEnumerator<Wait> Found()
    {
        anim?.Play("Bounce");
        yield return Wait.Seconds(FoundBounceSeconds);
        anim?.Play("Shrink");
        yield return Wait.Seconds(FoundShrinkSeconds);
        GameObject.Destroy(GameObject);
    }

    public void PlayAnimation_Bounce() => anim?.Restart("Bounce");
}
