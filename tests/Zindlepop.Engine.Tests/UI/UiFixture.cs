/*
 * Sets up the canvas on which the UI tests build their objects and offers helpers for nodes,
 * components and pointer gestures. The constructor runs before each test; Click and Drag queue
 * scripted input and then run frames, so their effects can be checked as soon as they return.
 */
using System.Numerics;
using Zindlepop.Engine.UI;

namespace Zindlepop.Engine.Tests.UI;

/// <summary>A screen-space canvas scaled from 1080 x 1920, and helpers to build and poke UI headless.</summary>
public abstract class UiTest : EngineTest
{
    protected readonly Canvas Canvas;
    protected readonly RectTransform Root;

    protected UiTest(int width = 540, int height = 960) : base()
    {
        // The screen size is set before the canvas exists, so scaling starts from it. At 540 x 960
        // one canvas unit is half a pixel.
        Screen.SetSize(width, height, 96);
        var go = GameObject.WithTransform<RectTransform>("Canvas");
        Canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        Root = (RectTransform)go.transform;
        UIFrame.Update();
    }

    protected static RectTransform Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        // Position and size are relative to the anchors, so the anchors are set first.
        rt.anchorMin = anchorMin; rt.anchorMax = anchorMax;
        rt.anchoredPosition = pos; rt.sizeDelta = size;
        return rt;
    }

    protected static RectTransform Centered(string name, Transform parent, Vector2 pos, Vector2 size) =>
        Node(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pos, size);

    protected static T With<T>(RectTransform rt) where T : Component, new() => rt.gameObject.AddComponent<T>();

    /// <summary>Centre of a rectangle in screen pixels.</summary>
    protected static Vector2 CentreOf(RectTransform rt) => rt.ScreenRect().center;

    protected void Click(Vector2 screen)
    {
        ScriptedInput.QueueClick(screen);
        Host.RunFrames(2);
    }

    protected void Drag(Vector2 from, Vector2 to, int frames)
    {
        ScriptedInput.QueueDrag(from, to, frames);
        // Two frames beyond the drag's own length let the release be handled too.
        Host.RunFrames(frames + 2);
    }
}
