using System.Numerics;

namespace Vexmoor.Engine.Rendering;

/// <summary>
/// Generated low-poly meshes. The shared ones (<see cref="Cube"/>, <see cref="Sphere"/>...) have unit sizes and
/// are read-only: scale the object instead. Sizes: cube 1 × 1 × 1, sphere diameter 1, capsule 2 high and 1 wide,
/// cylinder 2 high and 1 wide (all centred); plane 10 × 10 on y = 0 facing up; ramp 1 × 1 × 1 rising towards +Z.
/// </summary>
public static class Primitives
{
    private static readonly Lazy<Mesh> CubeMesh = new(() => Box(Vector3.One).Named("Cube").MakeReadOnly());
    private static readonly Lazy<Mesh> SphereMesh = new(() => Sphere(0.5f).Named("Sphere").MakeReadOnly());
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => Capsule(0.5f, 2f).Named("Capsule").MakeReadOnly());
    private static readonly Lazy<Mesh> CylinderMesh = new(() => Cylinder(0.5f, 2f).Named("Cylinder").MakeReadOnly());
    private static readonly Lazy<Mesh> PlaneMesh = new(() => Plane(10f, 10f).Named("Plane").MakeReadOnly());
    private static readonly Lazy<Mesh> RampMesh = new(() => Ramp(Vector3.One).Named("Ramp").MakeReadOnly());
    private static readonly Lazy<Mesh> QuadMesh = new(() => Quad(1f, 1f).Named("Quad").MakeReadOnly());

    public static Mesh Cube => CubeMesh.Value;

    public static Mesh Sphere1 => SphereMesh.Value;

    public static Mesh Capsule1 => CapsuleMesh.Value;

    public static Mesh Cylinder1 => CylinderMesh.Value;

    public static Mesh Plane10 => PlaneMesh.Value;

    public static Mesh Ramp1 => RampMesh.Value;

    /// <summary>A 1 × 1 quad in the XY plane facing −Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad1 => QuadMesh.Value;

    /// <summary>The shared mesh of a primitive kind.</summary>
    public static Mesh Get(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube,
        PrimitiveType.Sphere => Sphere1,
        PrimitiveType.Capsule => Capsule1,
        PrimitiveType.Cylinder => Cylinder1,
        PrimitiveType.Plane => Plane10,
        PrimitiveType.Ramp => Ramp1,
        PrimitiveType.Quad => Quad1,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    public static Mesh Box(Vector3 size) => new MeshBuilder().AddBox(Vector3.Zero, size).Build("Box");

    public static Mesh Sphere(float radius, int segments = 12, int rings = 8)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        var profile = new Vector2[rings + 1];
        for (var i = 0; i <= rings; i++)
        {
            var a = MathF.PI * i / rings;
            profile[i] = new Vector2(MathF.Sin(a) * radius, -MathF.Cos(a) * radius);
        }

        profile[0].X = 0;
        profile[rings].X = 0;
        return new MeshBuilder().AddLathe(profile, segments).Build("Sphere");
    }

    /// <summary>A capsule along Y, <paramref name="height"/> from end to end (at least 2 × radius).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 12, int capRings = 4)
    {
        var half = MathF.Max(0f, height * 0.5f - radius);
        var profile = new List<Vector2>();
        for (var i = 0; i <= capRings; i++)
        {
            var a = MathF.PI * 0.5f * i / capRings;
            profile.Add(new Vector2(MathF.Sin(a) * radius, -half - MathF.Cos(a) * radius));
        }

        for (var i = 0; i <= capRings; i++)
        {
            var a = MathF.PI * 0.5f * i / capRings;
            profile.Add(new Vector2(MathF.Cos(a) * radius, half + MathF.Sin(a) * radius));
        }

        profile[0] = profile[0] with { X = 0 };
        profile[^1] = profile[^1] with { X = 0 };
        return new MeshBuilder().AddLathe(profile.ToArray(), segments).Build("Capsule");
    }

    public static Mesh Cylinder(float radius, float height, int segments = 12)
    {
        var h = height * 0.5f;
        Vector2[] profile = [new(0, -h), new(radius, -h), new(radius, h), new(0, h)];
        return new MeshBuilder().AddLathe(profile, segments).Build("Cylinder");
    }

    /// <summary>A flat rectangle on y = 0 facing up, centred.</summary>
    public static Mesh Plane(float width, float depth)
    {
        var (w, d) = (width * 0.5f, depth * 0.5f);
        var mesh = new Mesh("Plane");
        mesh.SetData(
            [new(-w, 0, -d), new(-w, 0, d), new(w, 0, d), new(w, 0, -d)],
            [0, 1, 2, 0, 2, 3],
            [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            [new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        return mesh;
    }

    /// <summary>A rectangle in the XY plane facing −Z, centred.</summary>
    public static Mesh Quad(float width, float height)
    {
        var (w, h) = (width * 0.5f, height * 0.5f);
        var mesh = new Mesh("Quad");
        var n = -Vector3.UnitZ;
        mesh.SetData(
            [new(-w, -h, 0), new(-w, h, 0), new(w, h, 0), new(w, -h, 0)],
            [0, 1, 2, 0, 2, 3],
            [n, n, n, n],
            [new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        return mesh;
    }

    /// <summary>
    /// A wedge on a <paramref name="size"/> footprint: flat bottom, a vertical back at +Z, and a slope that
    /// climbs from the bottom front edge (−Z) to the top back edge.
    /// </summary>
    public static Mesh Ramp(Vector3 size)
    {
        var h = size * 0.5f;
        var b0 = new Vector3(-h.X, -h.Y, -h.Z);
        var b1 = new Vector3(h.X, -h.Y, -h.Z);
        var b2 = new Vector3(h.X, -h.Y, h.Z);
        var b3 = new Vector3(-h.X, -h.Y, h.Z);
        var t2 = new Vector3(h.X, h.Y, h.Z);
        var t3 = new Vector3(-h.X, h.Y, h.Z);
        var centre = new Vector3(0, -h.Y * 0.33f, h.Z * 0.33f);
        var builder = new MeshBuilder();
        builder.AddQuad(b0, b1, b2, b3, -Vector3.UnitY);
        builder.AddQuad(b3, b2, t2, t3, Vector3.UnitZ);
        builder.AddQuad(b0, b1, t2, t3, ((b0 + b1 + t2 + t3) / 4f) - centre);
        builder.AddTriangleFacing(b0, b3, t3, -Vector3.UnitX);
        builder.AddTriangleFacing(b1, b2, t2, Vector3.UnitX);
        return builder.Build("Ramp");
    }

    private static Mesh Named(this Mesh mesh, string name)
    {
        mesh.Name = name;
        return mesh;
    }
}

public enum PrimitiveType
{
    Cube,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
    Ramp,
    Quad,
}
