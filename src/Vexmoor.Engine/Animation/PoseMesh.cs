using System.Numerics;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Engine.Animation;

/// <summary>
/// A mesh a skin bakes its pose into again and again (a ghost trail's), with the arrays it was given: while the
/// skin's parts make the same triangles, a new bake writes into them and allocates nothing.
/// </summary>
public sealed class PoseMesh
{
    public PoseMesh(string name = "Pose") => Mesh = new Mesh(name);

    public Mesh Mesh { get; }

    internal Vector3[] Vertices = [];

    internal Vector3[] Normals = [];
}
