using Playroom.Engine;
using Playroom.Engine.UI;

namespace Playroom.Game;

// Interim pieces, removed when the localisation service and the full UI button are merged into this branch.

/// <summary>Interim localised label with the public shape of the localisation service's: key plus an Arabic entry.</summary>
public sealed class LocalizedText : Behaviour
{
    public string textKey = "";
    public string arabic = "";

    public static LocalizedText Setup(GameObject labelObject, string key, params (Language language, string text)[] entries) =>
        labelObject.AddBehaviour<LocalizedText>(t =>
        {
            t.textKey = key;
            foreach (var (language, text) in entries) if (language == Language.Arabic) t.arabic = text;
        });

    protected override void Start()
    {
        if (GetBehaviour<Label>() is not { } label) return;
        bool arabicScreen = (PlayerManager.instance?.Language ?? Language.Arabic) == Language.Arabic;
        label.RightToLeft = arabicScreen && arabic.Length > 0;
        label.Text = label.RightToLeft ? arabic : Common.Controllers.TextController.instance?.GetText(textKey) ?? textKey;
    }
}

/// <summary>
/// Delivers a completed tap to the <see cref="UIButton"/>s of its object while that class does not take pointer
/// events itself; once it does, this adds nothing.
/// </summary>
internal sealed class UIButtonTapBridge : Behaviour, IPointerClickHandler
{
    public static readonly bool Needed = !typeof(IPointerUpHandler).IsAssignableFrom(typeof(UIButton));

    public static void AddTo(GameObject o)
    {
        if (Needed) o.AddBehaviour<UIButtonTapBridge>();
    }

    public void OnPointerClick(PointerEvent e)
    {
        foreach (var b in GameObject.Behaviours.ToArray())
            if (b is UIButton { isInteractable: true } button && b.IsActiveAndEnabled) button.cb_buttonClicked?.Invoke();
    }
}
