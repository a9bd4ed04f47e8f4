/*
 * Builds the objects that menu screens are made of, each as a new child of the parent passed in.
 * Rect creates the child with its UIRect, and the picture, text and button builders add their
 * behaviours on top of it; Sprite makes a world object with a SpriteRenderer instead. Sprites are
 * looked up through the current Runtime. The animator controllers are built on first use, then
 * kept in static fields and shared by all their users, so changing one at run time changes it for
 * every object that plays it.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.UI;
using Playroom.Game.Core;
using Playroom.Game.Services;

namespace Playroom.Game.UI;

/// <summary>Small builders of the menus' UI objects, world sprites and animations.</summary>
internal static class MenuKit
{
    public const string Ui = "content/art/ui/";
    public const string LobbyArt = "content/art/lobby/";
    public static readonly Color Ink = new(0.23f, 0.16f, 0.29f);
    public static readonly Color Cream = new(1f, 0.965f, 0.878f);
    /// <summary>
    /// The alpha is also the level PopupController fades in to and out from, so a change here
    /// carries over to popups.
    /// </summary>
    public static readonly Color Dim = new(0.08f, 0.05f, 0.12f, 0.55f);

    /// <summary>
    /// The path is used as given, so callers put Ui or LobbyArt in front. Without a current Runtime
    /// the result is null, and the builders still make their object, with no sprite set.
    /// </summary>
    static Sprite? Art(string path) => Runtime.Current?.Assets.Sprite(path);

    public static GameObject Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = parent.CreateChild(name);
        o.AddBehaviour(UIRect.At(anchor, position, size));
        return o;
    }

    public static GameObject Stretch(GameObject parent, string name)
    {
        var o = parent.CreateChild(name);
        o.AddBehaviour(UIRect.Stretch());
        return o;
    }

    public static Image Picture(GameObject o, string? sprite, bool raycast = false) =>
        o.AddBehaviour<Image>(i => { i.Sprite = sprite == null ? null : Art(sprite); i.RaycastTarget = raycast; });

    public static GameObject Picture(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string sprite)
    {
        var o = Rect(parent, name, anchor, position, size);
        Picture(o, sprite);
        return o;
    }

    /// <summary>A label whose text comes from <paramref name="key"/> in the player's language.</summary>
    public static GameObject Text(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string key, string arabic, float fontSize, Color? colour = null)
    {
        // The label holds the raw key until localisation replaces it; only the Arabic text is
        // handed over here.
        var o = Rect(parent, name, anchor, position, size);
        o.AddBehaviour<Label>(l => { l.Text = key; l.FontSize = fontSize; l.Color = colour ?? Ink; });
        LocalizedText.Setup(o, key, (Language.Arabic, arabic));
        return o;
    }

    /// <summary>A UI button with a picture and a short press animation.</summary>
    public static T Button<T>(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string? sprite, Action<T>? init = null)
        where T : UIButton, new()
    {
        var o = Rect(parent, name, anchor, position, size);
        // The image must be a raycast target, unlike a plain picture, for the button to receive
        // taps.
        Picture(o, sprite, raycast: true);
        o.AddBehaviour<Animator>(a => a.Controller = PressController);
        return o.AddBehaviour(init);
    }

    /// <summary>
    /// A press shrinks the button to 0.88 at 0.08 s and is back at 1 by 0.2 s, then "Clicked" hands
    /// over to "Idle".
    /// </summary>
    static AnimatorController? press;
    public static AnimatorController PressController => press ??= new AnimatorController()
        .State("Idle", new AnimationClip(0.1f).Scale((0, 1)))
        .State("Clicked", new AnimationClip(0.2f).Scale((0, 1), (0.08f, 0.88f), (0.2f, 1)), next: "Idle");

    /// <summary>An on/off switch: "Toggle_On" shows the child "On", "Toggle_Off" the child "Off"; "Clicked" only squashes it.</summary>
    public static AnimatorController ToggleController => toggle ??= new AnimatorController()
        .State("Toggle_On", new AnimationClip(0.2f).Key("On", AnimProperty.Active, (0, 1)).Key("Off", AnimProperty.Active, (0, 0)).Scale((0, 0.9f), (0.2f, 1)))
        .State("Toggle_Off", new AnimationClip(0.2f).Key("On", AnimProperty.Active, (0, 0)).Key("Off", AnimProperty.Active, (0, 1)).Scale((0, 0.9f), (0.2f, 1)))
        // The switch is a UIButton, which plays "Clicked" on a tap; its handler then shows "Toggle_On" or "Toggle_Off".
        .State("Clicked", new AnimationClip(0.2f).Scale((0, 0.9f), (0.2f, 1)));
    /// <summary>
    /// Both toggle states set the children's Active at time 0, so the picture swaps at once while
    /// the scale grows from 0.9 to 1.
    /// </summary>
    static AnimatorController? toggle;

    /// <summary>A popup's opening (its default state) and its "Close".</summary>
    public static AnimatorController PopupController => popup ??= new AnimatorController()
        .State("Open", new AnimationClip(0.3f).Scale("Panel", (0, 0.6f), (0.2f, 1.05f), (0.3f, 1)).Alpha("", (0, 0), (0.2f, Dim.A)))
        .State("Close", new AnimationClip(Popup.CloseTime).Scale("Panel", (0, 1), (0.3f, 0.5f), (Popup.CloseTime, 0)).Alpha("", (0, Dim.A), (0.3f, 0)));
    /// <summary>
    /// The panel overshoots to 1.05 at 0.2 s before settling at 1. The closing keys stay in time
    /// order only while Popup.CloseTime is above 0.3.
    /// </summary>
    static AnimatorController? popup;

    public static GameObject Sprite(GameObject parent, string name, Vector3 position, Vector2 size, string art, int order, Vector2? pivot = null, string layer = "Default")
    {
        var o = parent.CreateChild(name);
        o.LocalPosition = position;
        o.AddBehaviour<SpriteRenderer>(s =>
        {
            // A null pivot means the sprite's centre.
            s.Sprite = Art(art); s.Size = size; s.Pivot = pivot ?? new Vector2(0.5f, 0.5f); s.SortingOrder = order; s.SortingLayer = layer;
        });
        return o;
    }
}
