using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Drawing;
using Playroom.Engine.Input;

namespace Playroom.Game.Services;

/// <summary>
/// Fits a scene's camera to a wanted width-to-height ratio by letterboxing or pillarboxing its viewport; the bars
/// are filled with black by a second camera, "BackgroundCam", that draws nothing and sits behind every other one.
/// Fits when the object is created and again whenever the window changes size (a resize, F11). The canvases lay
/// out inside the fitted view, so the whole 16:9 field, buttons and all, shows in any window shape.
/// <see cref="Install"/> gives every scene's main camera one as the scene loads.
/// </summary>
public sealed class CameraCrop : Behaviour
{
    /// <summary>From now on each scene that loads with a camera and no crop of its own gets one on its main camera.</summary>
    public static void Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.SceneLoaded += (scene, _) => FitScene(scene);
    }

    static void FitScene(Scene scene)
    {
        Camera? main = null;
        foreach (var c in scene.Runtime.FindObjectsOfType<Camera>())
        {
            if (c.GameObject.Scene != scene || c.GameObject.Name == BackgroundCameraName) continue;
            if (c.GetBehaviour<CameraCrop>() != null) return;
            if (c.GameObject.Tag == "MainCamera") { main = c; break; }
            main ??= c;
        }
        main?.GameObject.AddBehaviour<CameraCrop>();
    }

    Camera? fitted;
    Vector2 fittedScreen;

    public const float DefaultAspectRatio = 1.777777f;
    public const string BackgroundCameraName = "BackgroundCam";

    public float _wantedAspectRatio = DefaultAspectRatio;

    public static float wantedAspectRatio = DefaultAspectRatio;
    public static Camera? cam;
    public static Camera? backgroundCam;

    protected override void Awake()
    {
        cam = GetBehaviour<Camera>() ?? MainCameraOfScene();
        if (cam == null)
        {
            Log.Error("No camera available");
            return;
        }
        wantedAspectRatio = _wantedAspectRatio;
        SetCamera();
        fitted = cam;
        fittedScreen = cam.Runtime.Input.ScreenSize;
    }

    protected override void Update()
    {
        if (fitted == null || fitted.GameObject.IsDestroyed) return;
        var screen = fitted.Runtime.Input.ScreenSize;
        if (screen == fittedScreen) return;
        fittedScreen = screen;
        cam = fitted;
        wantedAspectRatio = _wantedAspectRatio;
        SetCamera();
    }

    // Runtime.MainCamera is only known after a frame has drawn; a camera made by this scene's builder counts too.
    Camera? MainCameraOfScene()
    {
        Camera? first = null;
        foreach (var c in Runtime.FindObjectsOfType<Camera>())
        {
            if (c.GameObject.Name == BackgroundCameraName) continue;
            if (c.GameObject.Tag == "MainCamera") return c;
            first ??= c;
        }
        return first;
    }

    /// <summary>Sets the fitted camera's viewport for the current screen and makes or removes the background camera.</summary>
    public static void SetCamera()
    {
        if (cam == null) return;
        var input = cam.Runtime.Input;
        float r = input.ScreenWidth / input.ScreenHeight;
        float w = wantedAspectRatio;
        if (Cut(r) == Cut(w))
        {
            cam.Viewport = Rect.Unit;
            if (backgroundCam != null && !backgroundCam.GameObject.IsDestroyed) GameObject.Destroy(backgroundCam.GameObject);
            backgroundCam = null;
            return;
        }
        if (r > w)
        {
            float inset = 1f - w / r;
            cam.Viewport = new Rect(inset * 0.5f, 0, 1 - inset, 1);
        }
        else
        {
            float inset = 1f - r / w;
            cam.Viewport = new Rect(0, inset * 0.5f, 1, 1 - inset);
        }
        if (backgroundCam == null || backgroundCam.GameObject.IsDestroyed)
        {
            var o = new GameObject(BackgroundCameraName);
            backgroundCam = o.AddBehaviour<Camera>(c =>
            {
                c.Depth = int.MinValue;
                c.ClearFlags = CameraClear.SolidColor;
                c.BackgroundColor = Color.Black;
                c.CullingMask = 0;
            });
        }
    }

    static float Cut(float ratio) => MathF.Truncate(ratio * 100f) / 100f;

    static Rect Viewport => cam?.Viewport ?? Rect.Unit;
    static InputState? ScreenInput => cam?.Runtime.Input;
    static float W => ScreenInput?.ScreenWidth ?? 0;
    static float H => ScreenInput?.ScreenHeight ?? 0;

    public static int screenWidth => (int)(Viewport.Width * W);
    public static int screenHeight => (int)(Viewport.Height * H);
    public static int xOffset => (int)(Viewport.X * W);
    public static int yOffset => (int)(Viewport.Y * H);
    public static Rect screenRect => new(Viewport.X * W, Viewport.Y * H, Viewport.Width * W, Viewport.Height * H);

    /// <summary>The pointer's screen position relative to the fitted view's corner.</summary>
    public static Vector3 mousePosition
    {
        get
        {
            var p = ScreenInput?.MousePosition ?? Vector2.Zero;
            return new Vector3(p.X - xOffset, p.Y - yOffset, 0);
        }
    }

    /// <summary>The pointer position clamped into the fitted view.</summary>
    public static Vector2 guiMousePosition
    {
        get
        {
            var v = Viewport;
            var p = ScreenInput?.MousePosition ?? Vector2.Zero;
            return new Vector2(Math.Clamp(p.X, v.X * W, (v.X + v.Width) * W), Math.Clamp(p.Y, v.Y * H, (v.Y + v.Height) * H));
        }
    }
}
