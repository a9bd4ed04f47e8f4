using Playroom.Engine;
using Playroom.Engine.UI;

namespace Playroom.Game;

// Minimal stand-in for the localised label of the presentation services, which another branch is finishing.
// It keeps the menus compiling and testable with the same public names; this file goes when that work is merged.

public sealed class LocalText
{
    public string text = "";
    public Language language;
    public string? fontAsset;

    public LocalText() { }
    public LocalText(Language language, string text = "", string? fontAsset = null)
    {
        this.language = language; this.text = text; this.fontAsset = fontAsset;
    }
}

public sealed class LocalizedText : Behaviour
{
    public string textKey = "";
    public List<LocalText> localTexts = new();

    public static LocalizedText Setup(GameObject labelObject, string key, params (Language language, string text)[] entries)
    {
        return labelObject.AddBehaviour<LocalizedText>(t =>
        {
            t.textKey = key;
            t.localTexts.Add(new LocalText(Language.English));
            foreach (var (language, text) in entries) t.localTexts.Add(new LocalText(language, text));
        });
    }

    protected override void Start()
    {
        var label = GetBehaviour<Label>();
        if (label == null) return;
        var language = PlayerManager.instance?.Language ?? Language.Arabic;
        var entry = localTexts.Find(e => e.language == language) ?? localTexts.Find(e => e.language == Language.English);
        if (entry == null) return;
        label.RightToLeft = entry.language == Language.Arabic;
        label.Text = entry.language == Language.Arabic ? (entry.text.Length > 0 ? entry.text : label.Text)
            : Common.Controllers.TextController.instance?.GetText(textKey) ?? textKey;
    }
}

/// <summary>The three web links until the settings class of the presentation services is merged.</summary>
internal static class MenuLinks
{
    public static string Store => "https://playroom.example.org/store";
    public static string Terms => "https://playroom.example.org/terms";
    public static string Privacy => "https://playroom.example.org/privacy";
}
