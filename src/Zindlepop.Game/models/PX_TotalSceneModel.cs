using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>One catalogue model: its record, unlock state, 3D instance while selected and play copies while painted.</summary>
public class PX_TotalSceneModel
{
    public int _indexScene1;
    public string SceneName = "";
    public bool _isNewUnlock;
    public bool _isStarted;
    public SSceneUnlockInfo _unlockInfo;
    public PX_SceneModel _sceneModel;
    public Texture2D _modelTexture;

    /// <summary>The model's paintable parts (master boards).</summary>
    public readonly List<PX_DrawingBoardData> DrawingBoards = new();
    /// <summary>The copies painted during play.</summary>
    public readonly List<PX_DrawingBoardData> PlayCopies = new();

    public void CreateSceneModel()
    {
        if (_sceneModel != null) return;
        var go = new GameObject(SceneName);
        _sceneModel = go.AddComponent<PX_SceneModel>();
    }

    public void ClearSceneModel()
    {
        if (_sceneModel != null) EngineObject.Destroy(_sceneModel.gameObject);
        _sceneModel = null;
    }

    public List<PX_DrawingBoardData> CreateSceneModelUI()
    {
        ClearSceneModelUI();
        foreach (var b in DrawingBoards)
        {
            var copy = EngineObject.Instantiate(b);
            copy._metaData = b;
            PlayCopies.Add(copy);
        }
        return PlayCopies;
    }

    public void ClearSceneModelUI()
    {
        foreach (var c in PlayCopies) if (c != null) EngineObject.Destroy(c.gameObject);
        PlayCopies.Clear();
    }

    public void SaveUnlockPer()
    {
        if (_unlockInfo == null) return;
        _unlockInfo._unlockPer = DrawingBoards.Count == 0 ? 0f : PlayCopiesOrBoards().Average(b => b.UnlockPer);
    }

    IEnumerable<PX_DrawingBoardData> PlayCopiesOrBoards() => PlayCopies.Count > 0 ? PlayCopies : DrawingBoards;
}

/// <summary>A catalogue model's 3D instance in the scene.</summary>
public class PX_SceneModel : MonoBehaviour { }
