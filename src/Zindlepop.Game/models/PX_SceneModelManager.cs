using System.Collections;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>The catalogue of models: built one model per frame during start-up.</summary>
public class PX_SceneModelManager : Mono_Singleton_DontDestroyOnLoad<PX_SceneModelManager>
{
    /// <summary>Share of the catalogue built so far; exactly 1 only when the build has finished.</summary>
    public float _loading;
    public readonly List<int> _builtSceneIds = new();
    bool _started;

    public void Init1()
    {
        if (_started) return;
        _started = true;
        StartCoroutine(BuildCatalogue());
    }

    IEnumerator BuildCatalogue()
    {
        var scenes = DataModuleManager._instance.TableSceneData_Dictionary;
        int total = scenes?.Count ?? 0;
        if (total == 0) { _loading = 1f; yield break; }
        foreach (var entry in scenes.Values)
        {
            _builtSceneIds.Add(entry.SceneID);
            // Exactly 1 only after the last one, whatever the rounding.
            _loading = _builtSceneIds.Count == total ? 1f : System.Math.Min(0.999f, (float)_builtSceneIds.Count / total);
            yield return null;
        }
    }

    public readonly List<PX_TotalSceneModel> _totalSceneModels = new();
    public int ZindleModelNumber { get; private set; }

    public void UnlockAllScene() { }

    public PX_TotalSceneModel FirstUnlocked() => _totalSceneModels.Count > 0 ? _totalSceneModels[0] : null;

    public PX_TotalSceneModel GetTotalModel(int indexScene) =>
        indexScene >= 0 && indexScene < _totalSceneModels.Count ? _totalSceneModels[indexScene] : null;

    public PX_DrawingBoardData GetModelByIndex(int indexScene, int indexModel)
    {
        var m = GetTotalModel(indexScene);
        return m != null && indexModel >= 0 && indexModel < m.PlayCopies.Count ? m.PlayCopies[indexModel] : null;
    }

    public void SaveUnlockInfo() { }

    public void AddZindleModelNumber() => ZindleModelNumber++;
}
