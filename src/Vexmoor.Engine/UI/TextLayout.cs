namespace Vexmoor.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Line breaking for labels, independent of any font: the backend passes its own measuring function.</summary>
public static class TextLayout
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.15f;

    /// <summary>
    /// Splits <paramref name="text"/> into lines: at every '\n', and with <paramref name="wrap"/> also between
    /// words so that no line is wider than <paramref name="maxWidth"/>. A single word wider than the limit keeps
    /// a line of its own rather than being cut.
    /// </summary>
    public static void BreakLines(string text, bool wrap, float maxWidth, Func<string, float> measure, List<string> into)
    {
        into.Clear();
        var paragraphs = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        foreach (var paragraph in paragraphs)
        {
            if (!wrap || maxWidth <= 0f || measure(paragraph) <= maxWidth)
            {
                into.Add(paragraph);
                continue;
            }

            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate) > maxWidth)
                {
                    into.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }

            into.Add(line);
        }
    }

    /// <summary>Labels shrink to fit their box down to this share of their own size, never further.</summary>
    public const float MinShrink = 0.5f;

    private const float ShrinkStep = 0.94f;

    /// <summary>
    /// The largest size, from <paramref name="size"/> down to <see cref="MinShrink"/> of it, at which the text's
    /// lines (broken into <paramref name="into"/>) fit a box <paramref name="width"/> wide and, when it takes more
    /// than one line, <paramref name="height"/> tall. <paramref name="measure"/> gives a line's width at a size.
    /// Returns false when even the smallest size does not fit; the lines are then those of the smallest size.
    /// </summary>
    public static bool FitSize(string text, bool wrap, float width, float height, float size, Func<string, float, float> measure,
        List<string> into, out float fitted)
    {
        float floor = size * MinShrink;
        for (fitted = size; ; fitted = MathF.Max(floor, fitted * ShrinkStep))
        {
            float at = fitted;
            BreakLines(text, wrap, width, line => measure(line, at), into);
            var widest = 0f;
            foreach (var line in into) widest = MathF.Max(widest, measure(line, at));
            // One line may stand taller than a tight box; a block of lines must stay inside it.
            bool fits = (width <= 0f || widest <= width) && (into.Count <= 1 || into.Count * at * LineSpacing <= height);
            if (fits) return true;
            if (fitted <= floor) return false;
        }
    }

    /// <summary>
    /// The top-left corner of line <paramref name="index"/> of <paramref name="lineCount"/> in a box (local space,
    /// y up), for a line <paramref name="lineWidth"/> wide and text <paramref name="fontSize"/> tall. Each line
    /// takes <see cref="LineSpacing"/> × the size, its glyphs centred in that height.
    /// </summary>
    public static System.Numerics.Vector2 LineTopLeft(UiRect box, TextAlignment alignment, float fontSize, int index,
        int lineCount, float lineWidth)
    {
        var lineHeight = fontSize * LineSpacing;
        var blockTop = box.Y + box.Height - VerticalFactor(alignment) * (box.Height - lineHeight * lineCount);
        var x = box.X + HorizontalFactor(alignment) * (box.Width - lineWidth);
        var y = blockTop - index * lineHeight - (lineHeight - fontSize) * 0.5f;
        return new System.Numerics.Vector2(x, y);
    }

    /// <summary>Horizontal position of a line's left edge in a box, for an alignment: 0 left, 0.5 centre, 1 right.</summary>
    public static float HorizontalFactor(TextAlignment a) => (int)a % 3 * 0.5f;

    /// <summary>Vertical position of the text block in a box, measured downwards: 0 top, 0.5 middle, 1 bottom.</summary>
    public static float VerticalFactor(TextAlignment a) => (int)a / 3 * 0.5f;
}
