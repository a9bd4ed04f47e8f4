using System.Numerics;
using Playroom.Engine.Input;
using Playroom.Engine.UI;

namespace Playroom.Engine.Hosting;

/// <summary>
/// Runs a runtime without window or sound device: fixed frames of 1/60 s, input injected through the same path a
/// backend uses. Tests build a scene, step frames, tap and press keys, and look at the scene.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    public HeadlessHost(string? contentRoot = null, int width = 1280, int height = 720)
    {
        Runtime = new Runtime(new Assets(contentRoot ?? AppContext.BaseDirectory)) { BuildDrawing = false };
        Runtime.Current = Runtime;
        Runtime.Input.ScreenWidth = width;
        Runtime.Input.ScreenHeight = height;
    }

    public Runtime Runtime { get; }
    public Scene Scene => Runtime.Scenes.Active;

    /// <summary>Registers a scene under <paramref name="name"/> and loads it at once.</summary>
    public Scene Load(string name, Action<Scene> builder)
    {
        Runtime.Scenes.Register(name, builder);
        Runtime.Scenes.LoadScene(name);
        return Runtime.Scenes.Active;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Frame(FrameTime);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-3f));

    /// <summary>Steps until the condition holds, at most <paramref name="maxSeconds"/>; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30)
    {
        int max = (int)(maxSeconds / FrameTime);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void PointerDown(Vector2 screen, int id = 0) => Runtime.Input.SetPointer(id, screen, true);
    public void PointerMove(Vector2 screen, int id = 0) => Runtime.Input.MovePointer(id, screen);
    public void PointerUp(Vector2 screen, int id = 0) => Runtime.Input.SetPointer(id, screen, false);

    /// <summary>Presses and releases at a window-pixel point, one frame each.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen); Step();
        PointerUp(screen); Step();
    }

    /// <summary>Drags from one point to another over <paramref name="frames"/> frames, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        PointerDown(from); Step();
        for (int i = 1; i <= frames; i++) { PointerMove(Vector2.Lerp(from, to, i / (float)frames)); Step(); }
        PointerUp(to); Step();
    }

    /// <summary>Taps a world object at its position as seen by the main camera.</summary>
    public void TapWorld(GameObject obj) => Tap(ScreenPointOf(obj));

    /// <summary>Taps a UI object at the centre of its rectangle as last laid out.</summary>
    public void TapUI(GameObject obj) => Tap(ScreenPointOf(obj));

    /// <summary>Where an object shows on screen: a UI rectangle's centre, or a world position through its camera.</summary>
    public Vector2 ScreenPointOf(GameObject obj)
    {
        if (obj.GetBehaviour<UIRect>() is { } rect)
        {
            if (rect.layoutFrame < 0) Step();
            return rect.ScreenCenter;
        }
        if (Runtime.MainCamera == null) Step();
        var cam = Runtime.MainCamera ?? throw new InvalidOperationException("no camera in the scene");
        var p = obj.Position;
        return cam.WorldToScreen(new Vector2(p.X, p.Y));
    }

    public void KeyDown(Key key) => Runtime.Input.SetKey(key, true);
    public void KeyUp(Key key) => Runtime.Input.SetKey(key, false);

    public void PressKey(Key key)
    {
        KeyDown(key); Step();
        KeyUp(key); Step();
    }
}
