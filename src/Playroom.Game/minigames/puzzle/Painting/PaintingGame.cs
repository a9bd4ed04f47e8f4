using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Drawing;
using Playroom.Engine.Physics2D;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Puzzle.Painting;

/// <summary>
/// Everything the painting game adds to the game: its paintings ("Painting/fish_3x2", ...: a picture covered by a
/// grid of paint blobs), the rules its levels must keep, and its scene "MG_Painting".
/// <para>A level names a painting (<c>createOnStart</c>) and the level time. Under a painting's root are the
/// picture "Picture" and the blobs; every blob is an object with a <see cref="Paint"/>, a tap area and its sprite.</para>
/// </summary>
public static class PaintingGame
{
    public const string SceneName = "MG_Painting";
    public const string Folder = "minigames/puzzle/Painting";
    public const string ArtFolder = Folder + "/art/";
    public const string AudioFolder = Folder + "/audio/";

    /// <summary>Where the picture sits and how large it is, world units: below the timer band, the whole width free.</summary>
    public static readonly Vector2 PictureCentre = new(0, -0.9f);
    public static readonly Vector2 PictureSize = new(10.8f, 7.2f);
    /// <summary>Smallest side of a blob's tap area, world units (110 px at 1280x720: a small child's fingertip).</summary>
    public const float MinTapSize = 110f / 72f;
    /// <summary>A blob's picture is this many times its grid cell, so that neighbours overlap and nothing shows through.</summary>
    const float BlobCover = 1.45f;
    /// <summary>A blob's tap area is this many times its grid cell (at least <see cref="MinTapSize"/>).</summary>
    const float TapCover = 1.1f;

    public static readonly string[] Pictures = { "fish", "house", "butterfly" };
    public static readonly string[] BlobColours = { "red", "orange", "yellow", "green", "blue", "purple" };

    /// <summary>The paintings the levels name: picture and blob grid (columns x rows).</summary>
    public static readonly (string picture, int cols, int rows)[] Layouts =
    {
        ("fish", 3, 2), ("house", 4, 3), ("butterfly", 5, 3), ("fish", 5, 4),
        ("house", 6, 4), ("butterfly", 6, 5), ("fish", 7, 5),
    };

    public static string LayoutName(string picture, int cols, int rows) => $"{picture}_{cols}x{rows}";
    public static string TemplateName(string layout) => "Painting/" + layout;

    /// <summary>Registers the templates, the level rules and the scene; call it before the content is loaded.</summary>
    public static void Register()
    {
        foreach (var (picture, cols, rows) in Layouts)
            Templates.Register(TemplateName(LayoutName(picture, cols, rows)), root => BuildPainting(root, picture, cols, rows));
        ScenarioRules.Register(MiniGame.Painting, CheckScenario);
        MiniGames.Register(MiniGame.Painting, Folder, PaintingScene.Build);
    }

    /// <summary>
    /// The picture, and over it a grid of blobs under "Blobs", each nudged and turned a little (the same way every
    /// time) so the cover looks splashed on rather than tiled.
    /// </summary>
    static void BuildPainting(GameObject root, string picture, int cols, int rows)
    {
        root.LocalPosition = new Vector3(PictureCentre, 0);
        MiniGameSceneKit.Sprite(root, "Picture", $"{ArtFolder}picture_{picture}.svg", PictureSize, Vector2.Zero, 1);
        var blobs = root.CreateChild("Blobs");
        var cell = new Vector2(PictureSize.X / cols, PictureSize.Y / rows);
        float blobSide = MathF.Max(cell.X, cell.Y) * BlobCover;
        var tap = Vector2.Max(cell * TapCover, new Vector2(MinTapSize));
        var random = new Random(cols * 31 + rows);
        int n = 0;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++, n++)
            {
                var at = new Vector2(-PictureSize.X / 2 + cell.X * (c + 0.5f), PictureSize.Y / 2 - cell.Y * (r + 0.5f));
                at += new Vector2((float)(random.NextDouble() - 0.5), (float)(random.NextDouble() - 0.5)) * cell * 0.12f;
                var colour = BlobColours[(n * 5 + r) % BlobColours.Length];
                var shape = (n + r) % 2 == 0 ? "a" : "b";
                var blob = MiniGameSceneKit.Sprite(blobs, $"Blob_{n}", $"{ArtFolder}blob_{shape}_{colour}.svg", new Vector2(blobSide), at, 10 + n);
                blob.LocalRotation = random.Next(-40, 41);
                MiniGameSceneKit.TapArea(blob, tap);
                blob.AddBehaviour<Paint>();
            }
    }

    /// <summary>Every <see cref="Paint"/> of <paramref name="root"/> and its active descendants, the root included.</summary>
    public static void CollectPaint(GameObject root, List<Paint> into)
    {
        if (root.GetBehaviour<Paint>() is { } paint) into.Add(paint);
        foreach (var c in root.Children)
            if (c.ActiveSelf) CollectPaint(c, into);
    }

    /// <summary>The first field of a painting level that breaks the game's rules, or null when it can be played.</summary>
    public static string? CheckScenario(Scenario s)
    {
        if (s.time <= 0) return "time";
        if (s.createOnStart == null) return "createOnStart";
        var blobs = new List<Paint>();
        CollectPaint(s.createOnStart, blobs);
        // A painting without a blob can never be won; a blob without a tap area can never be rubbed away.
        if (blobs.Count == 0) return "createOnStart";
        foreach (var b in blobs)
            if (b.GetBehaviour<Collider2D>() == null || b.GetBehaviour<SpriteRenderer>() == null) return "createOnStart";
        return null;
    }

    /// <summary>The level played when the scene is opened without a run (straight from the command line).</summary>
    public static Scenario FallbackLevel() => new()
    {
        miniGame = MiniGame.Painting, id = 0, time = 40,
        createOnStart = Templates.Get(TemplateName(LayoutName("house", 4, 3))),
    };
}
