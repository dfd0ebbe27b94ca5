namespace Vexmoor.Engine.Physics;

/// <summary>Which pairs of the 32 layers collide (solid contacts and triggers alike). Symmetric; everything collides by default.</summary>
public sealed class LayerCollisionMatrix
{
    private readonly uint[] _rows = new uint[Layers.Count];

    public LayerCollisionMatrix()
    {
        Array.Fill(_rows, uint.MaxValue);
    }

    /// <summary>Raised after any change, so the world can drop contacts that are no longer allowed.</summary>
    internal event Action? Changed;

    public bool Collides(int layerA, int layerB)
    {
        Layers.Check(layerA);
        Layers.Check(layerB);
        return (_rows[layerA] & (1u << layerB)) != 0;
    }

    public void SetCollision(int layerA, int layerB, bool collide)
    {
        Layers.Check(layerA);
        Layers.Check(layerB);
        if (collide)
        {
            _rows[layerA] |= 1u << layerB;
            _rows[layerB] |= 1u << layerA;
        }
        else
        {
            _rows[layerA] &= ~(1u << layerB);
            _rows[layerB] &= ~(1u << layerA);
        }

        AllCollide = Array.TrueForAll(_rows, static r => r == uint.MaxValue);
        Changed?.Invoke();
    }

    public void Ignore(int layerA, int layerB) => SetCollision(layerA, layerB, false);

    /// <summary>The mask of layers that <paramref name="layer"/> collides with.</summary>
    public int MaskFor(int layer)
    {
        Layers.Check(layer);
        return unchecked((int)_rows[layer]);
    }

    public void Reset()
    {
        Array.Fill(_rows, uint.MaxValue);
        AllCollide = true;
        Changed?.Invoke();
    }

    /// <summary>Nothing switched off: the broad phase needs no layer test.</summary>
    internal bool AllCollide { get; private set; } = true;

    // Hot path for the broad phase: layers are already known to be in range.
    internal bool CollidesUnchecked(int layerA, int layerB) => (_rows[layerA] & (1u << layerB)) != 0;
}
