/*
 * Supplies the colours, meshes and helper calls from which figures are dressed. PieceMeshes models
 * each piece around the origin of its bone, and FigureKit hangs it on that bone or lets it follow
 * from elsewhere. The Lazy meshes are built at first use and kept for later figures. UseSubMesh
 * and the material list go together: the first material paints sub-mesh 0, the second sub-mesh 1,
 * so both must keep the same order.
 */
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Animation;
using Vexmoor.Engine.Particles;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>Colours of the figures (see the look notes: a red runner, navy cops, civilians in random colours).</summary>
public static class FigurePalette
{
    public static readonly Color Runner = new(180f / 255f, 0f, 0f);
    public static readonly Color CopUniform = Color.FromHex("#2447A8");
    // The player's cop: a bright sky blue that no navy cop or civilian wears, ringed in the look's green.
    public static readonly Color PlayerCop = Color.FromHex("#1FA8FF");
    public static readonly Color PlayerRing = Color.FromHex("#37C55A");
    public static readonly Color CopCap = Color.FromHex("#1B2233");
    public static readonly Color Baton = Color.FromHex("#ECEBE2");
    public static readonly Color BatonGrip = Color.FromHex("#2B2B33");
    public static readonly Color Metal = Color.FromHex("#A7AEB8");
    public static readonly Color Skin = Color.FromHex("#F2C29B");
    public static readonly Color Hair = Color.FromHex("#3B2A22");
    public static readonly Color Shoes = Color.FromHex("#2A2A31");
    public static readonly Color Eyes = Color.FromHex("#1A1A1F");
    public static readonly Color Helmet = Color.FromHex("#FFD23F");
    public static readonly Color Visor = Color.FromHex("#2E3A4F");
    public static readonly Color Skates = Color.FromHex("#2FC6E8");
    public static readonly Color Wheels = Color.FromHex("#FFD23F");
    public static readonly Color Glider = Color.FromHex("#FFB020");
    public static readonly Color GliderFrame = Color.FromHex("#3A3F4A");
    public static readonly Color Gold = Color.FromHex("#F7C531");
    public static readonly Color HiVis = Color.FromHex("#D7F23A");
    public static readonly Color Trousers = new(0.6f, 0.6f, 0.6f);
    public static readonly Color CivilianShirt = Color.FromHex("#3FA7D6");
}

/// <summary>Meshes of the outfit pieces, in the space of the bone they sit on (limbs hang along −Y, faces look +Z).</summary>
internal static class PieceMeshes
{
    /// <summary>
    /// Pieces are sized from the default proportions; a figure built with another BodyShape still
    /// gets pieces of this size.
    /// </summary>
    private static readonly HumanProportions P = HumanProportions.Default;
    private static readonly BodyShape S = BodyShape.Default;

    public static readonly Lazy<Mesh> Face = new(() =>
    {
        var b = new MeshBuilder();
        // r is half the head's width and h its height; heights below are shares of h measured up
        // from the head bone.
        float r = S.HeadWidth * 0.5f, h = P.HeadSize;
        // Hair: a cap over the top and the back of the head.
        b.AddLathe([new(0f, h * 0.55f), new(r * 1.06f, h * 0.55f), new(r * 1.06f, h * 0.8f), new(r * 0.82f, h * 1.06f), new(0f, h * 1.06f)], 8);
        b.AddBox(new Vector3(0f, h * 0.55f, -r * 0.55f), new Vector3(r * 1.9f, h * 0.55f, r * 0.95f));
        // Eyes.
        b.UseSubMesh(1);
        b.AddBox(new Vector3(-0.065f, h * 0.5f, r * 0.98f), new Vector3(0.045f, 0.06f, 0.03f));
        b.AddBox(new Vector3(0.065f, h * 0.5f, r * 0.98f), new Vector3(0.045f, 0.06f, 0.03f));
        return b.Build("Face");
    });

    public static readonly Lazy<Mesh> Helmet = new(() =>
    {
        var b = new MeshBuilder();
        float r = S.HeadWidth * 0.5f + 0.035f, h = P.HeadSize;
        // Lathe points are (radius, height) pairs; starting and ending at radius 0 closes the
        // shell below and above.
        b.AddLathe([new(0f, h * 0.45f), new(r, h * 0.45f), new(r, h * 0.85f), new(r * 0.8f, h * 1.12f), new(0f, h * 1.16f)], 10);
        b.AddBox(new Vector3(0f, h * 1.1f, 0f), new Vector3(0.05f, 0.05f, r * 1.7f));
        b.UseSubMesh(1);
        b.AddBox(new Vector3(0f, h * 0.5f, r * 0.92f), new Vector3(r * 1.5f, 0.1f, 0.05f));
        return b.Build("Helmet");
    });

    public static readonly Lazy<Mesh> CopCap = new(() =>
    {
        var b = new MeshBuilder();
        float r = S.HeadWidth * 0.5f + 0.02f, h = P.HeadSize;
        b.AddLathe([new(0f, h * 0.72f), new(r, h * 0.72f), new(r * 1.12f, h * 1.08f), new(0f, h * 1.1f)], 10);
        b.AddBox(new Vector3(0f, h * 0.74f, r * 0.95f), new Vector3(r * 1.6f, 0.025f, 0.14f));
        b.UseSubMesh(1);
        b.AddBox(new Vector3(0f, h * 0.9f, r * 1.04f), new Vector3(0.06f, 0.06f, 0.02f));
        return b.Build("CopCap");
    });

    public static readonly Lazy<Mesh> BaseballCap = new(() =>
    {
        var b = new MeshBuilder();
        float r = S.HeadWidth * 0.5f + 0.02f, h = P.HeadSize;
        b.AddLathe([new(0f, h * 0.7f), new(r, h * 0.7f), new(r * 0.85f, h * 1.02f), new(0f, h * 1.08f)], 10);
        b.AddBox(new Vector3(0f, h * 0.71f, r * 1.15f), new Vector3(r * 1.5f, 0.02f, 0.2f));
        return b.Build("BaseballCap");
    });

    public static readonly Lazy<Mesh> Headphones = new(() =>
    {
        var b = new MeshBuilder();
        float r = S.HeadWidth * 0.5f, h = P.HeadSize;
        // Cups are 0.06 thick and centred at r + 0.02, so they span r − 0.01 to r + 0.05 and sink
        // slightly into the head instead of floating.
        b.AddBox(new Vector3(-r - 0.02f, h * 0.48f, 0f), new Vector3(0.06f, 0.12f, 0.12f));
        b.AddBox(new Vector3(r + 0.02f, h * 0.48f, 0f), new Vector3(0.06f, 0.12f, 0.12f));
        b.AddBox(new Vector3(0f, h * 1.06f, 0f), new Vector3(r * 2.1f, 0.04f, 0.05f));
        // Each arm covers 0.8h ± 0.275h, from 0.525h to 1.075h, which joins the cup at 0.48h to
        // the band at 1.06h.
        b.AddBox(new Vector3(-r - 0.01f, h * 0.8f, 0f), new Vector3(0.04f, h * 0.55f, 0.05f));
        b.AddBox(new Vector3(r + 0.01f, h * 0.8f, 0f), new Vector3(0.04f, h * 0.55f, 0.05f));
        return b.Build("Headphones");
    });

    public static readonly Lazy<Mesh> Sunglasses = new(() =>
    {
        var b = new MeshBuilder();
        float r = S.HeadWidth * 0.5f, h = P.HeadSize;
        // Centred at 1.02r against 0.98r for the eyes, with equal depth, so the lenses lie 0.04r
        // in front and hide them.
        b.AddBox(new Vector3(0f, h * 0.5f, r * 1.02f), new Vector3(r * 1.7f, 0.07f, 0.03f));
        return b.Build("Sunglasses");
    });

    public static readonly Lazy<Mesh> Backpack = new(() =>
    {
        var b = new MeshBuilder();
        // Half the 0.16 depth equals the 0.08 offset, so the pack's inner face lies exactly on the
        // back of the chest.
        b.AddBox(new Vector3(0f, P.ChestLength * 0.45f, -S.ChestDepth * 0.5f - 0.08f), new Vector3(S.ChestWidth * 0.75f, P.ChestLength * 0.95f, 0.16f));
        b.AddBox(new Vector3(0f, P.ChestLength * 0.75f, -S.ChestDepth * 0.5f - 0.17f), new Vector3(S.ChestWidth * 0.5f, 0.06f, 0.04f));
        return b.Build("Backpack");
    });

    /// <summary>A sleeveless vest over the chest.</summary>
    public static Mesh Vest(string name)
    {
        // Builds a new mesh at each call, under the caller's name, unlike the Lazy pieces.
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, P.ChestLength * 0.5f, 0f), new Vector3(S.ChestWidth * 0.96f, P.ChestLength * 0.9f, S.ChestDepth + 0.05f));
        b.UseSubMesh(1);
        // The band is 0.015 deeper than the vest, 0.0075 on each side, and a little wider; with
        // equal sizes the two surfaces would coincide and flicker.
        b.AddBox(new Vector3(0f, P.ChestLength * 0.45f, 0f), new Vector3(S.ChestWidth * 0.98f, 0.05f, S.ChestDepth + 0.065f));
        return b.Build(name);
    }

    public static readonly Lazy<Mesh> Radio = new(() =>
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(S.ChestWidth * 0.3f, P.ChestLength * 0.75f, S.ChestDepth * 0.5f + 0.03f), new Vector3(0.07f, 0.1f, 0.05f));
        b.AddBox(new Vector3(S.ChestWidth * 0.33f, P.ChestLength * 0.9f, S.ChestDepth * 0.5f + 0.03f), new Vector3(0.015f, 0.1f, 0.015f));
        return b.Build("Radio");
    });

    public static readonly Lazy<Mesh> Moustache = new(() =>
    {
        var b = new MeshBuilder();
        float r = S.HeadWidth * 0.5f, h = P.HeadSize;
        b.AddBox(new Vector3(0f, h * 0.32f, r * 0.98f), new Vector3(0.14f, 0.035f, 0.04f));
        return b.Build("Moustache");
    });

    public static readonly Lazy<Mesh> Crown = new(() =>
    {
        var b = new MeshBuilder();
        float r = S.HeadWidth * 0.36f, h = P.HeadSize;
        b.AddLathe([new(0f, h * 1.0f), new(r, h * 1.0f), new(r * 1.1f, h * 1.18f), new(0f, h * 1.18f)], 5);
        for (int i = 0; i < 5; i++)
        {
            // Half a step is added so the teeth lie at 36°, 108°, 180° and so on, with 0° at +Z,
            // the face.
            float a = MathF.Tau * (i + 0.5f) / 5f;
            b.AddBox(new Vector3(MathF.Sin(a) * r, h * 1.22f, MathF.Cos(a) * r), new Vector3(0.04f, 0.06f, 0.04f));
        }
        return b.Build("Crown");
    });

    /// <summary>A baton held in the fist, pointing along the hand's +Z.</summary>
    public static readonly Lazy<Mesh> Baton = new(() =>
    {
        var b = new MeshBuilder();
        // Turns the cylinder's length from Y to Z. The rotation must come first in the products
        // below, or the offsets would be rotated too.
        Matrix4x4 along = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        // The shaft runs from z 0.06 to 0.48 and the grip from −0.07 to 0.07, so they overlap by
        // 0.01 and leave no gap.
        b.AddMesh(Primitives.Cylinder(0.03f, 0.42f), along * Matrix4x4.CreateTranslation(0f, -0.06f, 0.27f));
        b.UseSubMesh(1);
        b.AddMesh(Primitives.Cylinder(0.034f, 0.14f), along * Matrix4x4.CreateTranslation(0f, -0.06f, 0f));
        return b.Build("Baton");
    });

    public static readonly Lazy<Mesh> BatSpikes = new(() =>
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 4; i++)
            for (int k = 0; k < 4; k++)
            {
                // Odd rings are turned by half a step, 45°, so spikes of neighbouring rings are
                // staggered: ring 0 starts at 0°, ring 1 at 45°.
                float a = MathF.Tau * (k + (i % 2) * 0.5f) / 4f;
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                // The base sits on the shaft's surface: same axis at y −0.06, same radius 0.03,
                // rings at z 0.22, 0.30, 0.38 and 0.46. Moving or resizing Baton means changing
                // these numbers as well.
                Vector3 c = new Vector3(0f, -0.06f, 0.22f + i * 0.08f) + dir * 0.03f;
                Vector3 tip = c + dir * 0.06f;
                Vector3 u = Vector3.Cross(dir, Vector3.UnitZ) * 0.02f, w = Vector3.UnitZ * 0.02f;
                // Four sides of a pyramid over the diamond c ± u, c ± w. The last argument says
                // which way a side faces; the base is left out because it lies against the shaft.
                b.AddTriangleFacing(c + u, c + w, tip, Vector3.Cross(w - u, tip - u) + dir);
                b.AddTriangleFacing(c + w, c - u, tip, dir);
                b.AddTriangleFacing(c - u, c - w, tip, dir);
                b.AddTriangleFacing(c - w, c + u, tip, dir);
            }
        return b.Build("BatSpikes");
    });

    /// <summary>A skate in the foot's space: a boot over the foot and four wheels under it.</summary>
    public static readonly Lazy<Mesh> Skate = new(() =>
    {
        var b = new MeshBuilder();
        float h = P.AnkleHeight;
        // With the ankle at the origin and the sole at −h, the boot covers −h to 0.6h.
        b.AddBox(new Vector3(0f, -h * 0.2f, P.FootLength * 0.3f), new Vector3(S.FootWidth + 0.04f, h * 1.6f, P.FootLength + 0.05f));
        b.AddBox(new Vector3(0f, -h - 0.015f, P.FootLength * 0.3f), new Vector3(0.05f, 0.03f, P.FootLength + 0.02f));
        b.UseSubMesh(1);
        // Wheels stand at z −0.04, 0.045, 0.13 and 0.215 and reach 0.0825 below the sole, their
        // tops overlapping the plate.
        for (int i = 0; i < 4; i++)
            b.AddBox(new Vector3(0f, -h - 0.05f, -0.04f + i * 0.085f), new Vector3(0.045f, 0.065f, 0.065f));
        return b.Build("Skate");
    });

    /// <summary>
    /// A delta wing above the back, in the chest's space, with its frame: wider than the runner is tall and
    /// raised along its keel, so its bright top reads from the follow camera.
    /// </summary>
    public static readonly Lazy<Mesh> Glider = new(() =>
    {
        var b = new MeshBuilder();
        Vector3 nose = new(0f, 0.72f, 0.95f), left = new(-1.6f, 0.52f, -0.7f), right = new(1.6f, 0.52f, -0.7f), keel = new(0f, 0.86f, -0.45f);
        // Each half of the wing is added twice, facing up and facing down, so it shows from above
        // and from below.
        b.AddTriangleFacing(nose, left, keel, Vector3.UnitY);
        b.AddTriangleFacing(nose, keel, right, Vector3.UnitY);
        b.AddTriangleFacing(nose, left, keel, -Vector3.UnitY);
        b.AddTriangleFacing(nose, keel, right, -Vector3.UnitY);
        b.UseSubMesh(1);
        // 1.4 long around z 0.25, so it runs from −0.45 to 0.95, the z of keel and nose; move
        // those points and this box must follow.
        b.AddBox(new Vector3(0f, 0.76f, 0.25f), new Vector3(0.06f, 0.06f, 1.4f));
        b.AddBox(new Vector3(0f, 0.45f, 0.05f), new Vector3(0.05f, 0.6f, 0.05f));
        b.AddBox(new Vector3(0f, 0.2f, 0.1f), new Vector3(1.1f, 0.05f, 0.05f));
        return b.Build("Glider");
    });
}

/// <summary>Small helpers to put pieces on a figure.</summary>
internal static class FigureKit
{
    public static Material Mat(Color c, string name) => new(c, name);

    /// <summary>A mesh piece as the last child of a bone (so the bone's own children keep their order).</summary>
    public static SceneObject Piece(string name, Transform parent, Mesh mesh, params Material[] materials)
    {
        // At least one material is needed, since materials[0] is read before the whole array is
        // set; an empty list throws.
        MeshRenderer r = MeshRenderer.Create(name, mesh, materials[0], parent);
        r.SharedMaterials = materials;
        r.Object.Layer = parent.Object.Layer;
        return r.Object;
    }

    /// <summary>A piece that follows a bone from outside the skeleton.</summary>
    public static SceneObject Follower(string name, Transform parent, Transform bone, Mesh mesh, params Material[] materials)
    {
        // The object hangs under parent, so it is shown and hidden with parent and takes its layer
        // from there; the bone just guides it through BoneFollower.
        SceneObject o = Piece(name, parent, mesh, materials);
        BoneFollower f = o.AddComponent<BoneFollower>();
        f.bone = bone;
        return o;
    }

    public static ParticleSystem StepDust(string name, Transform foot)
    {
        var o = new SceneObject(name, foot) { Layer = foot.Object.Layer };
        o.Transform.LocalPosition = new Vector3(0f, -0.06f, 0.05f);
        // Turns the system's +Z direction to point up, away from the ground.
        o.Transform.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
        ParticleSystem p = o.AddComponent<ParticleSystem>();
        p.PlayOnEnable = false;
        p.Looping = false;
        p.Duration = 0.3f;
        p.EmissionRate = 0f;
        // With EmissionRate 0 the dust comes from this burst alone; the cap of 24 below leaves
        // room for four bursts at once.
        p.BurstCount = 6;
        p.StartLifetime = new MinMax(0.3f, 0.5f);
        p.StartSpeed = new MinMax(0.4f, 1.1f);
        p.StartSize = new MinMax(0.08f, 0.14f);
        p.EndSizeFactor = 2.2f;
        p.ShapeAngle = 70f;
        p.ShapeRadius = 0.06f;
        p.StartColor = new Color(0.85f, 0.82f, 0.76f, 0.5f);
        p.MaxParticles = 24;
        return p;
    }
}
