using Playroom.Engine;
using Playroom.Game.Core;
using Playroom.Game.Services;

namespace Playroom.Game.UI;

/// <summary>Shows a screen's English-text or Arabic-text decorations for the player's language, once, when created.</summary>
public sealed class UIHandler : Behaviour
{
    /// <summary>Shown for English and Spanish.</summary>
    public List<GameObject>? englishTextContainers;
    /// <summary>Shown for Arabic.</summary>
    public List<GameObject>? arabicTextContainers;

    protected override void Awake()
    {
        bool arabic = Localisation.CurrentLanguage == Language.Arabic;
        if (englishTextContainers != null) foreach (var o in englishTextContainers) o?.SetActive(!arabic);
        if (arabicTextContainers != null) foreach (var o in arabicTextContainers) o?.SetActive(arabic);
    }
}
