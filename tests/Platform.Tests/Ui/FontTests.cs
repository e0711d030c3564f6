/*
 * Loads real glyphs through DynamicFont.LoadGlyphs to show which font file each character comes
 * from. The results are unmanaged memory, so each load is paired with an unload in a finally
 * block.
 */
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;
using Raylib_cs;

namespace ArStudio.Platform.Tests.Ui;

public class FontTests
{
    [Fact]
    public unsafe void Latin_comes_from_the_primary_file_cjk_from_the_fallback_and_unknown_glyphs_stay_empty()
    {
        var primary = File.ReadAllBytes(DynamicFont.LatinPath);
        var fallback = File.ReadAllBytes(DynamicFont.CjkPath);
        // The order matters, as the checks go by index: 0 to 3 must have a width and an image,
        // while 4, a private-use code point, must have no advance.
        int[] codepoints = { 'A', '?', '视', '册', 0xE000 };
        var glyphs = DynamicFont.LoadGlyphs(primary, fallback, 32, codepoints);
        try
        {
            for (int i = 0; i < codepoints.Length; i++) Assert.Equal(codepoints[i], glyphs[i].Value);
            Assert.All(new[] { 0, 1, 2, 3 }, i => Assert.True(glyphs[i].AdvanceX > 0 && glyphs[i].Image.Width > 0, $"glyph {codepoints[i]} is empty"));
            Assert.Equal(0, glyphs[4].AdvanceX);
        }
        finally { Raylib.UnloadFontData(glyphs, codepoints.Length); }

        // The CJK file alone has no Latin letters: that is why the font takes them from another file.
        var cjkOnly = DynamicFont.LoadGlyphs(fallback, null, 32, new int[] { 'A' });
        try { Assert.Equal(0, cjkOnly[0].AdvanceX); }
        finally { Raylib.UnloadFontData(cjkOnly, 1); }
    }
}
