using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// `--paint SCENE_NAME`: once the game is up, selects the model and enters painting; then the
/// keyboard drives the tools (1 2 3 ball size, C next colour, R random colour, D decals and next
/// decal, B next background, Z undo, Tab next part, Esc leave painting and quit).
/// </summary>
public class PaintMode : MonoBehaviour
{
    public string _sceneName;
    bool _entered, _leaving;

    /// <summary>Starts the mode; a message when the model is not in the catalogue tables.</summary>
    public static string Start(string sceneName)
    {
        var models = DataModuleManager._instance.TableSceneModelData_Dictionary;
        var names = models?.Values.Select(m => m.SceneName).ToList() ?? new List<string>();
        var match = names.FirstOrDefault(n => string.Equals(n, sceneName, StringComparison.OrdinalIgnoreCase));
        if (match == null) return $"--paint: no model '{sceneName}' (models: {string.Join(", ", names)})";
        var go = new GameObject(nameof(PaintMode));
        DontDestroyOnLoad(go);
        go.AddComponent<PaintMode>()._sceneName = match;
        return null;
    }

    protected override void Update()
    {
        if (!PX_Game.HasInstance) return;
        var game = PX_Game._instance;
        if (!game.IsInitDone) return;
        if (!_entered)
        {
            if (game.GameState == EGameState.Loading || game._isForbidUI) return;
            var m = PX_SceneModelManager._instance.FindBySceneName(_sceneName);
            if (m == null) { Debug.LogError($"~~~--paint: '{_sceneName}' is not in the catalogue"); Application.Quit(2); return; }
            game.SelectTotalModel(m);
            game.EnterLevel();
            _entered = true;
            return;
        }
        if (_leaving)
        {
            if (game.GameState != EGameState.Playing && !game._isForbidUI) Application.Quit(0);
            return;
        }
        if (game.GameState != EGameState.Playing || game._isForbidUI) return;
        Keys(game);
    }

    void Keys(PX_Game game)
    {
        var bm = PX_BrushManager._instance;
        if (Input.GetKeyDown(KeyCode.Alpha1)) bm.BrushSize = EBrushSize.Big;
        if (Input.GetKeyDown(KeyCode.Alpha2)) bm.BrushSize = EBrushSize.Middle;
        if (Input.GetKeyDown(KeyCode.Alpha3)) bm.BrushSize = EBrushSize.Small;
        if (Input.GetKeyDown(KeyCode.C))
        {
            // Colours after the random one, round and round.
            int n = bm._paintBallInfoList.Count;
            int next = bm.BrushType == EBrushType.Paint && n > 1 ? bm.PaintIndex % (n - 1) + 1 : System.Math.Min(1, n - 1);
            bm.BrushType = EBrushType.Paint;
            bm.SwitchBrush(System.Math.Max(0, next));
        }
        if (Input.GetKeyDown(KeyCode.R))
        {
            bm.BrushType = EBrushType.Paint;
            bm.SwitchBrush(0);
        }
        if (Input.GetKeyDown(KeyCode.D) && bm._decalInfoList.Count > 0)
        {
            int next = bm.BrushType == EBrushType.Decal ? (bm.DecalingIndex + 1) % bm._decalInfoList.Count : bm.DecalingIndex;
            bm.BrushType = EBrushType.Decal;
            bm.SwitchBrush(next);
        }
        if (Input.GetKeyDown(KeyCode.B))
        {
            var bg = PX_Scene_Color._instance;
            // The next free background.
            for (int k = 1; k <= bg._colorList.Count; k++)
            {
                int i = (bg._bgIndex + k) % bg._colorList.Count;
                if (bg._colorList[i]._lockedType != EUnlockType.DefaultUnlock) continue;
                bg.SwitchBG(i);
                break;
            }
        }
        if (Input.GetKeyDown(KeyCode.Z) && game.CanUndo && game.UndoNumber > 0) game.CheckUndoNumber();
        if (Input.GetKeyDown(KeyCode.Tab))
        {
            var m = game._curTotalSceneModel;
            int count = m?._uiDrawingBoardList.Count ?? 0;
            if (count > 1)
            {
                int cur = m._uiDrawingBoardList.IndexOf(game._drawingBoardData);
                game.SwitchPartInPlay((cur + 1) % count);
            }
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            _leaving = true;
            game.ExitPlaying(null);
        }
    }
}
