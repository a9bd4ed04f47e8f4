using System.Numerics;
using System.Text.Json;
using Playroom.Engine;
using Playroom.Engine.Drawing;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.TimeTap;

/// <summary>
/// Everything the time-tap game adds to the game: the loads a marker may carry ("TimeTap/apple", "TimeTap/ball"),
/// the reader of its level files, the rules they must keep, and its scene "MG_TimeTap".
/// <para>A level file holds, besides <c>miniGame</c>, <c>id</c> and <c>time</c> (seconds for the level):
/// <c>timeTaps</c> (1 to 4 markers, each <c>{"xMin", "xMax", "yPos", "speed", "goRight", "pingPong"}</c>),
/// <c>droppingObject</c> (the load's template), <c>droppingObjectX</c> (the middle of the basket, on every
/// track), <c>targetWidth</c> (the basket's width) and <c>oneByOne</c> (the markers start one after another).</para>
/// </summary>
public static class TimeTapGame
{
    public const string SceneName = "MG_TimeTap";
    public const string Folder = "minigames/motion/TimeTap";
    public const string ArtFolder = Folder + "/art/";
    public const string AudioFolder = Folder + "/audio/";

    public const string AppleTemplate = "TimeTap/apple";
    public const string BallTemplate = "TimeTap/ball";
    public const string TrolleyTemplate = "TimeTap/trolley";
    public const string RailTemplate = "TimeTap/rail";

    /// <summary>Most markers one level may have, and their fastest speed (world units a second).</summary>
    public const int MaxMarkers = 4;
    public const float MaxSpeed = 10f;
    /// <summary>The tracks lie in this band of heights, under the top band and above the basket; x within the screen.</summary>
    public const float MinTrackY = -0.5f, MaxTrackY = 2.6f, MaxTrackX = 8f;
    /// <summary>Narrowest and widest basket, world units.</summary>
    public const float MinTargetWidth = 0.8f, MaxTargetWidth = 6f;
    public const float MaxTime = 300f;
    public const float LoadSize = 0.9f;

    public static void Register()
    {
        Templates.Register(AppleTemplate, root => BuildLoad(root, "apple.svg"));
        Templates.Register(BallTemplate, root => BuildLoad(root, "ball.svg"));
        Templates.Register(TrolleyTemplate, BuildTrolley);
        Templates.Register(RailTemplate, root => MiniGameSceneKit.Sprite(root, "Picture", ArtFolder + "rail.svg", TimeTapScene.RailSize, Vector2.Zero, 8));
        ScenarioRules.RegisterReader(MiniGame.TimeTap, ReadLevel);
        ScenarioRules.Register(MiniGame.TimeTap, CheckScenario);
        MiniGames.Register(MiniGame.TimeTap, Folder, TimeTapScene.Build);
    }

    static void BuildLoad(GameObject root, string art) =>
        root.AddBehaviour<SpriteRenderer>(s =>
        {
            s.Sprite = MiniGameSceneKit.Assets(root).Sprite(ArtFolder + art);
            s.Size = new Vector2(LoadSize); s.SortingOrder = 14; s.SortingLayer = "Foreground";
        });

    /// <summary>A trolley on its rail with the rope ("Rope") its load hangs from; the load is added under the rope.</summary>
    static void BuildTrolley(GameObject root)
    {
        var rope = root.CreateChild(TimeTapScene.RopeChild);
        MiniGameSceneKit.Sprite(rope, "Line", ArtFolder + "rope.svg", new Vector2(0.12f, TimeTapManager.RopeLength), new Vector2(0, -TimeTapManager.RopeLength / 2), 9);
        MiniGameSceneKit.Sprite(root, "Picture", ArtFolder + "trolley.svg", TimeTapScene.TrolleySize, new Vector2(0, -0.2f), 10);
    }

    /// <summary>The level's own record from its file; a field it cannot read is named in the exception.</summary>
    public static TimeTapManager.Scenario ReadLevel(JsonElement root)
    {
        var level = new TimeTapManager.Scenario
        {
            id = DataFile.OptionalInt(root, "id"),
            droppingObjectX = DataFile.OptionalFloat(root, "droppingObjectX"),
            targetWidth = DataFile.OptionalFloat(root, "targetWidth", fallback: 2.5f),
            oneByOne = DataFile.OptionalBool(root, "oneByOne"),
        };
        var load = DataFile.RequiredString(root, "droppingObject");
        if (!Templates.Has(load)) throw new DataFileException("droppingObject", $"no object template named '{load}'");
        level.droppingObject = Templates.Get(load);

        if (!root.TryGetProperty("timeTaps", out var taps) || taps.ValueKind != JsonValueKind.Array)
            throw new DataFileException("timeTaps", "must be a list of markers");
        int i = 0;
        foreach (var t in taps.EnumerateArray())
        {
            try
            {
                if (t.ValueKind != JsonValueKind.Object) throw new DataFileException("", "must be an object");
                level.timeTaps.Add(new TimeTap(DataFile.OptionalFloat(t, "speed"), DataFile.OptionalFloat(t, "xMin"), DataFile.OptionalFloat(t, "xMax"))
                {
                    yPos = DataFile.OptionalFloat(t, "yPos"),
                    goRight = DataFile.OptionalBool(t, "goRight", fallback: true),
                    pingPong = DataFile.OptionalBool(t, "pingPong"),
                });
            }
            catch (DataFileException ex)
            {
                throw new DataFileException(ex.Field.Length == 0 ? $"timeTaps[{i}]" : $"timeTaps[{i}].{ex.Field}", ex.Message);
            }
            i++;
        }
        return level;
    }

    /// <summary>The first field of a time-tap level that breaks the game's rules, or null when it can be played.</summary>
    public static string? CheckScenario(Scenario s)
    {
        if (!(s.time > 0) || s.time > MaxTime) return "time";
        if (s.data is not TimeTapManager.Scenario level) return "timeTaps";
        if (level.timeTaps.Count is < 1 or > MaxMarkers) return "timeTaps";
        if (level.droppingObject == null) return "droppingObject";
        if (!(level.targetWidth >= MinTargetWidth) || level.targetWidth > MaxTargetWidth) return "targetWidth";
        for (int i = 0; i < level.timeTaps.Count; i++)
        {
            var t = level.timeTaps[i];
            if (!(t.speed > 0) || t.speed > MaxSpeed) return $"timeTaps[{i}].speed";
            if (t.xMin < -MaxTrackX) return $"timeTaps[{i}].xMin";
            if (!(t.xMax > t.xMin) || t.xMax > MaxTrackX) return $"timeTaps[{i}].xMax";
            if (t.yPos is < MinTrackY or > MaxTrackY) return $"timeTaps[{i}].yPos";
            // Every load must be able to reach the basket.
            if (level.droppingObjectX < t.xMin || level.droppingObjectX > t.xMax) return "droppingObjectX";
        }
        return null;
    }

    /// <summary>The level played when the scene is opened without a run (straight from the command line).</summary>
    public static Scenario FallbackLevel()
    {
        var level = new TimeTapManager.Scenario
        {
            droppingObjectX = 1.5f, targetWidth = 3f,
            droppingObject = Templates.Has(AppleTemplate) ? Templates.Get(AppleTemplate) : null,
        };
        level.timeTaps.Add(new TimeTap(2.5f, -6f, 6f) { yPos = 2f, pingPong = true });
        return new Scenario { miniGame = MiniGame.TimeTap, id = 0, time = 40, data = level };
    }
}
