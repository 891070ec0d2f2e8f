using System.Numerics;
using SUIFW;
using Zindlepop.Desktop.Host;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace Zindlepop.Desktop.Tests;

/// <summary>The widget showcase drawn in the window, driven by the same scripted input as the scripts.</summary>
[Collection("window")]
public sealed class ShowcaseWindowTests : IDisposable
{
    readonly RaylibHost _host;

    public ShowcaseWindowTests(WindowFixture fx)
    {
        _host = fx.Host;
        Runtime.Reset();
        Assert.True(!Display.Available || _host != null, "the window did not open: " + fx.Error);
        Application.contentPath = Path.Combine(AppContext.BaseDirectory, "content");
    }

    public void Dispose() => Runtime.Reset();

    Picture Frames(int n)
    {
        for (int i = 0; i < n; i++) Assert.True(_host.RunFrame());
        return new Picture(_host.EncodeLastFrame());
    }

    static Rect ScreenOf(GameObject form, string path) => ((RectTransform)form.transform.Find(path)).ScreenRect();

    /// <summary>Share of sampled pixels inside <paramref name="r"/> (screen rectangle) that differ between two pictures.</summary>
    static double Changed(Picture a, Picture b, Rect r)
    {
        int diff = 0, total = 0;
        for (float y = r.y + 2; y < r.yMax - 2; y += 3)
            for (float x = r.x + 2; x < r.xMax - 2; x += 3)
            {
                var pa = a.AtScreen(new Vector3(x, y, 1));
                var pb = b.AtScreen(new Vector3(x, y, 1));
                total++;
                if (Math.Abs(pa.r - pb.r) + Math.Abs(pa.g - pb.g) + Math.Abs(pa.b - pb.b) > 24) diff++;
            }
        return total == 0 ? 0 : diff / (double)total;
    }

    [WindowFact]
    public void ClickingAToggleAndScrollingTheListChangeOnlyTheirOwnPlaces()
    {
        UiFormsContent.Register();
        UIManager.GetInstance().ShowUIForms("Showcase", null);
        var form = UIManager.GetInstance().GetUI("Showcase").gameObject;
        var before = Frames(12);

        var music = ScreenOf(form, "Column/Toggles/Body/Music/Track");
        var header = ScreenOf(form, "Column/Header/Title");
        var list = ScreenOf(form, "Column/ListCard/Body/List");
        var buttons = ScreenOf(form, "Column/Buttons/Body/BtnPlay");

        // The track is grey while off and turns green once clicked.
        var off = before.AtScreen(new Vector3(music.center.X, music.center.Y, 1));
        Assert.True(off.g < 230 && Math.Abs(off.r - off.g) < 40, "the switch should start grey, got " + off);
        ScriptedInput.QueueClick(music.center);
        var toggled = Frames(ScriptedInput.pendingFrames + 15);
        Assert.True(form.transform.Find("Column/Toggles/Body/Music").gameObject.GetComponent<Toggle>().isOn);
        var on = toggled.AtScreen(new Vector3(music.xMin + music.width * 0.3f, music.center.Y, 1));
        Assert.True(on.g > on.r + 40 && on.g > on.b, "the switch should turn green, got " + on);
        Assert.True(Changed(before, toggled, music) > 0.2);
        Assert.Equal(0, Changed(before, toggled, header), 2);
        Assert.Equal(0, Changed(before, toggled, list), 2);

        // A drag up scrolls the list; nothing else moves.
        var from = list.center;
        var content = (RectTransform)form.transform.Find("Column/ListCard/Body/List/Viewport/Content");
        float y0 = content.anchoredPosition.Y;
        ScriptedInput.QueueDrag(from, from + new Vector2(0, list.height * 0.6f), 12);
        var scrolled = Frames(ScriptedInput.pendingFrames + 30);
        double listChange = Changed(toggled, scrolled, list);
        // How far inertia carries it depends on frame times; rows repeat their look, so a scroll
        // by whole rows changes only part of the picture.
        Assert.True(content.anchoredPosition.Y - y0 > 100, $"the list should scroll: content y {y0} -> {content.anchoredPosition.Y}");
        Assert.True(listChange > 0.05, $"the list picture should change: content y {y0} -> {content.anchoredPosition.Y}, changed share {listChange:F3}");
        Assert.Equal(0, Changed(toggled, scrolled, buttons), 2);
        Assert.Equal(0, Changed(toggled, scrolled, header), 2);
    }
}
