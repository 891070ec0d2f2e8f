namespace Zindlepop.Content;

/// <summary>Catalogue models read from .glb files in the content folder "Models/".</summary>
public static class GlbModels
{
    public static IEnumerable<ModelDef> Discover() => Array.Empty<ModelDef>();
    public static BuiltModel Build(ModelDef def) => throw new NotSupportedException();
}
