using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Routines;

namespace Playroom.Game;

// Minimal stand-ins for pieces being written on other branches (sprite buttons). They keep this branch compiling and testable; this file goes when the real ones are merged.

/// <summary>A tappable world object with "Clicked", "Bounce" and "Shrink" states; answers only while play is live.</summary>
public sealed class SpriteButton : Behaviour
{
    public Action? cb_OnClick;
    public bool buttonActive = true;
    public Animator? anim;

    protected override void Start() => anim = GetBehaviour<Animator>();

    protected override void OnMouseUpAsButton()
    {
        if (!GameController.gameActive || !buttonActive) return;
        anim?.Play("Clicked");
        SoundController.instance?.PlaySound(SoundController.instance.FX_buttonPress);
        cb_OnClick?.Invoke();
    }

    public void RegisterOnClick(Action callback) => cb_OnClick += callback;
    public void SetInactive() => buttonActive = false;
    public void PlayAnimation_Bounce() => (anim ?? GetBehaviour<Animator>())?.Restart("Bounce");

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
        yield return Wait.Seconds(1);
        anim?.Play("Shrink");
        yield return Wait.Seconds(0.5f);
        GameObject.Destroy(GameObject);
    }
}
