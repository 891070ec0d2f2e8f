using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using Zindlepop.Tests.Core;
using Zindlepop.Tests.Painting;

namespace Zindlepop.Tests.Screens;

/// <summary>The game booted headless, the small test model in play on the real play screen, driven by clicks on nodes.</summary>
public abstract class ScreenTestBase : GameTestBase
{
    protected PX_Game Game => PX_Game._instance;
    protected PX_TotalSceneModel Model => Game._curTotalSceneModel;
    protected UIManager M => UIManager.GetInstance();
    protected UI_IF_Game Play => M.GetUI(SysDefine.UI_PATH_GAME) as UI_IF_Game;
    protected static ArchivedData_Character Rec => PX_CoreData._instance._archivedData;

    /// <summary>Boots (with a saved record made by <paramref name="record"/> when given) and enters painting the test model.</summary>
    protected void BootAndPlay(Action<ArchivedData_Character> record = null, int parts = 0)
    {
        if (record != null)
        {
            var rec = new ArchivedData_Character();
            record(rec);
            var store = new PX_FileReadWirte();
            store.Init(PX_CoreData.CharacterDataFile);
            store.Wirte(rec);
        }
        BootToGameMain();
        if (parts > 0) RegisterModel(parts);
        else PaintFixture.RegisterDuck();
        // The catalogue built its instance from the shipped model: the next one comes from the test template.
        var duck = PX_SceneModelManager._instance.FindBySceneName("Duck");
        duck.ClearSceneModel();
        duck._modelPrefab = null;
        Resources.UnloadUnusedAssets();
        Game.SelectTotalModel(duck);
        Host.RunFrame();
        Game.EnterLevel();
        Assert.True(Host.RunUntil(() => Game.GameState == EGameState.Playing && !Game._isForbidUI && Play != null && Play.IsShow(), 300));
        Host.RunFrames(2);
    }

    /// <summary>A "Duck" of <paramref name="parts"/> small balls side by side.</summary>
    static void RegisterModel(int parts) => Resources.RegisterTemplate(PX_ConstData.ScenePrefab + "Duck", () =>
    {
        var root = new GameObject("Duck");
        for (int i = 0; i < parts; i++)
            PaintFixture.Part(root, "Part" + i, 101, MeshFactory.Sphere(0.4f, 16, 8), new Vector3((i - (parts - 1) / 2f) * 0.9f, 0, 0), 64);
        return root;
    });

    protected bool Shown(string form) => M.GetUI(form)?.IsShow() == true;

    protected GameObject Node(string path)
    {
        var t = UIUtils.GetUGUIRoot()?.transform.FindDeep(x => Matches(x, path), activeOnly: true);
        Assert.True(t != null, $"no shown node '{path}'");
        return t.gameObject;
    }

    static bool Matches(Transform t, string path)
    {
        var parts = path.Split('/');
        var x = t;
        for (int i = parts.Length - 1; i >= 0; i--, x = x.parent)
            if (x == null || x.gameObject.name != parts[i]) return false;
        return true;
    }

    protected bool IsShownNode(string path) =>
        UIUtils.GetUGUIRoot()?.transform.FindDeep(x => Matches(x, path), activeOnly: true) != null;

    /// <summary>Presses and releases the mouse over the node's centre, as a player's click.</summary>
    protected void Click(string path, int frames = 16)
    {
        UIFrame.EnsureUpdated();
        var rt = (RectTransform)Node(path).transform;
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        var p = new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        var hit = EventSystem.current.RaycastTop(p);
        Assert.True(hit != null && hit.transform.IsChildOf(rt), $"'{path}' is covered by '{hit?.name}'");
        Mouse(p, true);
        Mouse(p, false);
        // Long enough for a pop-up's opening or closing animation.
        Host.RunFrames(frames);
    }

    protected void Mouse(Vector2 p, bool down)
    {
        var f = new InputFrame { mousePosition = p };
        f.buttons[0] = down;
        Host.QueueInput(f);
    }

    /// <summary>A tap on the play area (window fraction from the top-left).</summary>
    protected void Tap(float x, float y)
    {
        var p = new Vector2(x * Screen.width, (1 - y) * Screen.height);
        Mouse(p, true);
        Mouse(p, false);
        Host.RunFrames(2);
    }

    /// <summary>A record whose daily bonus was already claimed today, so no dialog covers the screen.</summary>
    protected static void Claimed(ArchivedData_Character r)
    {
        var now = PX_Time.Now();
        (r._timeYear, r._timeMonth, r._timeDay) = (now.Year, now.Month, now.Day);
    }

    /// <summary>A screen rectangle wholly inside the window.</summary>
    protected static void Inside(Rect r, string what)
    {
        const float slack = 0.5f;
        Assert.True(r.xMin >= -slack && r.yMin >= -slack && r.xMax <= Screen.width + slack && r.yMax <= Screen.height + slack,
            $"{what} {r} leaves the {Screen.width}x{Screen.height} window");
    }

    /// <summary>Two screen rectangles that do not overlap.</summary>
    protected static void Apart(Rect a, string what, Rect b, string other) =>
        Assert.False(a.Overlaps(b), $"{what} {a} overlaps {other} {b} in the {Screen.width}x{Screen.height} window");

    /// <summary>Writes the player record the next boot reads.</summary>
    protected static void Store(ArchivedData_Character r)
    {
        var store = new PX_FileReadWirte();
        store.Init(PX_CoreData.CharacterDataFile);
        store.Wirte(r);
    }

    protected static ArchivedData_Character Saved() => Zindlepop.Tests.Services.Records.Saved();

    protected string TextOf(string path) => Node(path).GetComponent<Text>().text;

    /// <summary>Paints the part in play to 100 %: one shot, then its pixel target made that small.</summary>
    protected void FinishCurrentPart()
    {
        var copy = Game._drawingBoardData;
        copy._totalValue = 1;
        copy._metadataDrawingBoardData._totalValue = 1;
        Tap(0.5f, 0.5f);
        Assert.True(Host.RunUntil(() => Game.LevelPer >= 1f, 200), "the shot did not land on the part in play");
    }
}
