using System.Globalization;
using System.Text;

namespace Playroom.Engine.Text;

/// <summary>Bidirectional character classes, the subset a single line without explicit embeddings needs.</summary>
internal enum BidiClass : byte
{
    L,   // strong left-to-right
    R,   // strong right-to-left (Hebrew)
    AL,  // strong right-to-left (Arabic letters)
    EN,  // European number
    ES,  // European separator: plus, minus
    ET,  // European terminator: percent, currency, degree
    AN,  // Arabic number
    CS,  // common separator inside numbers: comma, full stop, colon, slash
    NSM, // mark that takes the class of what it sits on
    WS,  // white space
    ON,  // other neutral
}

/// <summary>Finds the direction of a piece of text.</summary>
public static class TextDirection
{
    /// <summary>True when the first strongly directional character is right-to-left (Arabic, Hebrew);
    /// false for left-to-right text and for text with no strong character (digits, punctuation, empty).</summary>
    public static bool IsRightToLeft(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var rune in text.EnumerateRunes())
        {
            var type = Classify(rune);
            if (type == BidiClass.L) return false;
            if (type is BidiClass.R or BidiClass.AL) return true;
        }
        return false;
    }

    internal static bool ContainsRightToLeft(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (Classify(rune) is BidiClass.R or BidiClass.AL or BidiClass.AN) return true;
        return false;
    }

    internal static BidiClass Classify(Rune rune)
    {
        int c = rune.Value;
        if (c < 0x80) return ClassifyAscii((char)c);

        switch (c)
        {
            case 0x00A0 or 0x202F or 0x060C: return BidiClass.CS; // no-break spaces, Arabic comma
            case 0x066B or 0x066C: return BidiClass.AN;           // Arabic decimal and thousands separators
            case 0x066A or 0x00B0 or 0x00B1 or 0x2030 or 0x2031: return BidiClass.ET;
            case 0x2212: return BidiClass.ES;                     // minus sign
            case 0x200E: return BidiClass.L;                      // left-to-right mark
            case 0x200F: return BidiClass.R;                      // right-to-left mark
            case 0x061C: return BidiClass.AL;                     // Arabic letter mark
        }
        if (c is >= 0x0660 and <= 0x0669) return BidiClass.AN; // Arabic-Indic digits
        if (c is >= 0x06F0 and <= 0x06F9) return BidiClass.EN; // extended Arabic-Indic digits
        if (c is >= 0x00A2 and <= 0x00A5 || c is >= 0x20A0 and <= 0x20CF) return BidiClass.ET; // currency

        var category = Rune.GetUnicodeCategory(rune);
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return BidiClass.NSM;
        if (category == UnicodeCategory.SpaceSeparator) return BidiClass.WS;

        if (IsArabicScript(c)) return BidiClass.AL;
        if (c is >= 0x0590 and <= 0x08FF || c is >= 0xFB1D and <= 0xFB4F
            || c is >= 0x10800 and <= 0x10FFF || c is >= 0x1E800 and <= 0x1EFFF)
            return BidiClass.R;

        return category switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber => BidiClass.L,
            UnicodeCategory.Format => BidiClass.NSM, // zero-width joiners and the like: no direction of their own
            _ => BidiClass.ON,
        };
    }

    static bool IsArabicScript(int c) =>
        c is >= 0x0600 and <= 0x06FF      // Arabic
            or >= 0x0700 and <= 0x074F    // Syriac
            or >= 0x0750 and <= 0x077F    // Arabic supplement
            or >= 0x0780 and <= 0x07BF    // Thaana
            or >= 0x0860 and <= 0x08FF    // Syriac supplement, Arabic extended
            or >= 0xFB50 and <= 0xFDFF    // Arabic presentation forms A
            or >= 0xFE70 and <= 0xFEFE;   // Arabic presentation forms B

    static BidiClass ClassifyAscii(char c)
    {
        if (c is >= '0' and <= '9') return BidiClass.EN;
        if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z') return BidiClass.L;
        return c switch
        {
            ' ' or '\t' or '\f' => BidiClass.WS,
            '+' or '-' => BidiClass.ES,
            '#' or '$' or '%' => BidiClass.ET,
            ',' or '.' or '/' or ':' => BidiClass.CS,
            _ => BidiClass.ON,
        };
    }
}
