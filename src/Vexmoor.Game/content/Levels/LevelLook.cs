using System.Collections.Concurrent;
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>
/// The level palette and one shared material per colour, so a level's hundreds of boxes draw from a handful of
/// materials (renderers copy on their own first write).
/// </summary>
public static class LevelLook
{
    public static readonly Color Roof = Color.FromHex("#E6E0D4");
    public static readonly Color RoofRim = Color.FromHex("#CFC7B8");
    public static readonly Color Glass = Color.FromHex("#4A6A8C");
    public static readonly Color Danger = Color.FromHex("#FF4D3D");
    public static readonly Color Band = Color.FromHex("#FFD23F");
    public static readonly Color Dark = Color.FromHex("#2B2F3A");
    public static readonly Color White = Color.FromHex("#FFFFFF");
    public static readonly Color Climb = Color.FromHex("#7FB8E8");
    public static readonly Color Block = Color.FromHex("#D9CFBF");
    public static readonly Color Water = Color.FromHex("#19D3F0");
    public static readonly Color Gold = Color.FromHex("#FFC93C");
    public static readonly Color Arrow = Color.FromHex("#FFFFFF");
    public static readonly Color Car = Color.FromHex("#37C55A");

    /// <summary>Building sides, by family: warm, cool, green.</summary>
    public static readonly Color[][] Sides =
    [
        [Color.FromHex("#F2B880"), Color.FromHex("#F5D29A")],
        [Color.FromHex("#9AD0EC"), Color.FromHex("#B8C7F0")],
        [Color.FromHex("#BFE3A0"), Color.FromHex("#D8EDB5")],
    ];

    /// <summary>Finish areas and floor tiles, from the first to the last.</summary>
    public static Gradient FinishGradient() => new(
        new GradientColorKey(Color.FromHex("#37C55A"), 0f),
        new GradientColorKey(Color.FromHex("#FFD23F"), 0.5f),
        new GradientColorKey(Color.FromHex("#FF4D3D"), 1f));

    /// <summary>The finish car's body colours: the city's green through teal to a sky blue.</summary>
    public static Gradient CarGradient() => new(
        new GradientColorKey(Car, 0f),
        new GradientColorKey(Color.FromHex("#19B3A6"), 0.5f),
        new GradientColorKey(Color.FromHex("#3FA7D6"), 1f));

    /// <summary>Gold and dark chequers along a banner <paramref name="width"/> metres wide, a cell per metre.</summary>
    public static Material BannerMaterial(float width) => new(Gold, "Banner")
    {
        MainTexture = Texture.Checker(2, Gold, Dark, 16),
        MainTextureScale = new Vector2(MathF.Max(1f, MathF.Round(width)) / 2f, 0.5f),
    };

    private static readonly ConcurrentDictionary<Color, Material> _materials = new();

    public static Material Material(Color color) =>
        _materials.GetOrAdd(color, static c => new Material(c, "Level " + c.ToHex()));

    /// <summary>A unit cube drawn at <paramref name="center"/> with <paramref name="size"/>, under <paramref name="parent"/> (local frame).</summary>
    public static MeshRenderer Box(Transform parent, string name, Vector3 center, Vector3 size, Color color)
    {
        MeshRenderer r = MeshRenderer.Create(name, Primitives.Cube, Material(color), parent);
        r.Transform.LocalPosition = center;
        r.Transform.LocalScale = size;
        return r;
    }

    /// <summary>A shared mesh scaled to <paramref name="size"/>, as a child.</summary>
    public static MeshRenderer Shape(Transform parent, string name, Mesh mesh, Vector3 center, Vector3 size, Color color)
    {
        MeshRenderer r = MeshRenderer.Create(name, mesh, Material(color), parent);
        r.Transform.LocalPosition = center;
        r.Transform.LocalScale = size;
        return r;
    }

    /// <summary>Red block with a yellow and a dark band: what kills reads as danger.</summary>
    public static void DangerBox(Transform parent, Vector3 size)
    {
        Box(parent, "Block", new Vector3(0f, size.Y / 2f, 0f), size, Danger);
        Vector3 band = new(size.X + 0.06f, MathF.Min(0.25f, size.Y * 0.15f), size.Z + 0.06f);
        Box(parent, "Band", new Vector3(0f, size.Y * 0.7f, 0f), band, Band);
        Box(parent, "Band", new Vector3(0f, size.Y * 0.35f, 0f), band with { Y = band.Y * 0.5f }, Dark);
    }

    /// <summary>
    /// A deadly field: an opaque pad in the danger colour inside a rim of yellow and black stripes, a hair above
    /// the roof it lies on so the two never fight for the same pixels.
    /// </summary>
    public static void HazardPad(Transform parent, Vector3 size, Color color)
    {
        const float lift = 0.02f, rim = 0.35f, stripe = 0.6f;
        MeshRenderer pad = Box(parent, "Field", new Vector3(0f, size.Y / 2f + lift, 0f), size, color);
        pad.CastShadows = false;
        float h = size.Y + 0.06f;
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side < 2;
            // The side rims stop short of the end rims: overlapping boxes would fight at the corners.
            float length = alongX ? size.X : size.Z - (2f * rim);
            float offset = ((alongX ? size.Z : size.X) - rim) / 2f * (side % 2 == 0 ? 1f : -1f);
            int count = Math.Max(2, (int)MathF.Round(length / stripe));
            float piece = length / count;
            for (int i = 0; i < count; i++)
            {
                float along = -length / 2f + piece * (i + 0.5f);
                Vector3 at = alongX ? new Vector3(along, h / 2f + lift, offset) : new Vector3(offset, h / 2f + lift, along);
                Vector3 extent = alongX ? new Vector3(piece, h, rim) : new Vector3(rim, h, piece);
                Box(parent, "Rim", at, extent, i % 2 == 0 ? Band : Dark).CastShadows = false;
            }
        }
    }

    /// <summary>
    /// Rows of windows on the four sides of a building body <paramref name="size"/> big (origin at the middle of
    /// its foot), as one mesh of flat panes just off the walls: one draw for the whole facade.
    /// </summary>
    public static void Windows(Transform parent, Vector3 size)
    {
        const float floor = 3f, bay = 2.6f, paneW = 1.3f, paneH = 1.5f, offset = 0.03f, firstSill = 1.2f;
        var m = new MeshBuilder();
        int rows = (int)MathF.Floor((size.Y - firstSill - 0.6f) / floor);
        if (rows <= 0) return;
        for (int side = 0; side < 4; side++)
        {
            // Sides along x (facing ±z) then sides along z (facing ±x).
            bool facesZ = side < 2;
            float sign = side % 2 == 0 ? 1f : -1f;
            float width = facesZ ? size.X : size.Z;
            float depth = (facesZ ? size.Z : size.X) / 2f + offset;
            int columns = (int)MathF.Floor(width / bay);
            if (columns <= 0) continue;
            float first = -((columns - 1) * bay) / 2f;
            Vector3 outward = facesZ ? new Vector3(0f, 0f, sign) : new Vector3(sign, 0f, 0f);
            for (int row = 0; row < rows; row++)
            {
                float y0 = firstSill + (row * floor), y1 = y0 + paneH;
                for (int c = 0; c < columns; c++)
                {
                    float a = first + (c * bay) - (paneW / 2f), b = a + paneW;
                    Vector3 P(float u, float y) => facesZ ? new Vector3(u, y, sign * depth) : new Vector3(sign * depth, y, u);
                    m.AddQuad(P(a, y0), P(b, y0), P(b, y1), P(a, y1), outward);
                }
            }
        }
        MeshRenderer panes = MeshRenderer.Create("Windows", m.Build("Windows"), Material(Glass), parent);
        panes.CastShadows = false;
    }
}
