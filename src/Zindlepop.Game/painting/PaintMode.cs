using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// `--paint SCENE_NAME`: once the game is up, selects the model and enters painting, straight into
/// the play screen; from there the screen's own buttons and keys drive everything.
/// </summary>
public class PaintMode : MonoBehaviour
{
    public string _sceneName;
    bool _entered;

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
        if (_entered || !PX_Game.HasInstance) return;
        var game = PX_Game._instance;
        if (!game.IsInitDone || game.GameState == EGameState.Loading || game._isForbidUI) return;
        var m = PX_SceneModelManager._instance.FindBySceneName(_sceneName);
        if (m == null) { Debug.LogError($"~~~--paint: '{_sceneName}' is not in the catalogue"); Application.Quit(2); return; }
        game.SelectTotalModel(m);
        game.EnterLevel();
        _entered = true;
        Destroy(gameObject);
    }
}
