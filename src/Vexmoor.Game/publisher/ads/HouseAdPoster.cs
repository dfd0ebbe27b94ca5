using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.UI;

namespace Vexmoor.GameUtils;

/// <summary>
/// The picture of the house advertisement: the runner leaping a gap between two roofs with coins ahead and two cops
/// behind, a street far below, the sun in a sky that fades to the horizon, and a FREE badge. Only flat shapes in
/// the game's palette, so it needs no picture files. Coordinates are from the centre of a square picture.
/// </summary>
internal static class HouseAdPoster
{
    public const float SIZE = 1100f;
    private const float HALF = SIZE / 2f;
    private const float CORNER = 56f;

    private static readonly Color SkyTop = Color.FromHex("#8EC9FF");
    private static readonly Color Horizon = Color.FromHex("#DDF2FF");
    private static readonly Color Sun = Color.FromHex("#FFF1B8");
    private static readonly Color Far = Color.FromHex("#B8C7F0");
    private static readonly Color Street = Color.FromHex("#3A3F55");
    private static readonly Color Roof = Color.FromHex("#E6E0D4");
    private static readonly Color RoofRim = Color.FromHex("#C9C0B0");
    private static readonly Color Warm = Color.FromHex("#F2B880");
    private static readonly Color WarmLight = Color.FromHex("#F5D29A");
    private static readonly Color Cool = Color.FromHex("#9AD0EC");
    private static readonly Color Green = Color.FromHex("#BFE3A0");
    private static readonly Color Window = Color.FromHex("#FFF7E6");
    private static readonly Color Runner = Color.FromHex("#E5322D");
    private static readonly Color RunnerDark = Color.FromHex("#9E1F1B");
    private static readonly Color Skin = Color.FromHex("#F6CDA8");
    private static readonly Color Cop = Color.FromHex("#2447A8");
    private static readonly Color Cap = Color.FromHex("#1B2340");
    private static readonly Color Baton = Color.FromHex("#EDEDED");
    private static readonly Color Gold = Color.FromHex("#FFC93C");
    private static readonly Color Danger = Color.FromHex("#FF4D3D");
    private static readonly Color Outline = Color.FromHex("#1A1A26");

    // The far skyline: (centre x, width, top) standing on the street.
    private static readonly (float X, float W, float Top)[] Skyline =
    [
        (-470, 130, 40), (-340, 150, 150), (-200, 120, 60), (-60, 170, 190), (90, 130, 90), (230, 160, 230), (380, 140, 110), (480, 100, 30),
    ];

    // Coins arcing over the gap, from the runner's hands to the far roof.
    private static readonly Vector2[] Coins = [new(255, 150), new(320, 120), new(375, 75), new(420, 15)];

    public static void Build(Transform picture)
    {
        SkyAndSun(picture);
        foreach ((float x, float w, float top) in Skyline)
            Shape(picture, "Far", new Vector2(w, top + 380), Far, new Vector2(x, (top - 380) / 2f), 10f);

        // The street far below, rounded to the picture's lower corners.
        Shape(picture, "Street", new Vector2(SIZE, 200), Street, new Vector2(0, -HALF + 100), CORNER);
        for (float x = -460; x < HALF; x += 160)
            Shape(picture, "Lane", new Vector2(80, 10), Window, new Vector2(x, -HALF + 90));
        Shape(picture, "CarA", new Vector2(110, 44), Gold, new Vector2(-250, -HALF + 130), 16f);
        Shape(picture, "CarB", new Vector2(110, 44), Danger, new Vector2(200, -HALF + 50), 16f);

        Building(picture, "Near", left: -490, right: 40, top: -160, Warm, WarmLight);
        Building(picture, "Next", left: 230, right: 490, top: -40, Cool, Green);

        Cops(picture);
        foreach (Vector2 c in Coins)
        {
            Shape(picture, "Coin", new Vector2(58, 58), Gold, c, 29f);
            Shape(picture, "Shine", new Vector2(14, 30), Window, c + new Vector2(-10, 6), 7f);
        }
        Leaping(picture);
    }

    /// <summary>The FREE badge, turned a little, over the picture's upper right corner.</summary>
    public static Label Badge(Transform parent, Vector2 at)
    {
        Image edge = Shape(parent, "BadgeEdge", new Vector2(300, 120), RunnerDark, at + new Vector2(0, -10), 60f);
        edge.Transform.LocalRotation = Rotations.Euler(0f, 0f, -12f);
        Image badge = Shape(parent, "Badge", new Vector2(300, 120), Danger, at, 60f);
        badge.Transform.LocalRotation = Rotations.Euler(0f, 0f, -12f);
        Label text = UiFactory.Label("BadgeText", badge.Transform, "FREE", 64f, Color.White, new Vector2(280, 110));
        text.RaycastTarget = false;
        return text;
    }

    // A gradient in bands from the top colour down to the horizon; each band reaches into the next so no seam shows.
    private static void SkyAndSun(Transform p)
    {
        const int bands = 7;
        const float horizon = -150f, step = (HALF - horizon) / bands;
        Shape(p, "Sky", new Vector2(SIZE, SIZE), Horizon, Vector2.Zero, CORNER);
        for (int i = 0; i < bands; i++)
        {
            float top = HALF - i * step;
            float bottom = top - step * (i == 0 ? 2f : 1f);
            Shape(p, "SkyBand", new Vector2(SIZE, top - bottom), Color.Lerp(SkyTop, Horizon, i / (float)bands), new Vector2(0, (top + bottom) / 2f), i == 0 ? CORNER : 0f);
        }
        Shape(p, "Glow", new Vector2(300, 300), Sun.WithAlpha(0.35f), new Vector2(300, 320), 150f);
        Shape(p, "Sun", new Vector2(200, 200), Sun, new Vector2(300, 320), 100f);
        Shape(p, "Cloud", new Vector2(260, 70), Color.White, new Vector2(-280, 370), 35f);
        Shape(p, "Cloud", new Vector2(150, 90), Color.White, new Vector2(-230, 400), 45f);
        Shape(p, "Cloud", new Vector2(200, 56), Color.White.WithAlpha(0.85f), new Vector2(110, 230), 28f);
    }

    // A building from its roof down into the street: light roof slab, darker rim, a grid of windows.
    private static void Building(Transform p, string name, float left, float right, float top, Color side, Color trim)
    {
        const float bottom = -HALF + 150f;
        float w = right - left, cx = (left + right) / 2f;
        Shape(p, name, new Vector2(w, top - bottom), side, new Vector2(cx, (top + bottom) / 2f));
        Shape(p, name + "Trim", new Vector2(w, 16), trim, new Vector2(cx, top - 90));
        for (float y = top - 150; y > bottom + 40; y -= 95)
            for (float x = left + 60; x < right - 30; x += 95)
                Shape(p, "Window", new Vector2(50, 60), Window, new Vector2(x, y), 8f);
        Shape(p, name + "Rim", new Vector2(w + 24, 18), RoofRim, new Vector2(cx, top - 9), 6f);
        Shape(p, name + "Roof", new Vector2(w + 24, 30), Roof, new Vector2(cx, top + 12), 8f);
    }

    // Two cops running up behind on the near roof, batons raised.
    private static void Cops(Transform p)
    {
        foreach ((float x, float lean) in new[] { (-400f, 8f), (-250f, 12f) })
        {
            var feet = new Vector2(x, -130f);
            Figure(p,
            [
                new(Cap, feet + new Vector2(-14, 40), new(24, 80), 25f),
                new(Cap, feet + new Vector2(16, 40), new(24, 80), -30f),
                new(Cop, feet + new Vector2(0, 120), new(66, 96), -lean, 26f),
                new(Baton, feet + new Vector2(40, 175), new(14, 70), -35f),
                new(Cop, feet + new Vector2(30, 135), new(22, 70), -55f),
                new(Skin, feet + new Vector2(6, 196), new(56, 56), 0f, 28f),
                new(Cap, feet + new Vector2(8, 222), new(66, 26), 0f, 12f),
            ]);
        }
    }

    // The runner in mid-leap over the gap, arms and legs flung out, with speed lines behind.
    private static void Leaping(Transform p)
    {
        var at = new Vector2(140, 40);
        foreach ((float dx, float dy, float w) in new[] { (-170f, 60f, 170f), (-190f, 10f, 120f), (-150f, 110f, 110f) })
            Shape(p, "Speed", new Vector2(w, 12), Color.White.WithAlpha(0.8f), at + new Vector2(dx, dy), 6f);
        Figure(p,
        [
            new(RunnerDark, at + new Vector2(-45, -20), new(30, 110), 55f),
            new(RunnerDark, at + new Vector2(40, -25), new(30, 110), -50f),
            new(RunnerDark, at + new Vector2(-55, 75), new(26, 95), 70f),
            new(Runner, at, new(84, 130), -18f, 34f),
            new(Runner, at + new Vector2(60, 85), new(26, 95), -60f),
            new(Skin, at + new Vector2(26, 112), new(78, 78), 0f, 39f),
            new(Cap, at + new Vector2(22, 142), new(82, 30), 0f, 14f),
        ]);
    }

    private readonly record struct Part(Color Color, Vector2 At, Vector2 Size, float Degrees, float Radius = -1f);

    // Every part's dark outline first, then the parts: one outline round the whole figure, as units have in play.
    private static void Figure(Transform p, Part[] parts)
    {
        const float outline = 8f;
        foreach (Part part in parts)
            Turned(p, part with { Color = Outline, Size = part.Size + new Vector2(outline * 2f), Radius = Radius(part) + outline });
        foreach (Part part in parts)
            Turned(p, part with { Radius = Radius(part) });
    }

    private static float Radius(Part part) => part.Radius < 0f ? part.Size.X / 2f : part.Radius;

    private static void Turned(Transform p, Part part)
    {
        Image image = Shape(p, "Part", part.Size, part.Color, part.At, part.Radius);
        image.Transform.LocalRotation = Rotations.Euler(0f, 0f, part.Degrees);
    }

    private static Image Shape(Transform parent, string name, Vector2 size, Color color, Vector2 position, float radius = 0f)
    {
        Image image = UiFactory.Image(name, parent, size, color, position, cornerRadius: radius);
        image.RaycastTarget = false;
        return image;
    }
}
