/*
 * Checks how texts and images follow the player's language. Start puts the language on a new
 * player record, loads a scene with a text controller and a canvas, lets the test add its objects
 * and runs one frame, after which the results are read. Spanish texts are looked up in the
 * controller's table by key, while Arabic ones come from the entries given to the label itself and
 * appear in a right-to-left copy beside the source, which is switched off. Images choose from
 * their own list of sprites and otherwise keep the one they have.
 */
using System.Numerics;
using Common.Controllers;
using Playroom.Engine;
using Playroom.Engine.Hosting;
using Playroom.Engine.Text;
using Playroom.Engine.UI;
using Playroom.Game.Core;
using Playroom.Game.Services;

namespace Playroom.Game.Tests.Services;

public sealed class LocalisationTests : GameTestBase
{
    const string ArabicSettings = "الإعدادات";
    readonly HeadlessHost host = NewHost();
    GameObject canvas = null!;

    /// <summary>
    /// The order matters: the language is set before the load, and the text controller is added
    /// before the build callback makes the labels that depend on it.
    /// </summary>
    void Start(Language language, Action<GameObject>? build = null)
    {
        PlayerManager.instance = new PlayerManager();
        PlayerManager.instance.playerData.language = language;
        host.Load("Menu", _ =>
        {
            new GameObject("Services").AddBehaviour<TextController>();
            canvas = new GameObject("Canvas");
            canvas.AddBehaviour<Canvas>();
            build?.Invoke(canvas);
        });
        host.Step();
    }

    /// <summary>
    /// The rectangle, font size and colour are given distinctive values so that a copy which failed
    /// to take one over would differ from its source. The localisation is set up last, when the
    /// label already has its text.
    /// </summary>
    static GameObject MakeLabel(GameObject parent, string text, string key, params (Language, string)[] entries)
    {
        var o = new GameObject("Title", parent);
        o.AddBehaviour<UIRect>(r =>
        {
            r.AnchorMin = new Vector2(0.1f, 0.2f); r.AnchorMax = new Vector2(0.9f, 0.3f);
            r.Pivot = new Vector2(0.5f, 1f); r.AnchoredPosition = new Vector2(12, -40); r.SizeDelta = new Vector2(-20, 80);
        });
        o.AddBehaviour<Label>(l => { l.Text = text; l.FontSize = 52; l.Color = Color.FromHex("#3B2A4A"); });
        LocalizedText.Setup(o, key, entries);
        return o;
    }

    /// <summary>
    /// With English, or with Arabic and no entry on the label, the key itself is shown. Spanish
    /// goes through the table, and a key that is not there is shown as it stands and logged once.
    /// </summary>
    [Theory]
    [InlineData(Language.English, "Settings", "Settings", 0)]
    [InlineData(Language.Arabic, "Settings", "Settings", 0)]
    [InlineData(Language.Spanish, "Settings", "Ajustes", 0)]
    [InlineData(Language.Spanish, "Change language?", "¿Cambiar idioma?", 0)]
    [InlineData(Language.Spanish, "Not in the table", "Not in the table", 1)]
    public void The_table_gives_Spanish_texts_and_logs_a_missing_key(Language language, string key, string shown, int errors)
    {
        GameObject? label = null;
        Start(language, c => label = MakeLabel(c, "", key));
        Assert.Equal(shown, label!.GetBehaviour<Label>()!.Text);
        Assert.Equal(errors, Log.ErrorCount);
        if (errors == 1) Assert.Equal("TextController => GetText => does not contain key: " + key, Log.Errors[0]);
    }

    [Fact]
    public void The_table_holds_every_translation()
    {
        Start(Language.Spanish);
        // The count is exact, so adding or removing a Spanish text means changing it here too.
        Assert.Equal(12, TextController.instance!.localText_spn.Count);
        Assert.Equal("¡Un corazón más!", TextController.instance.GetText("One more heart!"));
    }

    [Fact]
    public void An_Arabic_player_sees_a_right_to_left_label_in_place_of_the_source()
    {
        GameObject? source = null;
        Start(Language.Arabic, c => source = MakeLabel(c, "Settings", "Settings", (Language.Arabic, ArabicSettings)));

        Assert.False(source!.ActiveSelf);
        // The replacement is a sibling under the same canvas, not a child of the source, which is
        // inactive and would hide it.
        var copy = Assert.Single(canvas.Children, o => o != source);
        var label = copy.GetBehaviour<Label>()!;
        var sourceLabel = source.GetBehaviour<Label>()!;
        Assert.True(label.RightToLeft);
        Assert.Equal(ArabicSettings, label.Text);
        Assert.Equal(ArabicShaper.Shape(ArabicSettings), copy.GetBehaviour<RightToLeftText>()!.ShapedText);
        // The label keeps the text as written and the shaped form is held apart from it; this line
        // makes sure that shaping really changed something.
        Assert.NotEqual(ArabicSettings, copy.GetBehaviour<RightToLeftText>()!.ShapedText);
        Assert.Equal((sourceLabel.FontSize, sourceLabel.Color), (label.FontSize, label.Color));
        var (a, b) = (source.GetBehaviour<UIRect>()!, copy.GetBehaviour<UIRect>()!);
        Assert.Equal((a.AnchorMin, a.AnchorMax, a.Pivot, a.SizeDelta, a.AnchoredPosition), (b.AnchorMin, b.AnchorMax, b.Pivot, b.SizeDelta, b.AnchoredPosition));
        host.Step();
        // The anchors span 0.8 of the width and 0.1 of the height of a 1280 by 720 canvas, and the
        // size delta is added to that: 1024 - 20 = 1004 wide and 72 + 80 = 152 high.
        Assert.Equal(new Vector2(0.8f * 1280 - 20, 0.1f * 720 + 80), b.Size, new Vector2Comparer());
    }

    /// <summary>
    /// Only the horizontal side is swapped: top right becomes top left, and centred text stays as
    /// it is.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, TextAlign.Right)]
    [InlineData(TextAlign.TopRight, TextAlign.TopLeft)]
    [InlineData(TextAlign.Center, TextAlign.Center)]
    public void An_Arabic_label_is_aligned_as_in_a_mirror(TextAlign source, TextAlign shown)
    {
        // The alignment is set after the label's localisation, still inside the scene build, so
        // the copy must be made late enough to see it.
        Start(Language.Arabic, c => MakeLabel(c, "Settings", "Settings", (Language.Arabic, ArabicSettings)).GetBehaviour<Label>()!.Alignment = source);
        var copy = canvas.Children.Single(o => o.GetBehaviour<RightToLeftText>() != null);
        Assert.Equal(shown, copy.GetBehaviour<Label>()!.Alignment);
    }

    /// <summary>
    /// Having an Arabic entry is what brings the replacement about. The first label has one without
    /// a text, so its copy takes over the label's own words; the second has none, so it stays
    /// active and shows its key.
    /// </summary>
    [Fact]
    public void Arabic_without_its_own_text_falls_back_to_the_label_or_the_key()
    {
        GameObject? emptyEntry = null, noEntry = null;
        Start(Language.Arabic, c =>
        {
            emptyEntry = MakeLabel(c, "نص", "Lives", (Language.Arabic, ""));
            noEntry = MakeLabel(c, "", "Lives");
        });
        var replacement = canvas.Children.Single(o => o.GetBehaviour<RightToLeftText>() != null);
        Assert.Equal("نص", replacement.GetBehaviour<Label>()!.Text);
        Assert.True(noEntry!.ActiveSelf);
        Assert.Equal("Lives", noEntry.GetBehaviour<Label>()!.Text);
        Assert.False(emptyEntry!.ActiveSelf);
    }

    [Fact]
    public void The_Arabic_template_is_loaded_once()
    {
        LocalizedText.ForgetTemplate();
        // The load count keeps adding up, so it is compared with its value before the scene
        // instead of with 1. Forgetting the template first makes sure that one load is needed.
        int before = Resources.LoadCount(LocalizedText.ArabicTextTemplateName);
        Start(Language.Arabic, c =>
        {
            MakeLabel(c, "", "Lives", (Language.Arabic, "حياة"));
            MakeLabel(c, "", "Settings", (Language.Arabic, ArabicSettings));
        });
        Assert.Equal(2, canvas.Children.Count(o => o.GetBehaviour<RightToLeftText>() != null));
        Assert.Equal(before + 1, Resources.LoadCount(LocalizedText.ArabicTextTemplateName));
    }

    [Fact]
    public void A_localised_image_takes_the_sprite_of_the_player_language_or_keeps_its_own()
    {
        var own = host.Runtime.Assets.Sprite("content/art/ui/flag_en.svg");
        var arabic = host.Runtime.Assets.Sprite("content/art/ui/flag_ar.svg");
        Image? matched = null, unmatched = null;
        Start(Language.Arabic, c =>
        {
            Image Make(List<LocalImage> entries)
            {
                var o = new GameObject("Flag", c);
                o.AddBehaviour<UIRect>();
                var img = o.AddBehaviour<Image>(i => i.Sprite = own);
                o.AddBehaviour<LocalizedImage>(l => l.localSprites = entries);
                return img;
            }
            matched = Make(new() { new(Language.English, own), new(Language.Arabic, arabic) });
            // This list has no Arabic entry; its only sprite is the Arabic flag under Spanish, so
            // picking any entry at hand would show up as the wrong sprite.
            unmatched = Make(new() { new(Language.Spanish, arabic) });
        });
        Assert.Same(arabic, matched!.Sprite);
        Assert.Same(own, unmatched!.Sprite);
    }
}

/// <summary>
/// Treats vectors less than 0.001 apart as equal, to absorb rounding in the layout sums. The hash
/// is the same for all of them, because two vectors equal by distance must not get different
/// hashes.
/// </summary>
sealed class Vector2Comparer : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
    public int GetHashCode(Vector2 v) => 0;
}
