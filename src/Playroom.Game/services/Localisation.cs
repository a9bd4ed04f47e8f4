using Common.Controllers;
using Playroom.Engine;
using Playroom.Engine.Text;
using Playroom.Engine.UI;
using Playroom.Game.Core;

namespace Playroom.Game.Services;

/// <summary>The player's language as the localised labels and pictures read it.</summary>
public static class Localisation
{
    /// <summary>The persistence singleton's language; without one, the game's default language (Arabic).</summary>
    public static Language CurrentLanguage => PlayerManager.instance?.Language ?? new PlayerData().language;

    /// <summary>Whether the player's language reads from right to left (Arabic).</summary>
    public static bool RightToLeft => CurrentLanguage == Language.Arabic;

    /// <summary>The same alignment seen in a mirror: left and right change places.</summary>
    public static TextAlign Mirror(TextAlign a) => a switch
    {
        TextAlign.TopLeft => TextAlign.TopRight, TextAlign.TopRight => TextAlign.TopLeft,
        TextAlign.Left => TextAlign.Right, TextAlign.Right => TextAlign.Left,
        TextAlign.BottomLeft => TextAlign.BottomRight, TextAlign.BottomRight => TextAlign.BottomLeft,
        _ => a,
    };
}

/// <summary>
/// Puts its UI object on the other side of its parent for a right-to-left language, so that what is read first
/// stands on the right (the levels menu's area picture before its level buttons). Decided once, when it starts.
/// </summary>
public sealed class MirroredInRightToLeft : Behaviour
{
    /// <summary>Whether the rectangle has been put on the other side already.</summary>
    public bool applied;

    protected override void Start()
    {
        if (applied || !Localisation.RightToLeft || GetBehaviour<UIRect>() is not { } r) return;
        Apply(r);
        applied = true;
    }

    public static void Apply(UIRect r)
    {
        (r.AnchorMin.X, r.AnchorMax.X) = (1 - r.AnchorMax.X, 1 - r.AnchorMin.X);
        r.Pivot.X = 1 - r.Pivot.X;
        r.AnchoredPosition.X = -r.AnchoredPosition.X;
    }
}

/// <summary>One language's entry of a <see cref="LocalizedText"/>: the Arabic text, or a font for the other languages.</summary>
public sealed class LocalText
{
    public string text = "";
    public Language language;
    /// <summary>Name of a font for the label; empty keeps the label's font.</summary>
    public string? fontAsset;

    public LocalText() { }
    public LocalText(Language language, string text = "", string? fontAsset = null)
    {
        this.language = language; this.text = text; this.fontAsset = fontAsset;
    }
}

/// <summary>
/// Writes its label's text in the player's language when the object starts: English and Spanish through
/// <see cref="TextController"/> from <see cref="textKey"/>, Arabic from the Arabic entry, drawn by a
/// right-to-left label (an instance of the "ArabicText" template) that takes the source label's place.
/// Decided once; a change of language shows when the scene is loaded again.
/// </summary>
public sealed class LocalizedText : Behaviour
{
    public const string ArabicTextTemplateName = "ArabicText";

    /// <summary>The English text of the label and its key in the translation table.</summary>
    public string textKey = "";
    public List<LocalText> localTexts = new();

    static GameObject? arabicTemplate;

    /// <summary>The "ArabicText" template, loaded from the resources on first use and kept for the process.</summary>
    public static GameObject? ArabicTextTemplate => arabicTemplate ??= Resources.Load(ArabicTextTemplateName);

    /// <summary>The font a non-Arabic entry gave the label, if any (the backend draws one system font).</summary>
    public string? AppliedFont { get; private set; }

    /// <summary>Sets up a label from code: key and entries, e.g. <c>LocalizedText.Setup(label, "Settings", (Language.Arabic, "الإعدادات"))</c>.</summary>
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
        if (label == null)
        {
            Log.Error($"LocalizedText on '{GameObject.Path}' has no label");
            return;
        }
        var language = Localisation.CurrentLanguage;
        var entry = localTexts.Find(e => e.language == language) ?? localTexts.Find(e => e.language == Language.English);
        if (entry == null) return;
        label.RightToLeft = false;
        if (entry.language == Language.Arabic)
        {
            CreateArabicTextObject(label, entry.text);
            return;
        }
        label.Text = TextController.instance?.GetText(textKey) ?? textKey;
        if (!string.IsNullOrEmpty(entry.fontAsset)) AppliedFont = entry.fontAsset;
    }

    /// <summary>Builds the right-to-left replacement of <paramref name="label"/> with the same rectangle, size and
    /// colour, shows <paramref name="textInArabic"/> (or the label's own text when empty) on it, hides the source
    /// and returns the new label.</summary>
    public static Label? CreateArabicTextObject(Label label, string textInArabic)
    {
        var template = ArabicTextTemplate;
        if (template == null) return null;
        var source = label.GameObject;
        var copy = GameObject.Instantiate(template, source.Parent);
        copy.Name = source.Name + " (Arabic)";
        copy.LocalPosition = source.LocalPosition;
        copy.LocalRotation = source.LocalRotation;

        var sourceRect = source.GetBehaviour<UIRect>();
        var rect = copy.GetBehaviour<UIRect>();
        if (sourceRect != null && rect != null)
        {
            rect.SizeDelta = sourceRect.SizeDelta;
            rect.AnchorMax = sourceRect.AnchorMax;
            rect.AnchorMin = sourceRect.AnchorMin;
            rect.Pivot = sourceRect.Pivot;
            rect.AnchoredPosition = sourceRect.AnchoredPosition;
            // A label that changes sides for right-to-left text takes its place already on the other side.
            if (source.GetBehaviour<MirroredInRightToLeft>() is { applied: false }) MirroredInRightToLeft.Apply(rect);
        }

        var rtl = copy.GetBehaviour<RightToLeftText>();
        var newLabel = copy.GetBehaviour<Label>()!;
        if (rtl != null)
        {
            rtl.Text = string.IsNullOrEmpty(textInArabic) ? label.Text : textInArabic;
            rtl.UpdateText();
        }
        newLabel.FontSize = label.FontSize;
        newLabel.Color = label.Color;
        newLabel.WordWrap = label.WordWrap;
        // Arabic lines start at the right: what was aligned to the left edge goes to the right one.
        newLabel.Alignment = Localisation.Mirror(label.Alignment);
        copy.LocalScale = source.LocalScale;
        source.SetActive(false);
        return newLabel;
    }

    /// <summary>The "ArabicText" template: a UI rectangle, a right-to-left label and its text component.</summary>
    internal static GameObject BuildArabicTextTemplate()
    {
        var t = GameObject.CreateTemplate(ArabicTextTemplateName);
        t.AddBehaviour<UIRect>();
        t.AddBehaviour<Label>(l => l.RightToLeft = true);
        t.AddBehaviour<RightToLeftText>();
        return t;
    }

    /// <summary>Forgets the cached template, which belongs to the templates of the runtime it was loaded from.</summary>
    internal static void ForgetTemplate() => arabicTemplate = null;
}

/// <summary>
/// The right-to-left text component of a label: keeps the Arabic text in reading order and, on
/// <see cref="UpdateText"/>, gives it to the label with right-to-left layout on. The backend draws such a label
/// joined and right to left; <see cref="ShapedText"/> holds the joined letter forms.
/// </summary>
public sealed class RightToLeftText : Behaviour
{
    public string Text = "";

    /// <summary>The text in joined presentation forms, logical order; set by <see cref="UpdateText"/>.</summary>
    public string ShapedText { get; private set; } = "";

    public void UpdateText()
    {
        ShapedText = ArabicShaper.Shape(Text);
        if (GetBehaviour<Label>() is { } label)
        {
            label.RightToLeft = true;
            // The label keeps reading order: the renderer shapes and reorders each line after wrapping it.
            label.Text = Text;
        }
    }
}

/// <summary>A picture for one language.</summary>
public sealed class LocalImage
{
    public Sprite? sprite;
    public Language language;

    public LocalImage() { }
    public LocalImage(Language language, Sprite? sprite) { this.language = language; this.sprite = sprite; }
}

/// <summary>Picks its image's sprite for the player's language when the object starts; keeps it without a match.</summary>
public sealed class LocalizedImage : Behaviour
{
    public List<LocalImage> localSprites = new();

    protected override void Start()
    {
        var image = GetBehaviour<Image>();
        if (image == null) return;
        var language = Localisation.CurrentLanguage;
        var entry = localSprites.Find(e => e.language == language);
        if (entry != null) image.Sprite = entry.sprite;
    }
}
