using System.Numerics;
using Xunit.Abstractions;
using Zindlepop.Content;
using Zindlepop.Engine;

namespace Zindlepop.Tests.Painting;

/// <summary>
/// A part of a catalogue model can be painted to the end: shots from all round the orbit reach the
/// table's pixel total, even where they never reach every texel of the part's islands.
/// </summary>
public class PaintReachTests : PaintingTestBase
{
    readonly ITestOutputHelper _out;
    public PaintReachTests(ITestOutputHelper output) => _out = output;

    [Theory]
    // The smallest brush cannot get into the crease under the head: the islands' total is out of its reach.
    [InlineData("Duck", 0, EBrushSize.Small, true)]
    [InlineData("Duck", 0, EBrushSize.Big, false)]
    // Thin and flat: its sides face the camera squarely only from a few turns of the orbit.
    [InlineData("Duck", 2, EBrushSize.Big, false)]
    public void A_sweep_of_shots_round_the_orbit_finishes_the_part(string model, int partIndex, EBrushSize size, bool islandsOutOfReach)
    {
        BootToGameMain();
        var m = PX_SceneModelManager._instance.FindBySceneName(model);
        Game.SelectTotalModel(m);
        Host.RunFrame();
        Game.EnterLevel();
        Assert.True(Host.RunUntil(() => Game.GameState == EGameState.Playing && !Game._isForbidUI, 400));
        SUIFW.UIManager.GetInstance().CloseUIForms(SUIFW.SysDefine.UI_PATH_VIPBONUS);
        Host.RunFrames(10);
        if (partIndex != 0) { Game.SwitchPartInPlay(partIndex); Host.RunFrames(5); }
        var board = Board;
        var part = CatalogueContent.Build(CatalogueContent.Find(model)).Parts[partIndex];
        Assert.Equal(part.Def.Id, board._id);
        var bm = PX_BrushManager._instance;
        bm.BrushType = EBrushType.Paint;
        bm.BrushSize = size;
        bm.SwitchBrush(1);

        // Shots on a grid finer than the splash, from rows of views below to above and all round.
        var cam = PX_CameraMove._instance;
        float splashPx = PaintingTemplates.Sizes[(int)size].splash * Screen.height / (2f * -cam._zoom * MathF.Tan(PaintingScene.FieldOfView * 0.5f * Rotations.Deg2Rad));
        float step = splashPx * 0.6f;
        int taps = 0, finishedAt = -1;
        foreach (var (pitch, yaw) in Orbit())
        {
            cam._pitch = cam._currentPitch = pitch;
            cam._yaw = cam._currentYaw = yaw;
            Host.RunFrames(2);
            var camera = Camera.main;
            for (float y = step / 2; y < Screen.height; y += step)
                for (float x = step / 2; x < Screen.width; x += step)
                {
                    var p = new Vector2(x, y);
                    if (!Physics.Raycast(camera.ScreenPointToRay(new Vector3(p, 0)), out var hit) || hit.collider.gameObject != board.gameObject) continue;
                    Click(p);
                    taps++;
                    if (finishedAt < 0 && board.UnlockPer >= 1f) finishedAt = taps;
                }
        }
        Host.RunFrames(30);
        if (finishedAt < 0 && board.UnlockPer >= 1f) finishedAt = taps;

        var table = GameDataTable.GetTableDrawingBoardDataData(part.Def.Id);
        int painted = board._totalCounter.Maximum;
        _out.WriteLine($"{model} {part.Def.Node} {size}: {taps} taps, finished after {finishedAt}; painted {painted}, table {table.TotalValue}, islands {part.IslandTexels}");
        Assert.Equal(1f, board.UnlockPer);
        // Where the shots fall well short of the islands, a total of all island texels could never be finished.
        if (islandsOutOfReach) Assert.True(painted < part.IslandTexels * 0.98f, $"painted {painted} of {part.IslandTexels}");
        // Not so far below what the shots paint that "finished" shows much bare surface.
        Assert.True(table.TotalValue > painted * 0.85f, $"table {table.TotalValue}, painted {painted}");
    }

    static IEnumerable<(float pitch, float yaw)> Orbit()
    {
        yield return (90, 0);
        for (int row = 0; row < 11; row++)
            for (int k = 0; k < 12; k++)
                yield return (75 - row * 15 + 0f, k * 30 + (row % 2) * 15f);
        yield return (-90, 0);
    }
}
