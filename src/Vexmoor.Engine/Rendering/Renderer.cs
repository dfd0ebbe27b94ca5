namespace Vexmoor.Engine.Rendering;

/// <summary>
/// Base of everything drawn with materials. <see cref="SharedMaterials"/> are the materials as assigned (often
/// shared by many renderers); <see cref="Material"/> and <see cref="Materials"/> give this renderer its own
/// copies the first time they are used, so that changing them changes this renderer only.
/// </summary>
public abstract class Renderer : RenderWorldComponent
{
    [ConfigField]
    private Material[] _materials = [];

    // Which entries of _materials are this renderer's own copies (runtime state, never cloned).
    private bool[] _own = [];

    [field: ConfigField]
    public bool CastShadows { get; set; } = true;

    [field: ConfigField]
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Bumped whenever the material list changes (not when a material's colour does).</summary>
    internal int MaterialsVersion { get; private set; }

    /// <summary>The materials as assigned, without copying. Setting replaces the list.</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])_materials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _materials = (Material[])value.Clone();
            _own = new bool[_materials.Length];
            MaterialsVersion++;
        }
    }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => SharedMaterials = value == null ? [] : [value];
    }

    /// <summary>This renderer's own first material, copied from the shared one on first use.</summary>
    public Material Material
    {
        get
        {
            if (_materials.Length == 0)
            {
                SharedMaterials = [new Material()];
                _own[0] = true;
            }

            return GetMaterial(0);
        }
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of every material (copied on first use).</summary>
    public Material[] Materials
    {
        get
        {
            for (var i = 0; i < _materials.Length; i++)
            {
                GetMaterial(i);
            }

            return (Material[])_materials.Clone();
        }
        set => SharedMaterials = value;
    }

    public int MaterialCount => _materials.Length;

    /// <summary>The current list for drawing, without copying anything.</summary>
    public ReadOnlySpan<Material> MaterialList => _materials;

    /// <summary>This renderer's own copy of material number <paramref name="index"/>.</summary>
    public Material GetMaterial(int index)
    {
        if ((uint)index >= (uint)_materials.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{Object?.Name} has {_materials.Length} materials.");
        }

        if (_own.Length != _materials.Length)
        {
            // A clone arrives with the template's list and no ownership: copy the list before writing into it.
            _own = new bool[_materials.Length];
        }

        if (!_own[index])
        {
            var copies = (Material[])_materials.Clone();
            copies[index] = new Material(_materials[index]);
            _materials = copies;
            _own[index] = true;
            MaterialsVersion++;
        }

        return _materials[index];
    }

    /// <summary>Gives every material of this renderer (own copies) the colour.</summary>
    public void SetColor(Color color)
    {
        for (var i = 0; i < _materials.Length; i++)
        {
            GetMaterial(i).Color = color;
        }
    }

    private protected override void Join(RenderWorld world) => world.Add(this);

    private protected override void Leave(RenderWorld world) => world.Remove(this);

    /// <summary>Material used for sub-mesh <paramref name="subMesh"/>, without copying (the last one repeats).</summary>
    internal Material? MaterialForSubMesh(int subMesh) =>
        _materials.Length == 0 ? null : _materials[Math.Min(subMesh, _materials.Length - 1)];
}

/// <summary>Draws a mesh with the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    [field: ConfigField]
    public Mesh? Mesh { get; set; }

    /// <summary>Makes a drawable object: a child (or root) with a mesh renderer of the given colour.</summary>
    public static MeshRenderer Create(string name, Mesh mesh, Material material, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }
}
