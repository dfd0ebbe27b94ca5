using System.Numerics;
using RTexture = Raylib_cs.Texture2D;

namespace Vexmoor.Engine.Raylib.Rendering;

/// <summary>
/// Instances of one uploaded sub-mesh drawn in one call: their matrices as the shaders read them (colour in the
/// free row) and how near each comes to the camera, for sorting.
/// </summary>
internal sealed class InstanceBatch
{
    public GpuMesh? Mesh;
    public RTexture Texture;
    public Vector4 Uv;
    public bool Unlit;
    public bool Receive;

    // Some of it reaches the fog's start.
    public bool Fogged;
    public Matrix4x4[] Items = new Matrix4x4[16];
    public int Count;

    // Shadow batches: the placements turn the mesh's winding round.
    public bool Mirrored;

    // How near each item's bounds come to the camera (squared), and the smallest after sorting.
    private float[] _keys = new float[16];

    public float Nearest => Count > 0 ? _keys[0] : 0f;

    public void Set(GpuMesh mesh, RTexture texture, Vector4 uv, bool unlit, bool receive, bool fogged)
    {
        Fogged = fogged;
        Mesh = mesh;
        Texture = texture;
        Uv = uv;
        Unlit = unlit;
        Receive = receive;
    }

    public void Add(in Matrix4x4 m, float distance)
    {
        if (Count == Items.Length)
        {
            Array.Resize(ref Items, Items.Length * 2);
            Array.Resize(ref _keys, Items.Length);
        }

        _keys[Count] = distance;
        Items[Count++] = m;
    }

    public void SortNearToFar() => Array.Sort(_keys, Items, 0, Count);
}
