using System.Numerics;

namespace Zindlepop.Engine;

public sealed class MeshFilter : Component
{
    public Mesh sharedMesh { get; set; }
    public Mesh mesh { get => sharedMesh; set => sharedMesh = value; }
}

public abstract class Renderer : Component
{
    Material[] _materials = Array.Empty<Material>();
    bool _instanced;
    public bool enabled { get; set; } = true;
    public int sortingOrder { get; set; }

    /// <summary>Shared materials (assets): changing one changes every renderer that uses it.</summary>
    public Material[] sharedMaterials
    {
        get => _materials;
        set { _materials = value ?? Array.Empty<Material>(); _instanced = false; }
    }

    public Material sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => sharedMaterials = value == null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>This renderer's own copies of its materials, made on first use.</summary>
    public Material[] materials
    {
        get { Instance(); return _materials; }
        set { _materials = value ?? Array.Empty<Material>(); _instanced = true; }
    }

    public Material material
    {
        get { Instance(); return _materials.Length > 0 ? _materials[0] : null; }
        set { _materials = value == null ? Array.Empty<Material>() : new[] { value }; _instanced = true; }
    }

    void Instance()
    {
        if (_instanced) return;
        _materials = _materials.Select(m => m == null ? null : new Material(m) { name = m.name + " (Instance)" }).ToArray();
        _instanced = true;
    }

    protected internal override void OnCloned()
    {
        // A copy shares the template's materials until it asks for its own.
        _instanced = false;
    }

    public bool isVisible => enabled && gameObject.activeInHierarchy;
}

public sealed class MeshRenderer : Renderer { }

/// <summary>A flat picture in the world (the scene's background).</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite sprite { get; set; }
    public Color color { get; set; } = Color.white;
    /// <summary>World size of the quad; the picture is stretched over it.</summary>
    public Vector2 size { get; set; } = Vector2.One;
}

public enum LightType { Directional, Point }

public sealed class Light : Behaviour
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
}
