using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.Counting;

/// <summary>
/// Everything the counting game adds to the game: its four walking figures ("Counting/duck", "Counting/chick",
/// "Counting/sheep", "Counting/bunny"), the rules its levels must keep, and its scene "MG_Counting".
/// <para>A level sets <c>amount_A</c> (figures to count, 1..10), <c>time</c> (seconds; 0 for no time limit),
/// <c>text</c> (the one figure that counts, e.g. "Counting/duck"; empty: every figure counts) and <c>groups</c>,
/// the walk plan (see <see cref="Counting.Group"/>).</para>
/// </summary>
public static class CountingGame
{
    public const string SceneName = "MG_Counting";
    public const string Folder = "minigames/motion/Counting";
    public const string ArtFolder = Folder + "/art/";
    public const string AudioFolder = Folder + "/audio/";
    public const string TemplatePrefix = "Counting/";

    /// <summary>The figures, in the order of their "count only ..." lines (only_0 is the ducks).</summary>
    public static readonly string[] Kinds = { "duck", "chick", "sheep", "bunny" };

    /// <summary>Most figures one level may ask for: ten dots fit on the board, and ten is where counting ends.</summary>
    public const int MaxCount = 10;
    /// <summary>Most figures one group may send, and the speeds a level may use, world units a second.</summary>
    public const int MaxGroupAmount = 40;
    public const float MinSpeed = 0.5f, MaxSpeed = 5f;
    /// <summary>
    /// A timed level gives at least this long per figure to count, on top of <see cref="MinTimeBase"/>: the
    /// first figures take a few seconds to walk in, and a small child looks before tapping.
    /// </summary>
    public const float MinSecondsPerCount = 3f, MinTimeBase = 10f;

    /// <summary>A figure's picture, world units at scale 1, and its tap area (a little larger than the body).</summary>
    public static readonly Vector2 FigureSize = new(2f, 2f), TapSize = new(1.8f, 2.1f);
    public const string BodyChild = "Body", StepA = "StepA", StepB = "StepB";
    public const string WalkState = "Walk", NotThisState = "NotThis";
    /// <summary>One step cycle of the walk at a speed of 1 unit a second, seconds.</summary>
    public const float StepSeconds = 0.6f;

    public static string TemplateName(string kind) => TemplatePrefix + kind;

    /// <summary>Registers the figures, the level rules and the scene; call it before the content is loaded.</summary>
    public static void Register()
    {
        foreach (var kind in Kinds)
        {
            var k = kind;
            Templates.Register(TemplateName(k), root => BuildFigure(root, k));
        }
        ScenarioRules.Register(MiniGame.Counting, CheckScenario);
        MiniGames.Register(MiniGame.Counting, Folder, CountingScene.Build);
    }

    /// <summary>
    /// A walking figure: its ground shadow on the root (the root's picture, so taps pick the nearest figure),
    /// a tap area and a <see cref="SpriteButton"/> on the root, and the child "Body" whose state machine swaps
    /// the two step pictures "StepA" and "StepB" and bobs along ("Walk"), or shakes its head ("NotThis").
    /// The button has no state machine of its own: its press animation would overwrite the figure's scale.
    /// </summary>
    static void BuildFigure(GameObject root, string kind)
    {
        var assets = MiniGameSceneKit.Assets(root);
        root.AddBehaviour<SpriteRenderer>(s =>
        {
            s.Sprite = assets.Sprite(ArtFolder + "shadow.svg");
            s.Size = new Vector2(1.5f, 0.36f);
            // The shadow's centre sits under the feet, 0.93 below the figure's centre.
            s.Pivot = new Vector2(0.5f, 0.5f + 0.93f / 0.36f);
            s.SortingOrder = 1;
        });
        MiniGameSceneKit.TapArea(root, TapSize);
        root.AddBehaviour<SpriteButton>();

        var body = root.CreateChild(BodyChild);
        MiniGameSceneKit.Sprite(body, StepA, $"{ArtFolder}{kind}.svg", FigureSize, Vector2.Zero, 2);
        MiniGameSceneKit.Sprite(body, StepB, $"{ArtFolder}{kind}_step.svg", FigureSize, Vector2.Zero, 2).SetActive(false);
        body.AddBehaviour<Animator>(a => a.Controller = FigureStates);
    }

    static readonly AnimatorController FigureStates = new AnimatorController { DefaultState = WalkState }
        .State(WalkState, new AnimationClip(StepSeconds, loop: true)
            .Key(StepA, AnimProperty.Active, (0, 1), (StepSeconds / 2, 0), (StepSeconds, 1))
            .Key(StepB, AnimProperty.Active, (0, 0), (StepSeconds / 2, 1), (StepSeconds, 0))
            .Key(AnimProperty.PositionY, (0, 0), (StepSeconds / 4, 0.09f), (StepSeconds / 2, 0), (StepSeconds * 3 / 4, 0.09f), (StepSeconds, 0))
            .Key(AnimProperty.Rotation, (0, 0), (StepSeconds / 4, 3), (StepSeconds / 2, 0), (StepSeconds * 3 / 4, -3), (StepSeconds, 0)))
        .State(NotThisState, new AnimationClip(0.45f)
            .Key(AnimProperty.PositionY, (0, 0))
            .Key(AnimProperty.Rotation, (0, 0), (0.08f, -12), (0.18f, 12), (0.28f, -8), (0.38f, 5), (0.45f, 0)), next: WalkState);

    /// <summary>The first field of a counting level that breaks the game's rules, or null when it can be played.</summary>
    public static string? CheckScenario(Scenario s)
    {
        if (s.amount_A is < 1 or > MaxCount) return "amount_A";
        if (s.time != 0 && s.time < MinTimeBase + MinSecondsPerCount * s.amount_A) return "time";
        if (s.groups.Count == 0) return "groups";
        for (int i = 0; i < s.groups.Count; i++)
        {
            var g = s.groups[i];
            string at = $"groups[{i}].";
            if (g.prefab == null) return at + "prefab";
            if (g.amount is < 1 or > MaxGroupAmount) return at + "amount";
            if (!(g.minSpeed >= MinSpeed && g.minSpeed <= MaxSpeed)) return at + "minSpeed";
            if (!(g.maxSpeed >= g.minSpeed && g.maxSpeed <= MaxSpeed)) return at + "maxSpeed";
            if (!(g.timeStart >= 0)) return at + "timeStart";
            if (!(g.timeEnd >= g.timeStart)) return at + "timeEnd";
        }
        // Some group must send figures that can be counted: the counted kind, each with a sprite button.
        if (!s.groups.Exists(g => Counting.Counts(g.prefab, s.text))) return "text";
        return null;
    }

    /// <summary>The level played when the scene is opened without a run (straight from the command line).</summary>
    public static Scenario FallbackLevel() => new()
    {
        miniGame = MiniGame.Counting, id = 0, amount_A = 4, time = 60,
        groups =
        {
            new Counting.Group { prefab = Templates.Get(TemplateName("duck")), amount = 3, minSpeed = 1.2f, maxSpeed = 1.6f, timeStart = 0, timeEnd = 8 },
            new Counting.Group { prefab = Templates.Get(TemplateName("sheep")), amount = 3, minSpeed = 1f, maxSpeed = 1.4f, timeStart = 3, timeEnd = 12 },
        },
    };
}
