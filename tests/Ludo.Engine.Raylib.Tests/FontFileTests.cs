namespace Ludo.Engine.Raylib.Tests;

/// <summary>Which characters the installed fonts have, read from their character maps (a collection's first font too).</summary>
public sealed class FontFileTests
{
    [Theory]
    [InlineData("DejaVuSans.ttf", 'A', true)]
    [InlineData("DejaVuSans.ttf", 0x0416, true)]   // Cyrillic
    [InlineData("DejaVuSans.ttf", 0x03A9, true)]   // Greek
    [InlineData("DejaVuSans.ttf", 0x4E2D, false)]  // CJK: not in DejaVu
    [InlineData("NotoSansArabic-Regular.ttf", 0xFEE3, true)] // a joined form
    [InlineData("NotoSansDevanagari-Regular.ttf", 0x0915, true)]
    [InlineData("NotoSansCJK-Regular.ttc", 0x674E, true)]    // a collection: its first font is read
    [InlineData("NotoSansCJK-Regular.ttc", 0xAC00, true)]    // Hangul
    [InlineData("NotoSansCJK-Regular.ttc", 0x10FFFD, false)] // private use: nobody's
    public void The_installed_fonts_tell_which_characters_they_have(string file, int codepoint, bool has)
    {
        var path = FontSet.Find(file);
        Assert.True(path != null, $"{file} is not installed (scripts/test.sh installs fonts-dejavu-core, fonts-noto-core and fonts-noto-cjk)");
        using var font = FontFile.Open(path!);
        Assert.NotNull(font);
        Assert.Equal(has, font!.Has(codepoint));
        if (has) Assert.True(font.Advance(font.GlyphIndex(codepoint)) > 0);
    }

    [Theory]
    [InlineData(0x1F3B2, false)] // the die
    [InlineData(0x1F3B2, true)]
    [InlineData(0x1F642, false)] // a smile
    public void Emoji_in_names_have_a_face_to_draw_them(int codepoint, bool bold)
    {
        var fonts = FontSet.Prepare();
        int face = fonts.FaceOf(codepoint, bold);
        Assert.True(face >= 0, $"no installed font draws U+{codepoint:X} (scripts/test.sh installs fonts-symbola)");
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_refused()
    {
        var path = Path.Combine(Path.GetTempPath(), $"not-a-font-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(path, "this is not a font, only some text in a file"u8.ToArray());
        try { Assert.Null(FontFile.Open(path)); }
        finally { File.Delete(path); }
    }
}
