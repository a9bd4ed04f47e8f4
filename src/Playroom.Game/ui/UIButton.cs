using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Routines;
using Playroom.Engine.UI;

namespace Playroom.Game.UI;

/// <summary>
/// The UI button of menus and popups. A released press that was not a drag plays "Clicked" from its beginning
/// and then calls <see cref="cb_buttonClicked"/> in registration order, after <see cref="clickDelay"/> seconds of
/// game time when <see cref="doDelay"/> is set. A new release while a click is pending cancels it, so a double tap
/// calls once, for the last tap. The object needs a raycast-target graphic (an image) to catch the pointer.
/// </summary>
public class UIButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Action? cb_buttonClicked;
    public Animator? anim;
    Routine? clickRoutine;
    public float clickDelay = 0.25f;
    public bool doDelay;
    public bool isInteractable = true;

    /// <summary>True from a release until the callbacks of its click have been called.</summary>
    public bool IsClickPending => clickRoutine is { IsDone: false };

    protected override void Awake() => anim = GetBehaviour<Animator>();

    protected override void OnCloned() => clickRoutine = null;

    public void RegisterEvent(Action action) => cb_buttonClicked += action;

    public void SetIteractable(bool isInteractable) => this.isInteractable = isInteractable;

    public void OnPointerDown(PointerEvent e) { }

    public void OnPointerUp(PointerEvent e)
    {
        if (!isInteractable || e.Dragged) return;
        if (clickRoutine != null) StopRoutine(clickRoutine);
        clickRoutine = StartRoutine(Click_Delayed());
    }

    /// <summary>The click: the press animation, the optional delay, then the callbacks.</summary>
    protected virtual IEnumerator<Wait> Click_Delayed()
    {
        anim?.Play("Clicked", 0, 0);
        if (doDelay) yield return Wait.Seconds(clickDelay);
        cb_buttonClicked?.Invoke();
    }
}
