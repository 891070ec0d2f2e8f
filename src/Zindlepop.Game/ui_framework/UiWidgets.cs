using System.Numerics;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace SUIFW;

/// <summary>Parts for the common widgets, in the shapes the game's screens use.</summary>
public static partial class UiBuild
{
    /// <summary>A picture; sliced when the sprite has borders.</summary>
    public static UiPart Img(Sprite sprite, Color color, bool raycast = false, float pixelsPerUnit = 1f) => new(go =>
    {
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = raycast;
        if (sprite != null && sprite.border != Vector4.Zero)
        {
            img.type = Image.Type.Sliced;
            img.pixelsPerUnitMultiplier = pixelsPerUnit;
        }
    });

    /// <summary>A flat colour rectangle (catches the pointer when <paramref name="raycast"/>).</summary>
    public static UiPart Flat(Color color, bool raycast = false) => Img(null, color, raycast);

    /// <summary>A rounded panel of corner radius <paramref name="radius"/> (reference pixels).</summary>
    public static UiPart Rounded(Color color, float radius, bool raycast = false)
    {
        const int art = 48;
        return Img(UiArt.Rounded(art), color, raycast, art / MathF.Max(1f, radius));
    }

    /// <summary>A soft shadow node drawn under a rounded panel of the same rectangle.</summary>
    public static UiNode ShadowOf(float radius, float blur = 28f, float alpha = 0.18f, float dy = -10f)
    {
        const int art = 48, artBlur = 32;
        float k = art / MathF.Max(1f, radius);
        float grow = artBlur / k;
        // The middle of the shadow lies under the panel: not drawn (less fill, and a see-through
        // panel shows what is behind it rather than the shadow).
        return Node("Shadow", Fill(-grow, -grow + dy, -grow, -grow - dy), Img(UiArt.Shadow(art, artBlur), new Color(0.16f, 0.08f, 0.35f, alpha), false, k),
            Do(g => g.GetComponent<Image>().fillCenter = false));
    }

    public static UiPart Txt(string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, bool wrap = false) => new(go =>
    {
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.horizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.raycastTarget = false;
    });

    /// <summary>A button on the node; the node's first picture is its target.</summary>
    public static UiPart Btn(float pressedScale = 0.94f) => new(go =>
    {
        var b = go.AddComponent<Button>();
        b.targetGraphic = go.GetComponent<Graphic>();
        b.pressedScale = pressedScale;
    });

    /// <summary>A soft drop outline that keeps white labels readable on bright colours.</summary>
    public static UiPart LabelShadow(Color color, float distance = 3f) => new(go =>
    {
        var o = go.AddComponent<Outline8>();
        o.effectColor = color;
        o.effectDistance = new Vector2(distance, -distance);
    });

    /// <summary>A round outline around a title.</summary>
    public static UiPart RoundOutline(Color color, float distance) => new(go =>
    {
        var o = go.AddComponent<CircleOutline>();
        o.effectColor = color;
        o.effectDistance = new Vector2(distance, -distance);
        o.circleCount = 2;
        o.firstSample = 8;
        o.sampleIncrement = 4;
    });

    public static UiPart TextGradient(Color bottom, Color top, Gradient.Blend blend = Gradient.Blend.Override) => new(go =>
    {
        var g = go.AddComponent<Gradient>();
        g._gradientType = Gradient.Type.Vertical;
        g._blendMode = blend;
        g._effectGradient = new ColorGradient((0f, bottom), (1f, top));
    });
}

/// <summary>Set-up every form root needs.</summary>
public static class UiSetup
{
    /// <summary>A form draws on a canvas layer of its own and is hit-tested on its own.</summary>
    public static void EnsureCanvas(GameObject go)
    {
        if (go.GetComponent<Canvas>() == null) go.AddComponent<Canvas>();
        if (go.GetComponent<GraphicRaycaster>() == null) go.AddComponent<GraphicRaycaster>();
    }
}
