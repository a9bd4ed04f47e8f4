using System.Text;

namespace Playroom.Engine.Text;

/// <summary>
/// Turns logical-order Arabic text into presentation forms (isolated, initial, medial, final and the
/// lam-alef ligatures), so that a renderer that draws one glyph per codepoint shows joined letters.
/// The result is still in logical order; <see cref="BidiLayout"/> puts it in drawing order.
/// Characters outside Arabic, and Arabic letters without presentation forms, pass through unchanged.
/// </summary>
public static class ArabicShaper
{
    const char Lam = '\u0644';

    // Presentation forms of the letters U+0600..U+06FF: the first form (isolated) and how many follow it
    // in the order isolated, final, initial, medial. Two forms mean right-joining, four dual-joining.
    static readonly ushort[] firstForm = new ushort[256];
    static readonly byte[] formCount = new byte[256];

    static ArabicShaper()
    {
        // U+0621..U+063A and U+0641..U+064A sit back to back in U+FE80..U+FEF4, in letter order.
        ReadOnlySpan<byte> basic =
        [
            1, 2, 2, 2, 2, 4, 2, 4, 2, 4, 4, 4, 4, 4, 2, 2, 2, 2, 4, 4, 4, 4, 4, 4, 4, 4, // hamza .. ghain
        ];
        ReadOnlySpan<byte> second = [4, 4, 4, 4, 4, 4, 4, 2, 2, 4]; // feh .. yeh
        ushort form = 0xFE80;
        for (int i = 0; i < basic.Length; i++) { Add((char)(0x0621 + i), form, basic[i]); form += basic[i]; }
        for (int i = 0; i < second.Length; i++) { Add((char)(0x0641 + i), form, second[i]); form += second[i]; }

        // Letters of Persian, Urdu and other languages that use the Arabic script, from U+FB50..U+FBFF.
        Add('\u0671', 0xFB50, 2); // alef wasla
        Add('\u0679', 0xFB66, 4); // tteh
        Add('\u067E', 0xFB56, 4); // peh
        Add('\u0686', 0xFB7A, 4); // tcheh
        Add('\u0688', 0xFB88, 2); // ddal
        Add('\u0691', 0xFB8C, 2); // rreh
        Add('\u0698', 0xFB8A, 2); // jeh
        Add('\u06A4', 0xFB6A, 4); // veh
        Add('\u06A9', 0xFB8E, 4); // keheh
        Add('\u06AF', 0xFB92, 4); // gaf
        Add('\u06BE', 0xFBAA, 4); // heh doachashmee
        Add('\u06C1', 0xFBA6, 4); // heh goal
        Add('\u06CC', 0xFBFC, 4); // farsi yeh
        Add('\u06D2', 0xFBAE, 2); // yeh barree
    }

    static void Add(char letter, ushort first, byte count)
    {
        firstForm[letter - 0x0600] = first;
        formCount[letter - 0x0600] = count;
    }

    /// <summary>Shapes <paramref name="logical"/>; returns the same instance when it holds no Arabic letter.</summary>
    public static string Shape(string logical)
    {
        ArgumentNullException.ThrowIfNull(logical);
        if (!ContainsArabic(logical)) return logical;

        var text = logical.AsSpan();
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!TryGetForms(c, out ushort first, out int count))
            {
                sb.Append(c);
                continue;
            }

            bool joinsBefore = count > 1 && JoinsTowardsNext(text, PreviousNonTransparent(text, i));

            if (c == Lam)
            {
                int next = NextNonTransparent(text, i);
                char ligature = next < text.Length ? LamAlefLigature(text[next]) : '\0';
                if (ligature != '\0')
                {
                    // The ligature joins only on its right (to the lam's predecessor); marks written on the
                    // lam follow the ligature so a renderer still places them.
                    sb.Append(joinsBefore ? (char)(ligature + 1) : ligature);
                    sb.Append(text[(i + 1)..next]);
                    i = next;
                    continue;
                }
            }

            bool joinsAfter = count == 4 && AcceptsJoinFromPrevious(text, NextNonTransparent(text, i));
            int offset = (joinsBefore, joinsAfter) switch
            {
                (true, true) => 3,   // medial
                (false, true) => 2,  // initial
                (true, false) => 1,  // final
                _ => 0,              // isolated
            };
            sb.Append((char)(first + offset));
        }
        return sb.ToString();
    }

    /// <summary>The isolated presentation form of <paramref name="letter"/> and how many forms it has (1, 2 or 4).</summary>
    internal static bool TryGetForms(char letter, out ushort isolated, out int count)
    {
        int index = letter - 0x0600;
        if ((uint)index < 256u && formCount[index] != 0)
        {
            isolated = firstForm[index];
            count = formCount[index];
            return true;
        }
        isolated = 0;
        count = 0;
        return false;
    }

    internal static bool ContainsArabic(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
            if (c >= '\u0600' && c <= '\u06FF') return true;
        return false;
    }

    /// <summary>Marks that sit on a letter without breaking the join between its neighbours.</summary>
    internal static bool IsTransparent(char c)
    {
        if (c >= '\u0610' && c <= '\u061A') return true;
        if (c >= '\u064B' && c <= '\u065F') return true;
        if (c == '\u0670') return true;
        if (c >= '\u06D6' && c <= '\u06ED') return c is not ('\u06DD' or '\u06DE' or '\u06E5' or '\u06E6' or '\u06E9');
        if (c is '\u200C' or '\u200D') return false; // zero-width non-joiner / joiner decide joining themselves
        var category = char.GetUnicodeCategory(c);
        return category is System.Globalization.UnicodeCategory.NonSpacingMark
            or System.Globalization.UnicodeCategory.EnclosingMark
            or System.Globalization.UnicodeCategory.Format;
    }

    static char LamAlefLigature(char c) => c switch
    {
        '\u0622' => '\uFEF5', // alef with madda above
        '\u0623' => '\uFEF7', // alef with hamza above
        '\u0625' => '\uFEF9', // alef with hamza below
        '\u0627' => '\uFEFB', // alef
        _ => '\0',
    };

    static bool IsJoinCausing(char c) => c is '\u0640' or '\u200D'; // tatweel, zero-width joiner

    // Whether the character at index (if any) joins to the letter after it: dual-joining or join-causing.
    static bool JoinsTowardsNext(ReadOnlySpan<char> text, int index)
    {
        if (index < 0) return false;
        char c = text[index];
        return IsJoinCausing(c) || (TryGetForms(c, out _, out int count) && count == 4);
    }

    // Whether the character at index (if any) joins to the letter before it: right-, dual-joining or join-causing.
    static bool AcceptsJoinFromPrevious(ReadOnlySpan<char> text, int index)
    {
        if (index >= text.Length) return false;
        char c = text[index];
        return IsJoinCausing(c) || (TryGetForms(c, out _, out int count) && count > 1);
    }

    static int PreviousNonTransparent(ReadOnlySpan<char> text, int i)
    {
        int j = i - 1;
        while (j >= 0 && IsTransparent(text[j])) j--;
        return j;
    }

    static int NextNonTransparent(ReadOnlySpan<char> text, int i)
    {
        int j = i + 1;
        while (j < text.Length && IsTransparent(text[j])) j++;
        return j;
    }
}
