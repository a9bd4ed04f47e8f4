using System.Text;

namespace Playroom.Engine.Text;

/// <summary>
/// Lays out one line of mixed-direction text in visual order, the order a renderer draws left to right:
/// Arabic is shaped, right-to-left runs are reversed, Latin words and numbers inside them keep their
/// reading order, and brackets inside right-to-left runs are mirrored. This follows the Unicode
/// bidirectional algorithm for a single paragraph without explicit embeddings or bracket pairing, which
/// covers ordinary sentences with a number or a Latin word in them.
/// A mark stays after the letter it sits on, so a renderer that overlays zero-width marks still places it.
/// </summary>
public static class BidiLayout
{
    const int StackLimit = 256;

    /// <summary>The shaped line in visual order; returns <paramref name="logical"/> itself when it holds no
    /// right-to-left character. <paramref name="rightToLeftBase"/> is the direction of the line as a whole,
    /// which decides where neutral characters between runs of different directions go.</summary>
    public static string ToVisual(string logical, bool rightToLeftBase = true)
    {
        ArgumentNullException.ThrowIfNull(logical);
        if (!TextDirection.ContainsRightToLeft(logical)) return logical;
        return Reorder(ArabicShaper.Shape(logical), rightToLeftBase);
    }

    /// <summary>
    /// Word-wraps <paramref name="logical"/> at spaces so that each line's <paramref name="measure"/> fits
    /// <paramref name="maxWidth"/>, then returns the lines top to bottom, each in visual order.
    /// Line feeds force a break; a single word wider than the limit gets a line of its own.
    /// The measure is given shaped text in logical order (the width does not depend on the order).
    /// </summary>
    public static IReadOnlyList<string> WrapVisual(string logical, Func<string, float> measure, float maxWidth,
        bool rightToLeftBase = true)
    {
        ArgumentNullException.ThrowIfNull(logical);
        ArgumentNullException.ThrowIfNull(measure);

        bool hasRightToLeft = TextDirection.ContainsRightToLeft(logical);
        string shaped = hasRightToLeft ? ArabicShaper.Shape(logical) : logical;
        var lines = new List<string>();

        int paragraphStart = 0;
        while (true)
        {
            int feed = shaped.IndexOf('\n', paragraphStart);
            int paragraphEnd = feed < 0 ? shaped.Length : feed;
            int end = paragraphEnd > paragraphStart && shaped[paragraphEnd - 1] == '\r' ? paragraphEnd - 1 : paragraphEnd;
            WrapParagraph(shaped, paragraphStart, end, measure, maxWidth, lines);
            if (feed < 0) break;
            paragraphStart = feed + 1;
        }

        if (hasRightToLeft)
            for (int i = 0; i < lines.Count; i++) lines[i] = Reorder(lines[i], rightToLeftBase);
        return lines;
    }

    static void WrapParagraph(string text, int start, int end, Func<string, float> measure, float maxWidth,
        List<string> lines)
    {
        int lineStart = start;
        int lineEnd = -1; // end of the last word on the current line; -1 while the line has none
        int i = start;
        while (true)
        {
            while (i < end && text[i] == ' ') i++;
            if (i >= end) break;
            int wordStart = i;
            while (i < end && text[i] != ' ') i++;
            int wordEnd = i;

            if (lineEnd < 0)
            {
                lineStart = wordStart;
                lineEnd = wordEnd;
            }
            else if (measure(text[lineStart..wordEnd]) <= maxWidth)
            {
                lineEnd = wordEnd;
            }
            else
            {
                lines.Add(text[lineStart..lineEnd]);
                lineStart = wordStart;
                lineEnd = wordEnd;
            }
        }
        lines.Add(lineEnd < 0 ? "" : text[lineStart..lineEnd]);
    }

    /// <summary>Reorders already shaped text of one line into visual order.</summary>
    internal static string Reorder(string text, bool rightToLeftBase)
    {
        int n = text.Length;
        if (n == 0) return text;

        Span<BidiClass> types = n <= StackLimit ? stackalloc BidiClass[n] : new BidiClass[n];
        Span<byte> levels = n <= StackLimit ? stackalloc byte[n] : new byte[n];
        Span<int> clusterStarts = n <= StackLimit ? stackalloc int[n] : new int[n];
        Span<int> order = n <= StackLimit ? stackalloc int[n] : new int[n];

        Classify(text, types);
        ResolveTypes(types, rightToLeftBase);
        ResolveLevels(text, types, levels, rightToLeftBase);

        // Reorder clusters (a letter with its marks, a surrogate pair) rather than chars, so they stay intact.
        int clusters = 0;
        for (int i = 0; i < n; i++)
            if (i == 0 || !IsAttached(text, i)) clusterStarts[clusters++] = i;
        order = order[..clusters];
        for (int k = 0; k < clusters; k++) order[k] = k;

        byte highest = 0, lowestOdd = byte.MaxValue;
        for (int k = 0; k < clusters; k++)
        {
            byte level = levels[clusterStarts[k]];
            if (level > highest) highest = level;
            if ((level & 1) == 1 && level < lowestOdd) lowestOdd = level;
        }
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            int k = 0;
            while (k < clusters)
            {
                if (levels[clusterStarts[order[k]]] < level) { k++; continue; }
                int runEnd = k;
                while (runEnd < clusters && levels[clusterStarts[order[runEnd]]] >= level) runEnd++;
                order[k..runEnd].Reverse();
                k = runEnd;
            }
        }

        var sb = new StringBuilder(n);
        foreach (int k in order)
        {
            int start = clusterStarts[k];
            int end = k + 1 < clusters ? clusterStarts[k + 1] : n;
            bool mirrored = (levels[start] & 1) == 1;
            sb.Append(mirrored ? Mirror(text[start]) : text[start]);
            sb.Append(text.AsSpan(start + 1, end - start - 1));
        }
        return sb.ToString();
    }

    static void Classify(string text, Span<BidiClass> types)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (Rune.TryGetRuneAt(text, i, out var rune))
            {
                types[i] = TextDirection.Classify(rune);
                if (rune.Utf16SequenceLength == 2) types[++i] = BidiClass.NSM; // low surrogate follows its pair
            }
            else
            {
                types[i] = BidiClass.ON; // lone surrogate
            }
        }
    }

    // The weak and neutral rules (W1..W7, N1, N2) for one level run spanning the whole line.
    static void ResolveTypes(Span<BidiClass> types, bool rightToLeftBase)
    {
        int n = types.Length;
        var edge = rightToLeftBase ? BidiClass.R : BidiClass.L;

        // W1: a mark takes the class of what precedes it.
        var previous = edge;
        for (int i = 0; i < n; i++)
        {
            if (types[i] == BidiClass.NSM) types[i] = previous;
            previous = types[i];
        }

        // W2: European digits after Arabic letters are Arabic numbers. W3: Arabic letters are then plain R.
        var lastStrong = edge;
        for (int i = 0; i < n; i++)
        {
            var t = types[i];
            if (t is BidiClass.L or BidiClass.R or BidiClass.AL) lastStrong = t;
            else if (t == BidiClass.EN && lastStrong == BidiClass.AL) types[i] = BidiClass.AN;
        }
        for (int i = 0; i < n; i++)
            if (types[i] == BidiClass.AL) types[i] = BidiClass.R;

        // W4: one separator between two digits of the same kind belongs to the number ("3.5", "1,000").
        for (int i = 1; i + 1 < n; i++)
        {
            var before = types[i - 1];
            var after = types[i + 1];
            if (types[i] == BidiClass.ES && before == BidiClass.EN && after == BidiClass.EN)
                types[i] = BidiClass.EN;
            else if (types[i] == BidiClass.CS && before == after && before is BidiClass.EN or BidiClass.AN)
                types[i] = before;
        }

        // W5: terminators next to European digits belong to the number ("50%", "$5").
        for (int i = 0; i < n; i++)
        {
            if (types[i] != BidiClass.ET) continue;
            int runEnd = i;
            while (runEnd < n && types[runEnd] == BidiClass.ET) runEnd++;
            if ((i > 0 && types[i - 1] == BidiClass.EN) || (runEnd < n && types[runEnd] == BidiClass.EN))
                types[i..runEnd].Fill(BidiClass.EN);
            i = runEnd - 1;
        }

        // W6: separators and terminators left over are neutral.
        for (int i = 0; i < n; i++)
            if (types[i] is BidiClass.ES or BidiClass.ET or BidiClass.CS) types[i] = BidiClass.ON;

        // W7: European digits in left-to-right context are left-to-right.
        lastStrong = edge;
        for (int i = 0; i < n; i++)
        {
            var t = types[i];
            if (t is BidiClass.L or BidiClass.R) lastStrong = t;
            else if (t == BidiClass.EN && lastStrong == BidiClass.L) types[i] = BidiClass.L;
        }

        // N1, N2: neutrals between two runs of the same direction take it (numbers count as right-to-left);
        // otherwise they take the line's direction.
        for (int i = 0; i < n; i++)
        {
            if (!IsNeutral(types[i])) continue;
            int runEnd = i;
            while (runEnd < n && IsNeutral(types[runEnd])) runEnd++;
            var before = i > 0 ? StrongDirection(types[i - 1]) : edge;
            var after = runEnd < n ? StrongDirection(types[runEnd]) : edge;
            types[i..runEnd].Fill(before == after ? before : edge);
            i = runEnd - 1;
        }
    }

    static void ResolveLevels(string text, ReadOnlySpan<BidiClass> types, Span<byte> levels, bool rightToLeftBase)
    {
        byte baseLevel = rightToLeftBase ? (byte)1 : (byte)0;
        for (int i = 0; i < types.Length; i++)
        {
            levels[i] = (rightToLeftBase, types[i]) switch
            {
                (false, BidiClass.R) => 1,
                (false, BidiClass.EN or BidiClass.AN) => 2,
                (false, _) => 0,
                (true, BidiClass.R) => 1,
                (true, _) => 2,
            };
        }

        // L1: white space at the end of the line goes back to the line's level.
        for (int i = text.Length - 1; i >= 0 && char.IsWhiteSpace(text[i]); i--) levels[i] = baseLevel;
    }

    static bool IsNeutral(BidiClass t) => t is BidiClass.WS or BidiClass.ON;

    static BidiClass StrongDirection(BidiClass t) => t == BidiClass.L ? BidiClass.L : BidiClass.R;

    // A char that belongs to the cluster of the char before it: the second half of a surrogate pair, or a mark.
    static bool IsAttached(string text, int i)
    {
        char c = text[i];
        if (char.IsLowSurrogate(c)) return char.IsHighSurrogate(text[i - 1]);
        var category = char.GetUnicodeCategory(c);
        return category is System.Globalization.UnicodeCategory.NonSpacingMark
            or System.Globalization.UnicodeCategory.EnclosingMark;
    }

    static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(',
        '[' => ']', ']' => '[',
        '{' => '}', '}' => '{',
        '<' => '>', '>' => '<',
        '\u00AB' => '\u00BB', '\u00BB' => '\u00AB', // « »
        '\u2039' => '\u203A', '\u203A' => '\u2039', // ‹ ›
        _ => c,
    };
}
