using System.Numerics;
using Vexmoor.Engine.UI;

namespace Vexmoor.Engine.Tests.UI;

public class TextLayoutTests
{
    // Every character 10 units wide.
    private static float Mono(string s) => s.Length * 10f;

    [Theory]
    [InlineData("WATCH AN AD TO CONTINUE", true, 120, "WATCH AN AD|TO CONTINUE")]
    [InlineData("WATCH AN AD TO CONTINUE", false, 120, "WATCH AN AD TO CONTINUE")]
    [InlineData("LEVEL\n3", false, 1000, "LEVEL|3")]
    // a word longer than the box keeps its own line, uncut
    [InlineData("NO CONGRATULATIONS", true, 60, "NO|CONGRATULATIONS")]
    [InlineData("", true, 60, "")]
    public void Lines_break_at_newlines_and_between_words(string text, bool wrap, float width, string expected)
    {
        var lines = new List<string>();
        TextLayout.BreakLines(text, wrap, width, Mono, lines);
        Assert.Equal(expected, string.Join('|', lines));
    }

    [Theory]
    // a box 0..1000 wide, 0..500 tall (y up); text 100 tall, lines 115 apart; line 0 of 2, 300 wide
    [InlineData(TextAlignment.UpperLeft, 0, 0, 492.5f)]
    [InlineData(TextAlignment.UpperRight, 0, 700, 492.5f)]
    [InlineData(TextAlignment.MiddleCenter, 0, 350, 357.5f)]
    [InlineData(TextAlignment.MiddleCenter, 1, 350, 242.5f)]
    [InlineData(TextAlignment.LowerLeft, 1, 0, 107.5f)]   // the last line's glyphs end just above the bottom
    public void Lines_sit_where_their_alignment_puts_them(TextAlignment alignment, int index, float x, float top)
    {
        var corner = TextLayout.LineTopLeft(new UiRect(0, 0, 1000, 500), alignment, 100, index, 2, 300);

        Assert.Equal(new Vector2(x, top), corner);
    }

    [Theory]
    // text, wrap, box width × height, size → fits, size it gets (each character half its size wide)
    [InlineData("SKIP", false, 300, 100, 100, true, 100f)]
    [InlineData("ПРОПУСТИТЬ", false, 300, 100, 100, true, 60f)]
    // a wrapped block shrinks until its lines fit the box's height as well
    [InlineData("SECONDE CHANCE", true, 400, 150, 100, true, 65f)]
    // a box too small for half the size: the smallest size, reported as not fitting
    [InlineData("ÜBERSPRINGEN", false, 100, 100, 100, false, 50f)]
    public void Text_shrinks_to_fit_its_box_but_not_below_half(string text, bool wrap, float width, float height, float size, bool fits, float expected)
    {
        var lines = new List<string>();
        bool fitted = TextLayout.FitSize(text, wrap, width, height, size, static (s, at) => s.Length * at * 0.5f, lines, out float got);

        Assert.Equal(fits, fitted);
        Assert.InRange(got, expected * 0.94f, expected);
        if (fits) Assert.All(lines, l => Assert.True(l.Length * got * 0.5f <= width, l));
    }
}
