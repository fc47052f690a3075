using Ludo.Engine.Text;

namespace Ludo.Engine.Tests;

/// <summary>Lines put into drawing order and forms for fonts drawn a glyph per character.</summary>
public sealed class TextShapingTests
{
    [Theory]
    // Latin, Cyrillic, Greek and CJK are left as they are.
    [InlineData("Ann Lee", "Ann Lee")]
    [InlineData("Жюль Ωμέγα 李小龍", "Жюль Ωμέγα 李小龍")]
    // Meem (initial), reh (final), yeh (initial), meem (final), then drawn from the right.
    [InlineData("مريم", "\uFEE2\uFEF3\uFEAE\uFEE3")]
    // Alef joins only backwards: the beh after it starts anew (isolated, as it ends the word).
    [InlineData("اب", "\uFE8F\uFE8D")]
    // Lam-alef is one ligature; a lone letter stays isolated.
    [InlineData("لا", "\uFEFB")]
    [InlineData("ب", "\uFE8F")]
    // Right-to-left words in a left-to-right line: each word turned, the line's order kept.
    [InlineData("Ali علي 7", "Ali \uFEF2\uFEE0\uFECB 7")]
    // A mark stays behind its letter when the run turns around.
    [InlineData("بَب", "\uFE90\uFE91\u064E")]
    // Devanagari: the vowel sign i is drawn before its consonant (and before a whole conjunct).
    [InlineData("देविका", "दे\u093Fवका")]
    [InlineData("क्षि", "\u093Fक्ष")]
    public void Lines_are_put_into_drawing_order(string line, string drawn)
    {
        Assert.Equal(Codes(drawn), Codes(TextShaping.ForDisplay(line)));
    }

    private static string Codes(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));
}
