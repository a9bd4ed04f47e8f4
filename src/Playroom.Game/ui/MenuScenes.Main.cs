using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.UI;
using static Playroom.Game.UI.MenuKit;
using Playroom.Game.Core;

namespace Playroom.Game.UI;

// The start-up screen "Main".
public static partial class MenuScenes
{
    /// <summary>How far along the lobby's sky the start screen shows it, world units (9 units are 648 of its pixels, past its sun).</summary>
    const float MainSkyShift = 9f;

    public static void BuildMain(Scene scene)
    {
        scene.MaxDrawRate = MenuDrawRate;
        scene.StillPixels = MenuStillPixels;
        AddCamera();
        var world = new GameObject("Landscape");
        // The sky is the lobby's, shown from further along: its sun stays out of sight, as the title has a sun of its own.
        Sprite(world, "Far", new Vector3(-ScreenHalfWidth - MainSkyShift, 0, 0), new Vector2(LayerWidth, LayerHeight), LobbyArt + "layer_far.svg", 0, new Vector2(0, 0.5f), "Background");
        Sprite(world, "Near", new Vector3(-ScreenHalfWidth - 6, 0, 0), new Vector2(LayerWidth, LayerHeight), LobbyArt + "layer_near.svg", 1, new Vector2(0, 0.5f), "Background");
        new GameObject("EventSystem").AddBehaviour<EventSystem>();

        var canvas = NewCanvas("MainCanvas", 0);
        var logo = Picture(canvas, "Logo", new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(600, 400), Ui + "logo.svg");
        var logoAnim = logo.AddBehaviour<Animator>(a => a.Controller = LogoController);
        var play = Button<UIButton>(canvas, "Button_Play", Centre, new Vector2(0, 185), new Vector2(230, 230), Ui + "button_play.svg", b => b.doDelay = true);
        var languages = Rect(canvas, "Languages", BottomLeft, new Vector2(250, -100), new Vector2(440, 170));
        AddLanguageButtons(languages);

        AddParentsButton(canvas, new Vector2(1, 1), new Vector2(-85, -85));
        // A way out that shows in fullscreen too; like the close box and Escape it asks a grown-up first.
        var exit = Button<UIButton>(canvas, "Button_Exit", TopLeft, new Vector2(85, 85), new Vector2(120, 120), Ui + "button_exit.svg");
        exit.RegisterEvent(GameSetup.RequestQuit);

        var popups = AddPopupsManager();
        canvas.AddBehaviour<LogoScreen>(s => { s.logoAnimator = logoAnim; s.button_Play = play; s.popupsManager = popups; });
        AddSoundButton();
    }

    static AnimatorController? logoController;
    static AnimatorController LogoController => logoController ??= new AnimatorController()
        .State("Idle", new AnimationClip(2.4f, loop: true).Scale((0, 1), (1.2f, 1.04f), (2.4f, 1)).Key(AnimProperty.Rotation, (0, -1.5f), (1.2f, 1.5f), (2.4f, -1.5f)))
        .State("Exit", new AnimationClip(1f).Scale((0, 1), (0.25f, 1.12f), (1f, 0)).Key(AnimProperty.Rotation, (0, 0), (1f, 25)).Alpha("", (0, 1), (0.8f, 1), (1f, 0)));
}
