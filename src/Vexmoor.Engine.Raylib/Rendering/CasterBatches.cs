namespace Vexmoor.Engine.Raylib.Rendering;

/// <summary>Shadow casters in instanced batches, one per mesh and winding, for each part of the map.</summary>
internal sealed class CasterBatches
{
    private readonly Dictionary<(int MeshId, bool Mirrored, int Part), InstanceBatch> _batches = [];
    private readonly List<InstanceBatch>[] _parts = [[], []];

    public IReadOnlyList<InstanceBatch> Of(int part) => _parts[part];

    public void Clear()
    {
        foreach (var list in _parts)
        {
            foreach (var b in list)
            {
                b.Count = 0;
            }

            list.Clear();
        }
    }

    public void Add(in ShadowCaster caster, int part)
    {
        // A mirrored placement turns the winding round: such instances go to a batch of their own.
        var key = (caster.Mesh.Id, caster.Model.GetDeterminant() < 0f, part);
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new InstanceBatch();
            _batches[key] = batch;
        }

        if (batch.Count == 0)
        {
            batch.Set(caster.Mesh, default, default, false, false, false);
            batch.Mirrored = key.Item2;
            _parts[part].Add(batch);
        }

        batch.Add(System.Numerics.Matrix4x4.Transpose(caster.Model), 0f);
    }
}
