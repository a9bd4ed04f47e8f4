using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.UI;
using Playroom.Game.Core;
using Playroom.Game.Services;

namespace Playroom.Game.Framework;

/// <summary>
/// Shows the outcome: a tick "V" or a cross "X" on the screen with its sound, and confetti on a win. The mark sits
/// at the screen's centre unless a game places it over what the outcome judges (<see cref="PlaceMarkOver"/>).
/// </summary>
public sealed class WinLose : Behaviour
{
    /// <summary>The indicator's state machine, with the states "V" and "X".</summary>
    public Animator? anim_Canvas;
    public AudioClip? clip_Win;
    public AudioClip? clip_Fail;
    public bool showIndicator = true;

    protected override void Start()
    {
        EventsHandler.cb_LevelWon += ShowWin;
        EventsHandler.cb_LevelFailed += ShowLose;
    }

    protected override void OnDestroy()
    {
        EventsHandler.cb_LevelWon -= ShowWin;
        EventsHandler.cb_LevelFailed -= ShowLose;
    }

    /// <summary>
    /// Puts the big marks over a point of the world, <paramref name="worldSize"/> world units large, as the main
    /// camera shows it now: a game whose outcome judges one object (a card) shows the mark on that object.
    /// </summary>
    public void PlaceMarkOver(Vector2 world, float worldSize)
    {
        var cam = Runtime.MainCamera;
        var rect = GetBehaviour<UIRect>();
        if (cam == null || rect == null || cam.UnitsPerPixel <= 0 || !Matrix3x2.Invert(rect.ScreenMatrix, out var toLocal)) return;
        var centre = Vector2.Transform(cam.WorldToScreen(world), toLocal) - rect.Size / 2;
        float size = Vector2.TransformNormal(new Vector2(worldSize / cam.UnitsPerPixel, 0), toLocal).Length();
        foreach (var name in new[] { "V", "X" })
            if (GameObject.Find(name)?.GetBehaviour<UIRect>() is { } mark)
            {
                mark.AnchorMin = mark.AnchorMax = new Vector2(0.5f, 0.5f);
                mark.AnchoredPosition = centre;
                mark.SizeDelta = new Vector2(size);
            }
    }

    public void ShowWin()
    {
        SoundController.instance?.PlaySpeech(clip_Win);
        if (showIndicator) anim_Canvas?.Play("V");
        JuiceMaker.PlayEffectAnimation("confetti");
    }

    public void ShowLose()
    {
        SoundController.instance?.PlaySpeech(clip_Fail);
        if (showIndicator) anim_Canvas?.Play("X");
    }
}
