/*
 * Builds in code the scene objects the painting tests need: a bar of UI to press on and a duck
 * model with paintable parts. RegisterDuck hands Resources a builder under the scene prefab path,
 * and that builder assembles the duck by calling Part once for each piece. Part can also be called
 * on its own to add a paintable piece to another root.
 */
using System.Numerics;
using Zindlepop.Engine;
using Zindlepop.Painting;

namespace Zindlepop.Tests.Painting;

/// <summary>
/// A small model for the tests, made like the catalogue's: "Duck" with a round body (part 101) and
/// a beak (part 102) that a second beak mirrors.
/// </summary>
public static class PaintFixture
{
    public static readonly Color32 Unpainted = new(220, 220, 220, 255);

    /// <summary>A canvas with a bar of UI along the bottom of the screen, <paramref name="heightPx"/> pixels tall.</summary>
    public static GameObject UiBar(float heightPx)
    {
        var root = GameObject.WithTransform<RectTransform>("Canvas");
        root.layer = 5;
        var canvas = root.AddComponent<Canvas>();
        var bar = RectTransform.Create("Bar", root.transform);
        // The anchors span the full width of the bottom edge, so a sizeDelta x of 0 means as wide
        // as the canvas. With the pivot at the bottom the bar grows upwards by heightPx.
        bar.anchorMin = new Vector2(0, 0);
        bar.anchorMax = new Vector2(1, 0);
        bar.pivot = new Vector2(0.5f, 0);
        bar.sizeDelta = new Vector2(0, heightPx);
        bar.gameObject.AddComponent<Zindlepop.Engine.UI.Image>();
        return root;
    }

    /// <summary>
    /// Only registers the builder; the duck is put together when the template is asked for.
    /// </summary>
    public static void RegisterDuck(string prefab = "Duck") => Resources.RegisterTemplate(PX_ConstData.ScenePrefab + prefab, () => BuildDuck(prefab));

    static GameObject BuildDuck(string name)
    {
        var root = new GameObject(name);
        var body = Part(root, "Body", 101, MeshFactory.Sphere(1f, 32, 16), Vector3.Zero, 512);
        var beak = Part(root, "Beak", 102, MeshFactory.Cube(0.5f), new Vector3(0, 0.3f, -1.1f), 64);
        var mirror = Part(root, "Beak.1", 102, MeshFactory.Cube(0.5f), new Vector3(0, -0.5f, -1.1f), 64);
        // The link has two sides: the second beak is flagged as a repetition, and the first lists
        // it. Both carry id 102, yet each has its own texture and counter.
        mirror._isRepetition = true;
        beak._repetitionList.Add(mirror);
        return root;
    }

    public static PX_DrawingBoardData Part(GameObject root, string name, int id, Mesh mesh, Vector3 pos, int texSize)
    {
        var go = new GameObject(name);
        // Passing false keeps the local transform as it is, so pos is taken relative to the root.
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = pos;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        // A new texture per part keeps paint on one from showing on another; texSize is the side,
        // so 64 gives 4096 pixels.
        var tex = new Texture2D(texSize, texSize) { name = name };
        tex.Fill(Unpainted);
        var paint = new Material { name = name + " paint", mainTexture = tex };
        var outline = new Material("Outline") { name = name + " outline" };
        outline.SetFloat(PX_DrawingBoardData.OutlineProperty, 0.02f);
        // Order matters to code that picks a material by index: paint first, outline second.
        go.AddComponent<MeshRenderer>().sharedMaterials = new[] { paint, outline };
        go.AddComponent<MeshCollider>();
        var pt = go.AddComponent<PaintableTexture>();
        var counter = go.AddComponent<PaintedPixelCounter>();
        // The counter and the board must point at the same PaintableTexture, or progress would be
        // counted on a texture other than the one painted.
        counter.PaintableTexture = pt;
        var board = go.AddComponent<PX_DrawingBoardData>();
        board._id = id;
        board._paintableTexture = pt;
        board._totalCounter = counter;
        return board;
    }
}
