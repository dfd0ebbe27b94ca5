/*
 * Draws the HUD's small pictures as code and keeps each finished sprite for reuse. A public method
 * gives Cached a key and a drawing step; on the first request Draw samples the shape function at
 * every pixel centre and hands the RGBA bytes to Sprite.FromPixels, and later requests get the
 * stored sprite. A shape function returns a negative number inside the shape, zero on its edge and
 * a positive number outside. Glyphs combine the Circle, Box, Segment and Triangle primitives: Min
 * joins two shapes, Max keeps their overlap, and Max with a negated shape cuts that shape out.
 */
using System.Numerics;
using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>
/// The HUD's pictures, drawn in code as white shapes on transparent pixels so that an image's colour tints them:
/// the off-screen arrow, one glyph per bonus and per settings toggle. Shapes are signed distances in a unit square (y down), smoothed
/// over one pixel.
/// </summary>
public static class HudArt
{
    /// <summary>
    /// Side of each square picture in pixels; shapes use unit coordinates, so changing it alters
    /// sharpness and memory (128 × 128 × 4 = 65,536 bytes) but not layout.
    /// </summary>
    public const int SIZE = 128;

    /// <summary>
    /// Guarded by locking on itself in Cached; entries are not removed, so callers asking for the
    /// same picture share one sprite.
    /// </summary>
    private static readonly Dictionary<string, Sprite> _cache = new(StringComparer.Ordinal);

    /// <summary>
    /// An arrow head pointing up, white with a dark rim, drawn in the lower half with its tip at the centre: the
    /// arrow's centre sits on the screen's border, so the head stays on screen and touches the edge.
    /// </summary>
    public static Sprite Arrow() => Cached("arrow", () => Draw(p =>
    {
        // Subtracting 0.03 grows the triangle and rounds its corners, which lifts the tip from y
        // 0.53 to exactly 0.5, the picture's centre.
        float d = Triangle(p, new(0.5f, 0.53f), new(0.86f, 0.93f), new(0.14f, 0.93f)) - 0.03f;
        // Cuts a notch into the base. Its lower side at 0.98 lies beyond the grown base at 0.96,
        // so the notch is open at the bottom.
        d = MathF.Max(d, -Triangle(p, new(0.5f, 0.8f), new(0.66f, 0.98f), new(0.34f, 0.98f)));
        return d;
    }, rim: 0.05f));

    /// <summary>The glyph of a bonus card.</summary>
    public static Sprite Glyph(Game.Bonus bonus) => Cached("glyph-" + bonus, () => Draw(bonus switch
    {
        Game.Bonus.Armor => Helmet,
        Game.Bonus.Roller => Skate,
        Game.Bonus.NoTrap => NoSpikes,
        Game.Bonus.SlowCops => Snail,
        Game.Bonus.LessCops => FewerPeople,
        Game.Bonus.Giant => Giant,
        Game.Bonus.DeltaPlane => Glider,
        _ => static p => Circle(p, new(0.5f, 0.5f), 0.3f),
    }));

    /// <summary>The settings toggles' pictures.</summary>
    public enum SettingGlyph
    {
        Sound,
        Music,
        /// <summary>
        /// Reaches its picture through the default arm of the glyph switch, so a new member without
        /// its own arm would show the same one.
        /// </summary>
        Vibration,
    }

    /// <summary>The glyph of a settings toggle.</summary>
    public static Sprite Glyph(SettingGlyph glyph) => Cached("setting-" + glyph, () => Draw(glyph switch
    {
        SettingGlyph.Sound => Speaker,
        SettingGlyph.Music => Note,
        _ => Buzz,
    }));

    /// <summary>The stroke across a toggle's glyph while its setting is off.</summary>
    public static Sprite OffStroke() => Cached("off-stroke", () => Draw(static p => Segment(p, new(0.14f, 0.14f), new(0.86f, 0.86f)) - 0.06f));

    /// <summary>A small play triangle for the "watch an advertisement" badge.</summary>
    public static Sprite Play() => Cached("play", () => Draw(p =>
        Triangle(p, new(0.3f, 0.18f), new(0.84f, 0.5f), new(0.3f, 0.82f)) - 0.04f));

    /// <summary>A tick, for a granted bonus.</summary>
    public static Sprite Tick() => Cached("tick", () => Draw(p =>
        MathF.Min(Segment(p, new(0.18f, 0.52f), new(0.42f, 0.76f)), Segment(p, new(0.42f, 0.76f), new(0.84f, 0.26f))) - 0.08f));

    private static float Helmet(Vector2 p)
    {
        // The second term keeps only the part of the circle above y 0.58, just overlapping the
        // brim, whose top is at 0.57.
        float dome = MathF.Max(Circle(p, new(0.5f, 0.58f), 0.36f), p.Y - 0.58f);
        float brim = Box(p, new(0.5f, 0.63f), new(0.42f, 0.06f), 0.05f);
        float visor = Box(p, new(0.62f, 0.48f), new(0.14f, 0.05f), 0.04f);
        return MathF.Max(MathF.Min(dome, brim), -visor);
    }

    private static float Skate(Vector2 p)
    {
        float boot = Box(p, new(0.42f, 0.42f), new(0.14f, 0.22f), 0.06f);
        float toe = Box(p, new(0.55f, 0.58f), new(0.25f, 0.08f), 0.07f);
        float wheels = MathF.Min(Circle(p, new(0.3f, 0.77f), 0.09f), Circle(p, new(0.7f, 0.77f), 0.09f));
        return MathF.Min(MathF.Min(boot, toe), wheels);
    }

    private static float NoSpikes(Vector2 p)
    {
        // Starts as "infinitely far" so that the first Min takes the first triangle.
        float spikes = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            float x = 0.25f + (i * 0.25f);
            spikes = MathF.Min(spikes, Triangle(p, new(x, 0.28f), new(x + 0.12f, 0.72f), new(x - 0.12f, 0.72f)));
        }
        float ring = MathF.Abs(Circle(p, new(0.5f, 0.5f), 0.42f)) - 0.05f;
        float slash = Segment(p, new(0.2f, 0.2f), new(0.8f, 0.8f)) - 0.05f;
        // The same line as the slash but twice its half-width. It is cut from the spikes only,
        // leaving a clear gap of 0.05 on both sides of the slash while the ring stays whole.
        float cut = Segment(p, new(0.2f, 0.2f), new(0.8f, 0.8f)) - 0.1f;
        return MathF.Min(MathF.Min(MathF.Max(spikes, -cut), ring), slash);
    }

    private static float Snail(Vector2 p)
    {
        float shell = Circle(p, new(0.45f, 0.5f), 0.24f);
        // Abs turns the disc into a ring around radius 0.11, 0.07 wide, which is then cut out of
        // the shell.
        float spiral = MathF.Abs(Circle(p, new(0.46f, 0.52f), 0.11f)) - 0.035f;
        float body = Box(p, new(0.5f, 0.75f), new(0.36f, 0.06f), 0.06f);
        float horns = MathF.Min(Segment(p, new(0.78f, 0.7f), new(0.86f, 0.42f)), Segment(p, new(0.8f, 0.7f), new(0.95f, 0.48f))) - 0.025f;
        return MathF.Min(MathF.Min(MathF.Max(shell, -spiral), body), horns);
    }

    /// <summary>
    /// Every offset and radius scales with size, so proportions hold. At size 1 the figure reaches
    /// from 0.33 above the anchor to 0.3 below it.
    /// </summary>
    private static float Person(Vector2 p, Vector2 at, float size)
    {
        float head = Circle(p, at + new Vector2(0f, -0.22f * size), 0.11f * size);
        float body = Box(p, at + new Vector2(0f, 0.12f * size), new(0.16f * size, 0.18f * size), 0.12f * size);
        return MathF.Min(head, body);
    }

    private static float FewerPeople(Vector2 p)
    {
        float people = MathF.Min(Person(p, new(0.34f, 0.52f), 1.1f), Person(p, new(0.66f, 0.52f), 0.9f));
        float badge = Circle(p, new(0.72f, 0.74f), 0.18f);
        float minus = Box(p, new(0.72f, 0.74f), new(0.1f, 0.03f), 0.02f);
        // The order matters: people are cleared 0.04 beyond the badge first, then the badge is
        // added, then the minus is cut through it. Clearing after adding the badge would erase it.
        return MathF.Max(MathF.Min(MathF.Max(people, -(badge - 0.04f)), badge), -minus);
    }

    private static float Giant(Vector2 p)
    {
        // At 1.45 the figure spans about y 0.07 to 0.99, so a larger size would be clipped by the
        // picture's edge.
        float big = Person(p, new(0.38f, 0.55f), 1.45f);
        float stem = Box(p, new(0.8f, 0.55f), new(0.04f, 0.2f), 0.02f);
        float head = Triangle(p, new(0.8f, 0.16f), new(0.95f, 0.38f), new(0.65f, 0.38f));
        return MathF.Min(big, MathF.Min(stem, head));
    }

    private static float Glider(Vector2 p)
    {
        float wing = Triangle(p, new(0.5f, 0.2f), new(0.95f, 0.5f), new(0.05f, 0.5f)) - 0.02f;
        // Ends at y 0.62, inside the rider's head, so wing and rider read as one piece.
        float strut = Segment(p, new(0.5f, 0.45f), new(0.5f, 0.62f)) - 0.03f;
        float rider = Person(p, new(0.5f, 0.75f), 0.55f);
        return MathF.Min(wing, MathF.Min(strut, rider));
    }

    private static float Speaker(Vector2 p)
    {
        float box = Box(p, new(0.26f, 0.5f), new(0.1f, 0.12f), 0.02f);
        float cone = Triangle(p, new(0.24f, 0.5f), new(0.52f, 0.2f), new(0.52f, 0.8f));
        // Max with 0.56 - p.X drops the ring's left part, leaving an arc that opens away from the
        // cone.
        float wave1 = MathF.Max(MathF.Abs(Circle(p, new(0.5f, 0.5f), 0.16f)) - 0.035f, 0.56f - p.X);
        float wave2 = MathF.Max(MathF.Abs(Circle(p, new(0.5f, 0.5f), 0.3f)) - 0.035f, 0.6f - p.X);
        return MathF.Min(MathF.Min(box, cone), MathF.Min(wave1, wave2));
    }

    private static float Note(Vector2 p)
    {
        float heads = MathF.Min(Circle(p, new(0.3f, 0.74f), 0.11f), Circle(p, new(0.7f, 0.66f), 0.11f));
        // The right stem sits 0.08 higher than the left, matching the offset of the heads and the
        // slope of the beam.
        float stems = MathF.Min(Box(p, new(0.38f, 0.46f), new(0.035f, 0.28f), 0.01f), Box(p, new(0.78f, 0.38f), new(0.035f, 0.28f), 0.01f));
        float beam = Segment(p, new(0.38f, 0.22f), new(0.78f, 0.14f)) - 0.06f;
        return MathF.Min(heads, MathF.Min(stems, beam));
    }

    private static float Buzz(Vector2 p)
    {
        // Abs hollows the box into an outline 0.08 thick, centred on the box's edge.
        float phone = MathF.Abs(Box(p, new(0.5f, 0.5f), new(0.16f, 0.3f), 0.06f)) - 0.04f;
        float left = MathF.Min(Segment(p, new(0.2f, 0.34f), new(0.14f, 0.42f)), Segment(p, new(0.14f, 0.58f), new(0.2f, 0.66f))) - 0.03f;
        float right = MathF.Min(Segment(p, new(0.8f, 0.34f), new(0.86f, 0.42f)), Segment(p, new(0.86f, 0.58f), new(0.8f, 0.66f))) - 0.03f;
        return MathF.Min(phone, MathF.Min(left, right));
    }

    /// <summary>
    /// The key alone identifies a picture, so two different shapes must not share one; the "glyph-"
    /// and "setting-" prefixes keep the two enums apart.
    /// </summary>
    private static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (_cache)
        {
            // Drawing happens under the lock, so concurrent first requests draw a picture once. If
            // make throws, nothing is stored and the next call tries again.
            if (!_cache.TryGetValue(key, out Sprite? s)) _cache[key] = s = make();
            return s;
        }
    }

    /// <summary>Rasterises a shape; inside a rim of <paramref name="rim"/> units from the edge the pixels turn dark.</summary>
    private static Sprite Draw(Func<Vector2, float> shape, float rim = 0f)
    {
        var px = new byte[SIZE * SIZE * 4];
        float pixel = 1f / SIZE;
        for (int y = 0; y < SIZE; y++)
        {
            for (int x = 0; x < SIZE; x++)
            {
                var p = new Vector2((x + 0.5f) / SIZE, (y + 0.5f) / SIZE);
                float d = shape(p);
                // Opacity runs from 1 at half a pixel inside the edge to 0 at half a pixel
                // outside; a quarter pixel inside gives 0.75.
                float cover = Math.Clamp(0.5f - (d / pixel), 0f, 1f);
                // With a rim of 0.05, a point at d = -0.02 gets the dark 0.18 and one at d = -0.06
                // gets full white. Without a rim, all pixels are white.
                float shade = rim > 0f ? 0.18f + (0.82f * Math.Clamp(0.5f - ((d + rim) / pixel), 0f, 1f)) : 1f;
                int i = ((y * SIZE) + x) * 4;
                byte v = (byte)(shade * 255f);
                px[i] = v;
                px[i + 1] = v;
                px[i + 2] = v;
                px[i + 3] = (byte)(cover * 255f);
            }
        }
        return Sprite.FromPixels(SIZE, SIZE, px);
    }

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// half is the full half-extent, rounding included, so radius should not exceed its smaller
    /// component. The Max term measures outside the corners, the Min term gives the negative depth
    /// inside.
    /// </summary>
    private static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        Vector2 q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>
    /// Distance to a line with no thickness, never negative; callers subtract half the stroke width
    /// to give it a body with round ends. The ends must differ, or the division yields NaN.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 pa = p - a, ba = b - a;
        // Position of the nearest point along the stroke, clamped so that points past an end
        // measure to that end.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - (ba * h)).Length();
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        return Inside(p, a, b, c) ? -d : d;
    }

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
        // Accepts either sign, so corners may be listed clockwise or anticlockwise.
        return (s1 >= 0f && s2 >= 0f && s3 >= 0f) || (s1 <= 0f && s2 <= 0f && s3 <= 0f);
    }

    private static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);
}
