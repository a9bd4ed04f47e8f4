using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.UI;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.Counting;

/// <summary>
/// Builds "MG_Counting": the shared mini-game pieces over a meadow, the board with the number and its dots at
/// the top, the speaker under the back button and the manager with the figure templates and the number lines of
/// the player's language.
/// </summary>
public static class CountingScene
{
    /// <summary>The board's centre, canvas units below the top edge of a 1280x720 screen: under the timer and clear of the buttons.</summary>
    public const float BoardY = 210;

    static readonly Vector2 SpeakerRest = new(-7.75f, 1.75f);
    static readonly Vector2 SpeakerSize = new(1.8f, 2.4f);
    const float SpeakerOffscreenX = -10.5f;

    public static void Build(Scene scene)
    {
        var art = CountingGame.ArtFolder;
        var assets = scene.Runtime.Assets;
        MiniGameSceneKit.Build(scene, art + "background.svg");

        var board = BuildBoard(assets);
        var speaker = BuildSpeaker(art);
        var code = SpeechSetLoader.Code(PlayerManager.instance?.Language ?? Language.Arabic);
        board.rightToLeft = code == "ar";

        new GameObject("Counting").AddBehaviour<Counting>(m =>
        {
            m.prefabs = CountingGame.Kinds.Select(k => Templates.Get(CountingGame.TemplateName(k))).ToArray();
            m.board = board;
            m.speaker = speaker;
            m.clip_count = assets.Clip(CountingGame.AudioFolder + "count.wav");
            m.clip_other = assets.Clip(CountingGame.AudioFolder + "other.wav");
            var speech = $"{CountingGame.Folder}/speech/{code}/";
            for (int i = 0; i < m.clips_Numbers.Length; i++) m.clips_Numbers[i] = OptionalClip(assets, $"{speech}count_{i + 1}.ogg");
            for (int i = 0; i < m.clips_Only.Length; i++) m.clips_Only[i] = OptionalClip(assets, $"{speech}only_{i}.ogg");
            m.scenarios.Add(CountingGame.FallbackLevel());
        });
    }

    /// <summary>A spoken line of the game's own, or null with one error line when its file is missing.</summary>
    static AudioClip? OptionalClip(Assets assets, string path)
    {
        if (File.Exists(assets.FullPath(path))) return assets.Clip(path);
        Log.Error($"Counting: spoken line '{path}' is missing");
        return null;
    }

    /// <summary>A canvas of its own under the shared one, so the pause screen still covers the board.</summary>
    static CountingBoard BuildBoard(Assets assets)
    {
        var art = CountingGame.ArtFolder;
        var canvasObj = new GameObject("BoardCanvas");
        canvasObj.AddBehaviour<Canvas>(c => c.SortingOrder = -1);
        var panelObj = MiniGameSceneKit.AddUI(canvasObj, "Board", UIRect.At(new Vector2(0.5f, 0), new Vector2(0, BoardY), new Vector2(600, CountingBoard.Height)));
        panelObj.AddBehaviour<Image>(i => { i.Sprite = assets.Sprite(art + "board.svg"); i.PreserveAspect = false; i.RaycastTarget = false; });

        var iconObj = MiniGameSceneKit.AddUI(panelObj, "Kind", UIRect.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CountingBoard.IconSize)));
        var icon = iconObj.AddBehaviour<Image>(i => i.RaycastTarget = false);
        iconObj.SetActive(false);
        var numeralObj = MiniGameSceneKit.AddUI(panelObj, "Number", UIRect.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CountingBoard.NumeralWidth, CountingBoard.Height)));
        var numeral = numeralObj.AddBehaviour<Label>(l => { l.FontSize = 104; l.Color = Color.FromHex("#E4572E"); l.WordWrap = false; });

        var dots = new List<Animator>();
        for (int i = 0; i < CountingGame.MaxCount; i++)
        {
            var dot = MiniGameSceneKit.AddUI(panelObj, $"Dot_{i + 1}", UIRect.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CountingBoard.DotSize)));
            var ring = MiniGameSceneKit.AddUI(dot, "Ring", UIRect.Stretch());
            ring.AddBehaviour<Image>(im => { im.Sprite = assets.Sprite(art + "dot_empty.svg"); im.RaycastTarget = false; });
            var disc = MiniGameSceneKit.AddUI(dot, "Disc", UIRect.Stretch());
            disc.AddBehaviour<Image>(im => { im.Sprite = assets.Sprite(art + "dot_full.svg"); im.RaycastTarget = false; });
            disc.SetActive(false);
            dots.Add(dot.AddBehaviour<Animator>(a => a.Controller = CountingBoard.DotStates));
        }
        var pictures = CountingGame.Kinds.Select(k => assets.Sprite($"{art}{k}.svg")).ToList();
        var board = panelObj.AddBehaviour<CountingBoard>(b =>
        {
            b.panel = panelObj.GetBehaviour<UIRect>(); b.numeral = numeral; b.icon = icon; b.dots = dots; b.kindPictures = pictures;
        });
        panelObj.SetActive(false);
        return board;
    }

    /// <summary>The speaker waits off the left edge, slides in under the back button, talks a while and idles.</summary>
    static Animator BuildSpeaker(string art)
    {
        var speaker = new GameObject("Speaker") { LocalPosition = new Vector3(SpeakerOffscreenX, SpeakerRest.Y, 0) };
        MiniGameSceneKit.Sprite(speaker, "Rest", art + "speaker.svg", SpeakerSize, Vector2.Zero, 30, "Foreground");
        MiniGameSceneKit.Sprite(speaker, "Talk", art + "speaker_talk.svg", SpeakerSize, Vector2.Zero, 30, "Foreground").SetActive(false);
        MiniGameSceneKit.TappableSpeaker(speaker, SpeakerSize);
        float x = SpeakerRest.X, y = SpeakerRest.Y;
        var states = MiniGameSceneKit.SpeakerStates(SpeakerRest, SpeakerOffscreenX, talks: true)
            .State(Counting.SpeakerEnterState, new AnimationClip(0.6f)
                .Key(AnimProperty.PositionX, (0, SpeakerOffscreenX), (0.5f, x + 0.15f), (0.6f, x))
                .Key(AnimProperty.PositionY, (0, y)), next: "Talk");
        return speaker.AddBehaviour<Animator>(a => a.Controller = states);
    }
}
