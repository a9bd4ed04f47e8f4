using Playroom.Engine;
using Playroom.Engine.Drawing;
using Playroom.Game.Framework;

namespace Playroom.Game.Puzzle.Phone;

/// <summary>
/// The label of one digit: its numeral drawn from art (the world has no text), on a badge in the digit's own colour.
/// <see cref="Text"/> and <see cref="Color"/> stand for a text label's text and colour.
/// </summary>
public sealed class DigitLabel : Behaviour
{
    public SpriteRenderer? badge;
    public SpriteRenderer? glyph;
    string text = "";

    /// <summary>The digit shown, "0".."9"; anything else shows nothing.</summary>
    public string Text
    {
        get => text;
        set
        {
            text = value;
            bool isDigit = value.Length == 1 && char.IsAsciiDigit(value[0]);
            if (glyph != null)
            {
                glyph.Enabled = isDigit;
                if (isDigit) glyph.Sprite = MiniGameSceneKit.Assets(GameObject).Sprite(PhoneGame.GlyphArt(value[0] - '0'));
            }
            if (badge != null)
            {
                badge.Enabled = isDigit;
                if (isDigit) badge.Color = PhoneGame.DigitColours[value[0] - '0'];
            }
        }
    }

    /// <summary>The numeral's colour (white at rest).</summary>
    public Color Color
    {
        get => glyph?.Color ?? Color.White;
        set { if (glyph != null) glyph.Color = value; }
    }
}
