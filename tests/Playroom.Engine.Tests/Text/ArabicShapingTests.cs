using System.Text;
using Playroom.Engine.Text;

namespace Playroom.Engine.Tests.Text;

public class ArabicShapingTests
{
    [Theory]
    [InlineData("سلام", "\uFEB3\uFEFC\uFEE1")]                   // seen initial, lam-alef final, meem alone after alef
    [InlineData("مرحبا", "\uFEE3\uFEAE\uFEA3\uFE92\uFE8E")]      // hah starts again after the right-joining reh
    [InlineData("كتاب", "\uFEDB\uFE98\uFE8E\uFE8F")]
    [InlineData("تفاحة", "\uFE97\uFED4\uFE8E\uFEA3\uFE94")]      // teh marbuta final
    [InlineData("على", "\uFECB\uFEE0\uFEF0")]                    // alef maksura final
    [InlineData("دار", "\uFEA9\uFE8D\uFEAD")]                    // only right-joining letters: all isolated
    [InlineData("ب", "\uFE8F")]
    [InlineData("بَيت", "\uFE91\u064E\uFEF4\uFE96")]             // fatha kept, skipped for joining
    [InlineData("لا", "\uFEFB")]
    [InlineData("لآ", "\uFEF5")]
    [InlineData("لأ", "\uFEF7")]
    [InlineData("لإ", "\uFEF9")]
    [InlineData("سلأ", "\uFEB3\uFEF8")]                          // lam-alef joined to the letter before
    [InlineData("لَا", "\uFEFB\u064E")]                          // mark between lam and alef follows the ligature
    [InlineData("بـ", "\uFE91\u0640")]                           // tatweel makes the letter before it join
    [InlineData("ءا", "\uFE80\uFE8D")]                           // hamza joins nothing
    [InlineData("پدر", "\uFB58\uFEAA\uFEAD")]                    // peh from the extended block
    [InlineData("مرحبا ١٢٣", "\uFEE3\uFEAE\uFEA3\uFE92\uFE8E ١٢٣")] // Arabic-Indic digits break the word
    [InlineData("كتابa", "\uFEDB\uFE98\uFE8E\uFE8F" + "a")]
    public void Shape_ChoosesFormsByNeighbours(string logical, string expected)
        => Assert.Equal(Codes(expected), Codes(ArabicShaper.Shape(logical)));

    [Theory]
    [InlineData("Hello, world 123!")]
    [InlineData("")]
    [InlineData("¡Hola! ñ 😀")]
    public void TextWithoutArabic_IsReturnedUnchanged(string text)
    {
        Assert.Same(text, ArabicShaper.Shape(text));
        Assert.Same(text, BidiLayout.ToVisual(text));
    }

    [Fact]
    public void EveryPresentationForm_DecomposesToItsLetter()
    {
        // Compatibility decomposition maps each presentation form back to its letter, which checks the table.
        int letters = 0;
        for (char c = '\u0600'; c <= '\u06FF'; c++)
        {
            if (!ArabicShaper.TryGetForms(c, out ushort first, out int count)) continue;
            letters++;
            for (int form = 0; form < count; form++)
            {
                string presentation = ((char)(first + form)).ToString();
                Assert.True(c.ToString() == presentation.Normalize(NormalizationForm.FormKC),
                    $"U+{first + form:X4} is not a form of U+{(int)c:X4}");
            }
        }
        Assert.True(letters >= 50);
    }

    // Expected visual lines: Rtl(word) is an Arabic word shaped and written right to left.
    public static TheoryData<string, bool, string> VisualCases => new()
    {
        { "سلام", true, "\uFEE1\uFEFC\uFEB3" },
        { "لدي 3 تفاحات", true, Rtl("تفاحات") + " 3 " + Rtl("لدي") },
        { "عندي 12 قلما", true, Rtl("قلما") + " 12 " + Rtl("عندي") },
        { "عندي ١٢ قلما", true, Rtl("قلما") + " ١٢ " + Rtl("عندي") },
        { "عندي 12", true, "12 " + Rtl("عندي") },
        { "الطول 3.5 متر", true, Rtl("متر") + " 3.5 " + Rtl("الطول") },
        { "أحب cat جدا", true, Rtl("جدا") + " cat " + Rtl("أحب") },
        { "كلمة hello world هنا", true, Rtl("هنا") + " hello world " + Rtl("كلمة") },
        { "مرحبا!", true, "!" + Rtl("مرحبا") },
        { "مرحبا، أحمد.", true, "." + Rtl("أحمد") + " ،" + Rtl("مرحبا") },
        { "قال (نعم)", true, "(" + Rtl("نعم") + ") " + Rtl("قال") },
        { "اضغط (OK)", true, "(OK) " + Rtl("اضغط") },
        { "أحب 🍎", true, "🍎 " + Rtl("أحب") },
        { "بَيت", true, "\uFE96\uFEF4\uFE91\u064E" },                  // the mark stays after its letter
        { "I like تفاح", false, "I like " + Rtl("تفاح") },
        { "Score: عدد 10", false, "Score: 10 " + Rtl("عدد") },
        { "שלום 5", true, "5 םולש" },
    };

    [Theory]
    [MemberData(nameof(VisualCases))]
    public void ToVisual_OrdersRunsForDrawingLeftToRight(string logical, bool rightToLeftBase, string expected)
        => Assert.Equal(Codes(expected), Codes(BidiLayout.ToVisual(logical, rightToLeftBase)));

    [Theory]
    [InlineData("مرحبا", true)]
    [InlineData("123 مرحبا", true)]   // digits are not strong
    [InlineData("(שלום)", true)]
    [InlineData("Hi مرحبا", false)]
    [InlineData("123", false)]
    [InlineData("", false)]
    public void IsRightToLeft_FollowsFirstStrongCharacter(string text, bool expected)
        => Assert.Equal(expected, TextDirection.IsRightToLeft(text));

    static float CharCount(string s) => s.Length;

    public static TheoryData<string, float, string[]> WrapCases => new()
    {
        { "واحد اثنان ثلاثة", 11, [Rtl("اثنان") + " " + Rtl("واحد"), Rtl("ثلاثة")] },
        { "واحد اثنان ثلاثة", 100, [Rtl("ثلاثة") + " " + Rtl("اثنان") + " " + Rtl("واحد")] },
        { "لدي 12 تفاحة", 6, ["12 " + Rtl("لدي"), Rtl("تفاحة")] },
        { "واحد\nاثنان", 100, [Rtl("واحد"), Rtl("اثنان")] },
        { "مستشفيات كبيرة", 3, [Rtl("مستشفيات"), Rtl("كبيرة")] },  // a word wider than the line keeps a line
        { "the cat  sat", 7, ["the cat", "sat"] },
        { "", 10, [""] },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void WrapVisual_BreaksInReadingOrderThenLaysOutEachLine(string logical, float maxWidth, string[] expected)
    {
        var lines = BidiLayout.WrapVisual(logical, CharCount, maxWidth);
        Assert.Equal(expected.Select(Codes), lines.Select(Codes));
    }

    [Fact]
    public void WrapVisual_MeasuresShapedText()
    {
        var measured = new List<string>();
        BidiLayout.WrapVisual("لا لا", s => { measured.Add(s); return s.Length; }, 100);
        Assert.Equal(["\uFEFB \uFEFB"], measured);
    }

    static string Rtl(string word)
    {
        var chars = ArabicShaper.Shape(word).ToCharArray();
        Array.Reverse(chars);
        return new string(chars);
    }

    // Compared as code points so a failure shows which form differs.
    static string Codes(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));
}
