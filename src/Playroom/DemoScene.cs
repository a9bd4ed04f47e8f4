/*
 * Registers a scene builder under a name the caller chooses; running it fills the scene in one
 * pass. World objects (camera, shapes, sprites) come first, then a canvas whose labels and button
 * are placed by screen anchors instead of world positions. The Shape and Text helpers create one
 * object each, and their results are not kept. After the build, only the click handler and the
 * sun's per-frame rotation change anything.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Drawing;
using Playroom.Engine.UI;

namespace Playroom.Demo;

/// <summary>
/// The backend's test screen ("--scene Demo"): shapes, SVG art, a label in each of the three languages and a
/// button that plays a chime and changes colour.
/// </summary>
static class DemoScene
{
    public static readonly Color Sky = new(0.56f, 0.83f, 1f);
    public static readonly Color Ground = new(0.30f, 0.69f, 0.31f);
    public static readonly Color ButtonIdle = new(0.16f, 0.38f, 0.86f);
    public static readonly Color ButtonPressed = new(0.90f, 0.22f, 0.21f);

    /// <summary>
    /// Hands over a callback that captures the runtime; the scene argument goes unused because
    /// Build reaches assets and audio through the runtime.
    /// </summary>
    public static void Register(Runtime runtime, string name) => runtime.Scenes.Register(name, scene => Build(runtime));

    static void Build(Runtime runtime)
    {
        var assets = runtime.Assets;
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.LocalPosition = new Vector3(0, 0, -10);
        camera.AddBehaviour<Camera>(c => { c.OrthographicSize = 5; c.BackgroundColor = Sky; });

        // Pond and box overlap the ground, which spans y -5.5 to -2.5 around its centre, so it
        // goes on the "Background" layer and they go on "Default".
        Shape("Ground", ShapeRenderer.ShapeKind.Rectangle, new(0, -4), new(40, 3), Ground, "Background");
        Shape("Pond", ShapeRenderer.ShapeKind.Ellipse, new(-3.5f, -3.4f), new(3.2f, 0.9f), new(0.25f, 0.55f, 0.95f), "Default");
        Shape("Box", ShapeRenderer.ShapeKind.RoundedRectangle, new(3.2f, -3.1f), new(1.6f, 1.2f), new(1f, 0.6f, 0.1f), "Default");

        var sun = new GameObject("Sun") { LocalPosition = new Vector3(-6.5f, 3f, 0) };
        sun.AddBehaviour<SpriteRenderer>(s => { s.Sprite = assets.Sprite("demo/sun.svg"); s.Size = new(2.6f, 2.6f); });
        sun.AddBehaviour<Spin>();
        var tree = new GameObject("Tree") { LocalPosition = new Vector3(6.3f, -1.2f, 0) };
        tree.AddBehaviour<SpriteRenderer>(s => { s.Sprite = assets.Sprite("demo/tree.svg"); s.Size = new(2.4f, 0); s.SortingOrder = 1; });

        new GameObject("EventSystem").AddBehaviour<EventSystem>();
        var canvas = new GameObject("Canvas");
        canvas.AddBehaviour<Canvas>();
        var ink = new Color(0.08f, 0.16f, 0.36f);
        Text(canvas, "English", "Hello!", 72, 70, ink, rtl: false);
        Text(canvas, "Spanish", "¡Hola! ¿Continuar?", 52, 165, ink, rtl: false);
        Text(canvas, "Arabic", "مرحبا بكم في اللعبة 123", 52, 255, ink, rtl: true);

        // The channel and its clip are set up once, and the click handler below captures them, so
        // each click replays the same channel.
        var channel = runtime.Audio.CreateChannel("demo");
        channel.Clip = assets.Clip("demo/beep.wav");
        var button = new GameObject("Button", canvas);
        button.AddBehaviour(UIRect.At(new(0.5f, 1f), new(0, -110), new(380, 120)));
        var image = button.AddBehaviour<Image>(i => { i.Rounded = true; i.Color = ButtonIdle; });
        // The image's colour is itself the toggle state: the first click finds ButtonIdle and sets
        // ButtonPressed, the second sets it back. The image must therefore start as exactly
        // ButtonIdle, or the first click would only set that colour.
        button.AddBehaviour<Button>().Clicked += () =>
        {
            image.Color = image.Color == ButtonIdle ? ButtonPressed : ButtonIdle;
            channel.Play();
        };
        var caption = new GameObject("Caption", button);
        caption.AddBehaviour(UIRect.Stretch());
        caption.AddBehaviour<Label>(l => { l.Text = "Play a sound"; l.FontSize = 44; l.Color = Color.White; });
    }

    static void Shape(string name, ShapeRenderer.ShapeKind kind, Vector2 at, Vector2 size, Color color, string layer)
    {
        var o = new GameObject(name) { LocalPosition = new Vector3(at, 0) };
        o.AddBehaviour<ShapeRenderer>(s => { s.Shape = kind; s.Size = size; s.Color = color; s.SortingLayer = layer; });
    }

    /// <summary>
    /// The box height follows the font size, so size 72 gives 108 and size 52 gives 78; y is the
    /// offset from the canvas's top centre.
    /// </summary>
    static void Text(GameObject canvas, string name, string text, float size, float y, Color color, bool rtl)
    {
        var o = new GameObject(name, canvas);
        o.AddBehaviour(UIRect.At(new(0.5f, 0f), new(0, y), new(1000, size * 1.5f)));
        o.AddBehaviour<Label>(l => { l.Text = text; l.FontSize = size; l.Color = color; l.RightToLeft = rtl; });
    }

    /// <summary>Turns the sun slowly, so a running window is seen to be live.</summary>
    sealed class Spin : Behaviour
    {
        /// <summary>
        /// Scaling by the frame's duration keeps the speed at 20 per second at any frame rate; a
        /// 0.05 s frame adds 1.
        /// </summary>
        protected override void Update() => GameObject.LocalRotation += 20f * Runtime.Clock.DeltaTime;
    }
}
