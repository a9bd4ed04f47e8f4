using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Puzzle.WhackAMole;

/// <summary>
/// Everything the whack-a-mole game adds to the game: its inventory slot template ("WhackAMole/slot"), the rules
/// its levels must keep, and its scene "MG_WhackAMole".
/// <para>A level sets <c>amount_A</c> (moles to tap to win), <c>amount_B</c> (moles shown; raised to
/// <c>amount_A</c> when smaller), <c>amount_C</c> (other animals shown) and <c>speed</c> (seconds a window stays
/// open). Its <c>time</c> is not read: the level lasts exactly as long as its sequence of windows.</para>
/// </summary>
public static class WhackAMoleGame
{
    public const string SceneName = "MG_WhackAMole";
    public const string Folder = "minigames/puzzle/WhackAMole";
    public const string ArtFolder = Folder + "/art/";
    public const string AudioFolder = Folder + "/audio/";
    public const string SlotTemplate = "WhackAMole/slot";

    /// <summary>Most moles a level may ask for: the inventory strip (one unit a slot) must fit beside the speaker.</summary>
    public const int MaxSlots = 10;
    /// <summary>Most figures of one kind in a level.</summary>
    public const int MaxItems = 30;
    /// <summary>Shortest and longest time a window stays open, seconds: shorter is too quick for a three-year-old.</summary>
    public const float MinSpeed = 0.8f, MaxSpeed = 6f;

    /// <summary>Registers the slot template, the level rules and the scene; call it before the content is loaded.</summary>
    public static void Register()
    {
        Templates.Register(SlotTemplate, BuildSlot);
        ScenarioRules.Register(MiniGame.WhackAMole, CheckScenario);
        MiniGames.Register(MiniGame.WhackAMole, Folder, WhackAMoleScene.Build);
    }

    /// <summary>
    /// One inventory slot, one unit square: a dark slot with the mole's shadow, its lit face "Lit" and the mole
    /// "Item". "On" lights it with a little hop.
    /// </summary>
    static void BuildSlot(GameObject root)
    {
        MiniGameSceneKit.Sprite(root, "Dark", ArtFolder + "slot.svg", new Vector2(0.9f), Vector2.Zero, 2, "Foreground");
        MiniGameSceneKit.Sprite(root, "Lit", ArtFolder + "slot_on.svg", new Vector2(0.9f), Vector2.Zero, 3, "Foreground").SetActive(false);
        MiniGameSceneKit.Sprite(root, "Item", ArtFolder + "mole.svg", new Vector2(0.74f), Vector2.Zero, 4, "Foreground").SetActive(false);
        var states = new AnimatorController()
            .State("Off", new AnimationClip(0.01f))
            .State(Inventory.OnState, new AnimationClip(0.4f)
                .Key("Lit", AnimProperty.Active, (0, 1))
                .Key("Item", AnimProperty.Active, (0, 1))
                .Scale((0, 1), (0.15f, 1.3f), (0.4f, 1)));
        root.AddBehaviour<Animator>(a => a.Controller = states);
    }

    /// <summary>The first field of a whack-a-mole level that breaks the game's rules, or null when it can be played.</summary>
    public static string? CheckScenario(Scenario s)
    {
        if (s.amount_A is < 1 or > MaxSlots) return "amount_A";
        if (s.amount_B is < 0 or > MaxItems) return "amount_B";
        if (s.amount_C is < 0 or > MaxItems) return "amount_C";
        if (!(s.speed >= MinSpeed && s.speed <= MaxSpeed)) return "speed";
        return null;
    }

    /// <summary>The level played when the scene is opened without a run (straight from the command line).</summary>
    public static Scenario FallbackLevel() => new()
    {
        miniGame = MiniGame.WhackAMole, id = 0, amount_A = 5, amount_B = 6, amount_C = 3, speed = 1.8f,
    };
}
