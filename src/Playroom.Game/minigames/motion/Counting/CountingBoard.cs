using System.Globalization;
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.UI;

namespace Playroom.Game.Motion.Counting;

/// <summary>
/// The board at the top of the counting game: the number to reach as a large numeral, that many empty dots that
/// fill one by one, and, on a level where one kind counts, that figure's picture before the numeral. The row reads
/// in the player's direction: in Arabic the picture and the numeral stand on the right and the dots fill leftwards.
/// </summary>
public sealed class CountingBoard : Behaviour
{
    public const string FullState = "Full", EmptyState = "Empty";
    /// <summary>Canvas units: the dot, the gap between dots, the numeral and the picture, the padding of the board.</summary>
    public const float DotSize = 54, DotGap = 9, NumeralWidth = 110, IconSize = 100, Padding = 30, Height = 130;

    public UIRect? panel;
    public Label? numeral;
    public Image? icon;
    /// <summary>The dots, <see cref="CountingGame.MaxCount"/> of them; a level shows the first <see cref="Target"/>.</summary>
    public List<Animator> dots = new();
    /// <summary>The pictures of <see cref="CountingGame.Kinds"/>, in that order.</summary>
    public List<Sprite> kindPictures = new();
    public bool rightToLeft;

    public int Target { get; private set; }
    public int Filled { get; private set; }

    /// <summary>Shows the board for <paramref name="target"/> figures; <paramref name="kind"/> indexes the figure that counts, or -1.</summary>
    public void Show(int target, int kind)
    {
        Target = Math.Clamp(target, 0, dots.Count);
        Filled = 0;
        bool withIcon = kind >= 0 && kind < kindPictures.Count && icon != null;
        if (numeral != null) numeral.Text = Target.ToString(CultureInfo.InvariantCulture);
        if (icon != null)
        {
            icon.GameObject.SetActive(withIcon);
            if (withIcon) icon.Sprite = kindPictures[kind];
        }

        // Laid out from the reading start: picture, numeral, dots.
        float width = (withIcon ? IconSize + DotGap : 0) + NumeralWidth + DotGap + Target * (DotSize + DotGap) - DotGap;
        float x = -width / 2;
        if (withIcon) { Place(icon!.GameObject, x + IconSize / 2); x += IconSize + DotGap; }
        if (numeral != null) Place(numeral.GameObject, x + NumeralWidth / 2);
        x += NumeralWidth + DotGap;
        for (int i = 0; i < dots.Count; i++)
        {
            var dot = dots[i].GameObject;
            dot.SetActive(i < Target);
            if (i >= Target) continue;
            Place(dot, x + DotSize / 2);
            x += DotSize + DotGap;
            dots[i].Play(EmptyState);
        }
        if (panel != null) panel.SizeDelta = new Vector2(width + 2 * Padding, Height);
        GameObject.SetActive(true);
    }

    void Place(GameObject o, float x)
    {
        if (o.GetBehaviour<UIRect>() is { } r) r.AnchoredPosition = new Vector2(rightToLeft ? -x : x, 0);
    }

    /// <summary>Fills the dots up to <paramref name="count"/>; the newly filled ones pop.</summary>
    public void Fill(int count)
    {
        count = Math.Clamp(count, 0, Target);
        for (int i = Filled; i < count; i++) dots[i].Play(FullState);
        Filled = Math.Max(Filled, count);
    }

    /// <summary>A dot: the empty ring "Ring" and the filled disc "Disc", hidden until "Full" pops it in.</summary>
    public static AnimatorController DotStates { get; } = new AnimatorController { DefaultState = EmptyState }
        .State(EmptyState, new AnimationClip(0.01f).Key("Disc", AnimProperty.Active, (0, 0)).Scale((0, 1)))
        .State(FullState, new AnimationClip(0.35f).Key("Disc", AnimProperty.Active, (0, 1)).Scale((0, 1), (0.12f, 1.4f), (0.35f, 1)));
}
