using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Puzzle.Couples;

/// <summary>
/// Everything the Couples game adds to the game: its card layouts ("Couples/cards_4" ... "Couples/cards_16"), the
/// rules its levels must keep, and its scene "MG_Couples".
/// <para>A card is named after its face; two cards of one name are a couple. Each card has a
/// <see cref="ClickableSprite"/>, a tap area, the states "FlipToFront", "FlipToBack" and "Bounce", and the children
/// "Image/front", "Image/face" and "Image/back" (the back picture is chosen per level).</para>
/// </summary>
public static class CouplesGame
{
    public const string SceneName = "MG_Couples";
    public const string Folder = "minigames/puzzle/Couples";
    public const string ArtFolder = Folder + "/art/";
    public const string AudioFolder = Folder + "/audio/";

    public static readonly string[] Faces = { "dog", "frog", "pig", "chick", "apple", "banana", "grapes", "ball", "car", "boat" };

    /// <summary>The card area left of the speaker, world units: centre and the gap between cards.</summary>
    static readonly Vector2 AreaCentre = new(-1.7f, -0.85f);
    const float Gap = 0.25f;
    /// <summary>Card canvas 200 x 260.</summary>
    const float CardAspect = 200f / 260f;

    /// <summary>Each layout: its number of cards, the cards in each row (top first) and the card height.</summary>
    public static readonly (int cards, int[] rows, float height)[] Layouts =
    {
        (4, new[] { 4 }, 3.4f),
        (6, new[] { 3, 3 }, 3.4f),
        (8, new[] { 4, 4 }, 3.4f),
        (10, new[] { 5, 5 }, 3.2f),
        (12, new[] { 4, 4, 4 }, 2.4f),
        (14, new[] { 5, 5, 4 }, 2.4f),
        (16, new[] { 6, 5, 5 }, 2.4f),
    };

    public static string TemplateName(int cards) => $"Couples/cards_{cards}";

    // The first state is the machine's default: the card rests face up as the template has it.
    static readonly AnimatorController cardStates = new AnimatorController()
        .State("FaceUp", new AnimationClip(0.01f))
        .State(CouplesManager.FlipToBack, new AnimationClip(0.3f)
            .Key("Image", AnimProperty.ScaleX, (0, 1), (0.15f, 0), (0.3f, 1))
            .Key("Image/back", AnimProperty.Active, (0, 0), (0.149f, 0), (0.15f, 1)))
        .State(CouplesManager.FlipToFront, new AnimationClip(0.3f)
            .Key("Image", AnimProperty.ScaleX, (0, 1), (0.15f, 0), (0.3f, 1))
            .Key("Image/back", AnimProperty.Active, (0, 1), (0.149f, 1), (0.15f, 0)))
        .State(CouplesManager.Bounce, new AnimationClip(0.4f).Scale((0, 1), (0.12f, 1.15f), (0.25f, 0.95f), (0.4f, 1)));

    /// <summary>Registers the card layouts, the level rules and the scene; call it before the content is loaded.</summary>
    public static void Register()
    {
        for (int i = 0; i < Layouts.Length; i++)
        {
            var (count, rows, height) = Layouts[i];
            int first = i * 3; // each layout starts at another face, so levels look different
            Templates.Register(TemplateName(count), root => BuildLayout(root, count, rows, height, first));
        }
        ScenarioRules.Register(MiniGame.Couples, CheckScenario);
        MiniGames.Register(MiniGame.Couples, Folder, CouplesScene.Build);
    }

    /// <summary>Rows of cards centred in the card area; each couple's two cards are placed side by side (the game shuffles them).</summary>
    static void BuildLayout(GameObject root, int count, int[] rows, float height, int firstFace)
    {
        var size = new Vector2(height * CardAspect, height);
        float top = AreaCentre.Y + (rows.Length - 1) * (height + Gap) / 2;
        int n = 0;
        for (int r = 0; r < rows.Length; r++)
        {
            float left = AreaCentre.X - (rows[r] - 1) * (size.X + Gap) / 2;
            for (int c = 0; c < rows[r] && n < count; c++, n++)
            {
                var face = Faces[(firstFace + n / 2) % Faces.Length];
                BuildCard(root, face, size, new Vector2(left + c * (size.X + Gap), top - r * (height + Gap)));
            }
        }
    }

    static void BuildCard(GameObject parent, string face, Vector2 size, Vector2 at)
    {
        var card = parent.CreateChild(face);
        card.LocalPosition = new Vector3(at, 0);
        MiniGameSceneKit.TapArea(card, size);
        card.AddBehaviour<Animator>(a => a.Controller = cardStates);
        card.AddBehaviour<ClickableSprite>();
        var image = card.CreateChild("Image");
        MiniGameSceneKit.Sprite(image, "front", ArtFolder + "card_front.svg", size, Vector2.Zero, 1);
        MiniGameSceneKit.Sprite(image, "face", $"{ArtFolder}face_{face}.svg", size, Vector2.Zero, 2);
        // Face up in the template: the back is shown by "FlipToBack". Its picture is set per level.
        var back = MiniGameSceneKit.Sprite(image, "back", ArtFolder + "card_back_a.svg", size, Vector2.Zero, 3);
        back.SetActive(false);
    }

    /// <summary>The first field of a Couples level that breaks the game's rules, or null when it can be played.</summary>
    public static string? CheckScenario(Scenario s)
    {
        if (s.createOnStart == null || s.createOnStart.ChildCount < 2) return "createOnStart";
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var card in s.createOnStart.Children)
        {
            if (card.GetBehaviour<ClickableSprite>() == null || card.Find("Image")?.Find("back")?.GetBehaviour<SpriteRenderer>() == null)
                return "createOnStart";
            names[card.Name] = names.GetValueOrDefault(card.Name) + 1;
        }
        // Every face must make exactly one couple, or a card could never be matched.
        if (names.Values.Any(v => v != 2)) return "createOnStart";
        // A level that asks for more matched cards than it has could never be won.
        if (s.amount_A < 2 || s.amount_A > s.createOnStart.ChildCount) return "amount_A";
        if (s.time <= 0) return "time";
        return null;
    }

    /// <summary>The level played when the scene is opened without a run (straight from the command line).</summary>
    public static Scenario FallbackLevel() => new()
    {
        miniGame = MiniGame.Couples, id = 0, time = 60, amount_A = 8, createOnStart = Templates.Get(TemplateName(8)),
    };
}
