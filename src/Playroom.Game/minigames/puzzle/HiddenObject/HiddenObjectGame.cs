using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Physics2D;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Services;

namespace Playroom.Game.Puzzle.HiddenObject;

/// <summary>
/// Everything the hidden-object game adds to the game: its background templates ("HiddenObject/bg_room", ...),
/// its layouts of hidden objects ("HiddenObject/room_3", ...), the inventory slot, the rules its levels must keep,
/// and its scene "MG_HiddenObject".
/// <para>A level names a background (<c>bg</c>), a layout (<c>createOnStart</c>), the level time and optionally the
/// speaker's entry state (<c>text</c>). Every direct child of a layout is one hidden object: a
/// <see cref="SpriteButton"/> with a tap area, whose picture is its child "Picture".</para>
/// </summary>
public static class HiddenObjectGame
{
    public const string SceneName = "MG_HiddenObject";
    public const string Folder = "minigames/puzzle/HiddenObject";
    public const string ArtFolder = Folder + "/art/";
    public const string AudioFolder = Folder + "/audio/";
    public const string SlotTemplate = "HiddenObject/slot";
    /// <summary>Multiplied into an object's picture for its slot's silhouette: a dark, half-clear shape.</summary>
    public static readonly Engine.Color SilhouetteTint = new(0.22f, 0.16f, 0.32f, 0.7f);

    /// <summary>Most hidden objects a layout may hold: the inventory strip (one unit a slot) must fit the screen.</summary>
    public const int MaxObjects = 12;
    /// <summary>Smallest object side, world units (about 90 px at 1280x720); smaller is too hard to see at 3.</summary>
    public const float MinObjectSize = 1.25f;

    /// <summary>Where hidden objects may sit: below the timer band, above the inventory strip.</summary>
    public static readonly (float minX, float maxX, float minY, float maxY) PlayArea = (-8.6f, 8.6f, -3.35f, 3.05f);
    /// <summary>The speaker's corner, bottom left: no object is placed under it.</summary>
    public static readonly (float minX, float maxX, float minY, float maxY) SpeakerArea = (-9f, -6.2f, -5f, -1.6f);

    public static readonly string[] Backgrounds = { "room", "garden", "beach" };

    public static readonly string[] ObjectArt =
    {
        "ball", "key", "teddy", "shoe", "apple", "star", "duck", "book", "cup", "sock", "balloon", "crayon",
    };

    /// <summary>
    /// Hiding places of each background, world units (the 1280x720 picture fills the 17.8 x 10 unit screen),
    /// listed so that the first few are spread over the whole picture.
    /// </summary>
    static readonly Dictionary<string, Vector2[]> Spots = new()
    {
        ["room"] = new Vector2[]
        {
            new(-5.3f, 1.25f), new(0.4f, 0.4f), new(6.4f, -0.15f), new(-1.25f, -2.45f), new(-7.1f, -0.15f), new(4.6f, -1.6f),
            new(-2.2f, 2.1f), new(6.4f, 2.1f), new(-1.25f, -0.55f), new(1.7f, -2.45f), new(-5.1f, -1.7f), new(3.3f, 1.2f),
        },
        ["garden"] = new Vector2[]
        {
            new(-5.8f, 1.7f), new(2.4f, -1.1f), new(7.1f, 2.1f), new(-2.7f, -2.45f), new(5.0f, -0.4f), new(-1.1f, -1.1f),
            new(0.6f, 1.2f), new(-4.4f, -1.0f), new(6.9f, -2.0f), new(3.3f, -2.7f), new(-7.6f, 0.0f), new(-2.8f, 1.9f),
        },
        ["beach"] = new Vector2[]
        {
            new(-3.05f, -1.1f), new(3.9f, 1.5f), new(0.7f, -2.45f), new(-6.9f, 2.0f), new(5.3f, -2.4f), new(0.8f, -0.15f),
            new(7.4f, 0.0f), new(-3.05f, 0.7f), new(2.9f, -1.2f), new(-5.4f, -2.0f), new(-0.9f, 2.1f), new(7.6f, -2.5f),
        },
    };

    /// <summary>The layouts the levels name: background, number of objects and their size (world units).</summary>
    public static readonly (string name, string background, int count, float size)[] Layouts =
    {
        ("room_3", "room", 3, 1.75f),
        ("garden_4", "garden", 4, 1.65f),
        ("beach_5", "beach", 5, 1.55f),
        ("room_6", "room", 6, 1.45f),
        ("garden_7", "garden", 7, 1.4f),
        ("beach_8", "beach", 8, 1.35f),
        ("room_9", "room", 9, 1.3f),
        ("garden_10", "garden", 10, 1.25f),
    };

    /// <summary>Tilt of the object on each hiding place, degrees: tucked in, not lined up.</summary>
    static readonly float[] Tilts = { -12, 8, 0, 15, -6, 10, -15, 4, 12, -9, 6, -4 };

    public static string BackgroundTemplate(string background) => "HiddenObject/bg_" + background;
    public static string LayoutTemplate(string layout) => "HiddenObject/" + layout;

    /// <summary>Registers the templates, the level rules and the scene; call it before the content is loaded.</summary>
    public static void Register()
    {
        foreach (var bg in Backgrounds)
            Templates.Register(BackgroundTemplate(bg), root => BuildBackground(root, bg));
        for (int i = 0; i < Layouts.Length; i++)
        {
            var (name, background, count, size) = Layouts[i];
            int first = i * 5;
            Templates.Register(LayoutTemplate(name), root => BuildLayout(root, Spots[background], count, size, first));
        }
        Templates.Register(SlotTemplate, BuildSlot);
        ScenarioRules.Register(MiniGame.HiddenObject, CheckScenario);
        MiniGames.Register(MiniGame.HiddenObject, Folder, HiddenObjectScene.Build);
    }

    /// <summary>
    /// The full-screen picture with a tap area of its own, so a tap beside every object can be answered. Its
    /// sprite is on the root and on the bottom layer, so every hidden object wins a tap over it.
    /// </summary>
    static void BuildBackground(GameObject root, string bg)
    {
        root.AddBehaviour<Engine.Drawing.SpriteRenderer>(r =>
        {
            r.Sprite = MiniGameSceneKit.Assets(root).Sprite($"{ArtFolder}bg_{bg}.svg");
            r.Size = MiniGameSceneKit.WorldSize; r.SortingLayer = "Background";
        });
        MiniGameSceneKit.TapArea(root, MiniGameSceneKit.WorldSize);
        root.AddBehaviour<HiddenObjectBackdrop>();
    }

    static void BuildLayout(GameObject root, Vector2[] spots, int count, float size, int firstArt)
    {
        var states = Anim.Button();
        for (int i = 0; i < count; i++)
        {
            var art = ObjectArt[(firstArt + i) % ObjectArt.Length];
            var o = root.CreateChild(art);
            o.LocalPosition = new Vector3(spots[i], 0);
            o.LocalRotation = Tilts[i % Tilts.Length];
            // A finger is less precise than the eye: the tap area is the whole picture square.
            MiniGameSceneKit.TapArea(o, new Vector2(size));
            o.AddBehaviour<Animator>(a => a.Controller = states);
            o.AddBehaviour<SpriteButton>();
            MiniGameSceneKit.Sprite(o, "Picture", $"{ArtFolder}obj_{art}.svg", new Vector2(size), Vector2.Zero, 5);
        }
    }

    /// <summary>
    /// One inventory slot, one unit square: the dark slot, its lit face "Lit", the found object's picture "Item"
    /// (set when the object is found) and a tick. "On" lights it at once and shows the picture and the tick as
    /// the flying object lands.
    /// </summary>
    static void BuildSlot(GameObject root)
    {
        const float land = HiddenObjectManager.FlightSeconds;
        MiniGameSceneKit.Sprite(root, "Dark", ArtFolder + "slot.svg", new Vector2(0.9f), Vector2.Zero, 2, "Foreground");
        // What this slot waits for, as a dark shape of its picture (the inventory fills in the picture).
        var shape = MiniGameSceneKit.Sprite(root, "Silhouette", ArtFolder + "obj_star.svg", new Vector2(0.68f), Vector2.Zero, 3, "Foreground");
        shape.GetBehaviour<Engine.Drawing.SpriteRenderer>()!.Color = SilhouetteTint;
        shape.SetActive(false);
        MiniGameSceneKit.Sprite(root, "Lit", ArtFolder + "slot_on.svg", new Vector2(0.9f), Vector2.Zero, 3, "Foreground").SetActive(false);
        MiniGameSceneKit.Sprite(root, "Item", ArtFolder + "obj_star.svg", new Vector2(0.68f), Vector2.Zero, 4, "Foreground").SetActive(false);
        MiniGameSceneKit.Sprite(root, "Tick", ArtFolder + "found_tick.svg", new Vector2(0.36f), new Vector2(0.3f, -0.3f), 5, "Foreground").SetActive(false);
        var states = new AnimatorController()
            .State("Off", new AnimationClip(0.01f))
            .State(Inventory.OnState, new AnimationClip(land + 0.35f)
                .Key("Lit", AnimProperty.Active, (0, 1))
                .Key("Silhouette", AnimProperty.Active, (0, 0))
                .Key("Item", AnimProperty.Active, (0, 0), (land, 1))
                .Key("Tick", AnimProperty.Active, (0, 0), (land, 1))
                .Scale((0, 1), (land, 1), (land + 0.15f, 1.25f), (land + 0.35f, 1)));
        root.AddBehaviour<Animator>(a => a.Controller = states);
    }

    /// <summary>The first field of a hidden-object level that breaks the game's rules, or null when it can be played.</summary>
    public static string? CheckScenario(Scenario s)
    {
        if (s.time <= 0) return "time";
        if (s.bg == null) return "bg";
        var layout = s.createOnStart;
        if (layout == null || layout.ChildCount is 0 or > MaxObjects) return "createOnStart";
        foreach (var o in layout.Children)
            if (o.GetBehaviour<SpriteButton>() == null || o.GetBehaviour<Collider2D>() == null
                || o.GetBehaviourInChildren<Engine.Drawing.SpriteRenderer>(true) == null)
                return "createOnStart";
        if (s.text.Length > 0 && !HiddenObjectScene.SpeakerEntries.Contains(s.text)) return "text";
        return null;
    }

    /// <summary>The level played when the scene is opened without a run (straight from the command line).</summary>
    public static Scenario FallbackLevel() => new()
    {
        miniGame = MiniGame.HiddenObject, id = 0, time = 45,
        bg = Templates.Get(BackgroundTemplate("room")),
        createOnStart = Templates.Get(LayoutTemplate("room_6")),
    };
}

/// <summary>The background's tap area: a completed tap beside every hidden object, while play is live.</summary>
public sealed class HiddenObjectBackdrop : Behaviour
{
    public Action? cb_Tapped;

    protected override void OnMouseUpAsButton()
    {
        if (GameController.gameActive) cb_Tapped?.Invoke();
    }
}
