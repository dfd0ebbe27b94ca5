using Vexmoor.Engine.Raylib;
using Vexmoor.Engine.Raylib.Text;
using Rl = Raylib_cs.Raylib;

namespace Vexmoor.Engine.Tests.Window;

/// <summary>Glyphs rasterised ahead, before the window opens, are the ones the library's own font loading makes.</summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class FontCacheTests
{
    [WindowFact]
    public void Glyphs_rasterised_ahead_give_the_atlas_the_librarys_font_loading_gives()
    {
        var ahead = new FontCache();
        ahead.RasteriseAhead();
        using var host = TestWindow.Open(new Runtime());
        // Its textures go before the window does.
        using var fonts = ahead;
        var file = File.ReadAllBytes(FontCache.DefaultFontPath);

        foreach (var (asked, size) in new[] { (20f, 24), (40f, 48), (90f, 96) })
        {
            var a = fonts.Get(asked);
            var b = Rl.LoadFontFromMemory(".ttf", file, size, FontCache.Codepoints, FontCache.Codepoints.Length);
            Assert.Equal((b.BaseSize, b.GlyphCount, b.GlyphPadding, b.Texture.Width, b.Texture.Height), (a.BaseSize, a.GlyphCount, a.GlyphPadding, a.Texture.Width, a.Texture.Height));
            Assert.Equal(FontCache.Codepoints.Length, a.GlyphCount);
            for (var i = 0; i < a.GlyphCount; i++)
            {
                Assert.Equal(b.Recs[i], a.Recs[i]);
                Assert.Equal((b.Glyphs[i].Value, b.Glyphs[i].AdvanceX, b.Glyphs[i].OffsetX, b.Glyphs[i].OffsetY), (a.Glyphs[i].Value, a.Glyphs[i].AdvanceX, a.Glyphs[i].OffsetX, a.Glyphs[i].OffsetY));
            }

            Rl.UnloadFont(b);
        }

        Assert.False(fonts.IsFallback, "DejaVu Sans Bold should be on this machine");
    }

    [WindowFact]
    public void A_missing_font_file_rasterised_ahead_falls_back_to_the_built_in_font()
    {
        var missing = new FontCache(Path.Combine(TestWindow.Folder, "no-such-font.ttf"));
        missing.RasteriseAhead();
        using var host = TestWindow.Open(new Runtime());
        using var fonts = missing;

        var font = fonts.Get(48);

        Assert.True(fonts.IsFallback);
        Assert.Equal(Rl.GetFontDefault().Texture.Id, font.Texture.Id);
    }
}
