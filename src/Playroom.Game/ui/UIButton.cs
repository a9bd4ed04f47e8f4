using Playroom.Engine;
using Playroom.Engine.Routines;

namespace Playroom.Game;

/// <summary>The UI button of menus and popups: a press animation, then its callbacks. (Outline.)</summary>
public class UIButton : Behaviour
{
    public Action? cb_buttonClicked;
    public float clickDelay = 0.25f;
    public bool doDelay;
    public bool isInteractable = true;

    public void RegisterEvent(Action action) => cb_buttonClicked += action;
    public void SetIteractable(bool isInteractable) => this.isInteractable = isInteractable;
    protected virtual IEnumerator<Wait> Click_Delayed() { cb_buttonClicked?.Invoke(); yield break; }
}
