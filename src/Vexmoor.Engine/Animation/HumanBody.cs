using System.Collections.Concurrent;
using System.Numerics;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Engine.Animation;

/// <summary>Girths of a humanoid's parts (full widths across X and depths along Z, in units).</summary>
public sealed record BodyShape
{
    public static readonly BodyShape Default = new();

    /// <summary>A broader, heavier build.</summary>
    public static readonly BodyShape Broad = new()
    {
        ChestWidth = 0.5f, ChestDepth = 0.27f, WaistWidth = 0.38f, HipsWidth = 0.36f, UpperArm = 0.135f, UpperLeg = 0.17f,
    };

    public float HipsWidth { get; init; } = 0.32f;
    public float HipsDepth { get; init; } = 0.2f;
    public float WaistWidth { get; init; } = 0.3f;
    public float WaistDepth { get; init; } = 0.19f;
    public float ChestWidth { get; init; } = 0.44f;
    public float ChestDepth { get; init; } = 0.24f;
    public float Neck { get; init; } = 0.11f;
    public float HeadWidth { get; init; } = 0.31f;
    public float UpperArm { get; init; } = 0.12f;
    public float LowerArm { get; init; } = 0.1f;
    public float Hand { get; init; } = 0.09f;
    public float UpperLeg { get; init; } = 0.155f;
    public float LowerLeg { get; init; } = 0.12f;
    public float FootWidth { get; init; } = 0.12f;
}

/// <summary>
/// Low-poly, flat-shaded meshes for the parts of a humanoid, one per bone, in that bone's space (limbs hang along
/// −Y from the joint). Meshes are made once per build and shared, read-only, by every figure using it. Sub-mesh 0
/// is the part; sub-mesh 1 is a slightly larger shell turned inside out, which back-face culling shows only along
/// the silhouette: drawn with a dark material it gives the figure its outline.
/// </summary>
public static class HumanBody
{
    /// <summary>How far the outline shell stands off the part.</summary>
    public const float OutlineWidth = 0.011f;

    /// <summary>The dark, unlit material of the outline shells.</summary>
    public static readonly Material Outline = new(new Color(0.09f, 0.08f, 0.12f), "Outline") { Unlit = true };

    private static readonly ConcurrentDictionary<(HumanProportions, BodyShape), Mesh[]> Cache = new();

    /// <summary>The part mesh of every bone, by <see cref="HumanBone"/>.</summary>
    public static IReadOnlyList<Mesh> PartMeshes(HumanProportions? proportions = null, BodyShape? shape = null) =>
        Cache.GetOrAdd((proportions ?? HumanProportions.Default, shape ?? BodyShape.Default), static k => Build(k.Item1, k.Item2));

    /// <summary>
    /// Gives every bone of a humanoid skeleton a renderer with its part mesh, the material chosen for it (material
    /// 0) and the outline (material 1; null leaves the figure without one).
    /// </summary>
    public static MeshRenderer[] AddParts(Skeleton skeleton, Func<HumanBone, Material> material, HumanProportions? proportions = null, BodyShape? shape = null, Material? outline = null)
    {
        outline ??= Outline;
        ArgumentNullException.ThrowIfNull(skeleton);
        ArgumentNullException.ThrowIfNull(material);
        IReadOnlyList<Mesh> meshes = PartMeshes(proportions, shape);
        var renderers = new MeshRenderer[HumanBones.Count];
        for (int i = 0; i < HumanBones.Count; i++)
        {
            MeshRenderer r = skeleton.bones[i].Object.AddComponent<MeshRenderer>();
            r.Mesh = meshes[i];
            r.SharedMaterials = [material((HumanBone)i), outline];
            renderers[i] = r;
        }
        return renderers;
    }

    private static Mesh[] Build(HumanProportions p, BodyShape s)
    {
        var meshes = new Mesh[HumanBones.Count];
        for (int i = 0; i < meshes.Length; i++)
        {
            var b = new MeshBuilder();
            Part(b, (HumanBone)i, p, s);
            Mesh part = b.Build();
            AddShell(b.UseSubMesh(1), part);
            meshes[i] = b.Build(HumanBones.Name((HumanBone)i)).Frozen();
        }
        return meshes;
    }

    private static void Part(MeshBuilder b, HumanBone bone, HumanProportions p, BodyShape s)
    {
        switch (bone)
        {
            case HumanBone.Hips:
                Block(b, -0.09f, new Vector2(s.HipsWidth * 0.9f, s.HipsDepth * 0.9f), 0.06f, new Vector2(s.HipsWidth, s.HipsDepth));
                break;
            case HumanBone.Spine:
                Block(b, 0f, new Vector2(s.WaistWidth, s.WaistDepth), p.SpineLength, new Vector2(s.WaistWidth * 1.05f, s.WaistDepth * 1.05f));
                break;
            case HumanBone.Chest:
                Block(b, 0f, new Vector2(s.WaistWidth * 1.05f, s.WaistDepth * 1.05f), p.ChestLength * 0.7f, new Vector2(s.ChestWidth, s.ChestDepth));
                Block(b, p.ChestLength * 0.7f, new Vector2(s.ChestWidth, s.ChestDepth), p.ChestLength + 0.02f, new Vector2(s.ChestWidth * 0.8f, s.ChestDepth * 0.85f));
                break;
            case HumanBone.Neck:
                Prism(b, -0.02f, s.Neck * 0.5f, p.NeckLength + 0.03f, s.Neck * 0.5f, 6);
                break;
            case HumanBone.Head:
            {
                float r = s.HeadWidth * 0.5f, h = p.HeadSize;
                b.AddLathe([new(0f, 0f), new(r * 0.7f, 0f), new(r, h * 0.22f), new(r, h * 0.72f), new(r * 0.78f, h), new(0f, h)], 8);
                // A nose so the face has a front.
                b.AddBox(new Vector3(0f, h * 0.42f, r * 0.95f), new Vector3(0.045f, 0.06f, 0.06f));
                break;
            }
            case HumanBone.LeftUpperArm or HumanBone.RightUpperArm:
                Prism(b, 0.05f, s.UpperArm * 0.55f, -p.UpperArmLength, s.UpperArm * 0.45f, 6);
                break;
            case HumanBone.LeftLowerArm or HumanBone.RightLowerArm:
                Prism(b, 0.01f, s.LowerArm * 0.5f, -p.LowerArmLength, s.LowerArm * 0.42f, 6);
                break;
            case HumanBone.LeftHand or HumanBone.RightHand:
                b.AddBox(new Vector3(0f, -p.HandLength * 0.5f, 0.005f), new Vector3(s.Hand * 0.7f, p.HandLength + 0.02f, s.Hand));
                break;
            case HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg:
                Prism(b, 0.04f, s.UpperLeg * 0.5f, -p.UpperLegLength, s.UpperLeg * 0.4f, 6);
                break;
            case HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg:
                Prism(b, 0.01f, s.LowerLeg * 0.5f, -p.LowerLegLength, s.LowerLeg * 0.4f, 6);
                break;
            case HumanBone.LeftFoot or HumanBone.RightFoot:
            {
                float h = p.AnkleHeight + 0.02f;
                b.AddBox(new Vector3(0f, 0.01f - h * 0.5f, p.FootLength * 0.32f), new Vector3(s.FootWidth, h, p.FootLength));
                break;
            }
        }
    }

    /// <summary>The part grown outwards by the outline width (per axis, away from its centre), faces turned inwards.</summary>
    private static void AddShell(MeshBuilder b, Mesh part)
    {
        Vector3 c = part.Bounds.Center;
        ReadOnlySpan<Vector3> v = part.Vertices;
        ReadOnlySpan<int> tris = part.GetTriangles(0);
        Vector3 Grow(Vector3 x)
        {
            Vector3 d = x - c;
            return x + new Vector3(MathF.Sign(d.X), MathF.Sign(d.Y), MathF.Sign(d.Z)) * OutlineWidth;
        }
        for (int i = 0; i + 2 < tris.Length; i += 3)
            b.AddTriangle(Grow(v[tris[i]]), Grow(v[tris[i + 2]]), Grow(v[tris[i + 1]]));
    }

    /// <summary>A box tapering from one cross-section (width, depth) at y0 to another at y1.</summary>
    private static void Block(MeshBuilder b, float y0, Vector2 size0, float y1, Vector2 size1)
    {
        Span<Vector3> bottom = stackalloc Vector3[4];
        Span<Vector3> top = stackalloc Vector3[4];
        Corners(bottom, y0, size0);
        Corners(top, y1, size1);
        Vector3 centre = new(0f, (y0 + y1) * 0.5f, 0f);
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            b.AddQuad(bottom[i], bottom[j], top[j], top[i], (bottom[i] + bottom[j] + top[j] + top[i]) * 0.25f - centre);
        }
        float down = y0 < y1 ? -1f : 1f;
        b.AddQuad(bottom[0], bottom[1], bottom[2], bottom[3], new Vector3(0f, down, 0f));
        b.AddQuad(top[0], top[1], top[2], top[3], new Vector3(0f, -down, 0f));
    }

    private static void Corners(Span<Vector3> into, float y, Vector2 size)
    {
        float x = size.X * 0.5f, z = size.Y * 0.5f;
        into[0] = new Vector3(-x, y, -z);
        into[1] = new Vector3(x, y, -z);
        into[2] = new Vector3(x, y, z);
        into[3] = new Vector3(-x, y, z);
    }

    /// <summary>A closed prism with <paramref name="sides"/> sides between heights y0 and y1.</summary>
    private static void Prism(MeshBuilder b, float y0, float r0, float y1, float r1, int sides)
    {
        float lo = MathF.Min(y0, y1), hi = MathF.Max(y0, y1);
        float rLo = y0 < y1 ? r0 : r1, rHi = y0 < y1 ? r1 : r0;
        // Lathe faces point away from the origin: build around the middle, then shift.
        float mid = (lo + hi) * 0.5f;
        var tmp = new MeshBuilder();
        tmp.AddLathe([new(0f, lo - mid), new(rLo, lo - mid), new(rHi, hi - mid), new(0f, hi - mid)], sides);
        b.AddMesh(tmp.Build(), Matrix4x4.CreateTranslation(0f, mid, 0f));
    }

    private static Mesh Frozen(this Mesh mesh) => mesh.MakeReadOnly();
}
