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
}
