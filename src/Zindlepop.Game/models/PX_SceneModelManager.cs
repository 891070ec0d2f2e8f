/*
 * Builds the game's model catalogue over many frames, then serves lookups, unlocks and progress
 * counts from it. Init1 starts the BuildCatalogue coroutine, which creates a child object per
 * usable scene-table row and gives it its unlock record; Init2 then sorts the models into lists,
 * counts progress, saves and sets IsBuilt. PX_CoreData and DataModuleManager must hold their data
 * before Init1 runs. The unlock records are shared objects: a model changes its own record, and
 * SaveSceneUnlockInfo hands over the list that holds it.
 */
using System.Collections;
using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>Unlock rule of a catalogue model.</summary>
public class SUnlockModule
{
    public EUnlockType _unlockType = EUnlockType.BeforeProgress;
    public float _param1 = 0.9f;
}

/// <summary>
/// The catalogue: one catalogue model per scene-table entry, built one per frame during start-up,
/// paired with its saved unlock record and kept by id, as the unlocked list (in unlock order) and
/// as the locked list.
/// </summary>
public class PX_SceneModelManager : Mono_Singleton_DontDestroyOnLoad<PX_SceneModelManager>
{
    public static readonly Vector3 CataloguePosition = new(500, 500, 500);

    public readonly OrderedDictionary<int, PX_TotalSceneModel> _totalSceneModelList = new();
    public readonly List<PX_TotalSceneModel> _unlockSceneModelList = new();
    public readonly List<PX_TotalSceneModel> _lockSceneModelList = new();
    public List<SSceneUnlockInfo> _sceneUnlockInfo = new();
    /// <summary>
    /// Ids of unlocked models in unlock order; code that unlocks a model must add to this list and
    /// to _unlockSceneModelList together.
    /// </summary>
    public List<int> _sceneSortList = new();
    public readonly Dictionary<ESceneClassify, List<PX_TotalSceneModel>> _sceneClassifyDic = new();
    public int _zindleModelNumber;
    public int _zindleFinishModelNumber;
    /// <summary>Share of the catalogue built so far; exactly 1 only when the build has finished.</summary>
    public float _loading;
    bool _started;
    public bool IsBuilt { get; private set; }

    /// <summary>
    /// Later calls do nothing, so the catalogue is built once.
    /// </summary>
    public void Init1()
    {
        if (_started) return;
        _started = true;
        StartCoroutine(BuildCatalogue());
    }

    IEnumerator BuildCatalogue()
    {
        transform.position = CataloguePosition;
        var rec = PX_CoreData._instance._archivedData;
        var saved = rec._sceneUnlockInfo;
        _sceneUnlockInfo = saved ?? new List<SSceneUnlockInfo>();
        // A list of three or more records whose first two both have id 0 cannot tell models apart,
        // so it is dropped and GetSceneUnlockInfo makes new, locked records as the models are
        // built.
        if (_sceneUnlockInfo.Count > 2 && _sceneUnlockInfo[0]._sceneID == 0 && _sceneUnlockInfo[1]._sceneID == 0)
            _sceneUnlockInfo = new List<SSceneUnlockInfo>();
        var scenes = DataModuleManager._instance.TableSceneData_Dictionary;
        int total = scenes?.Count ?? 0;
        if (total > 0)
        {
            float step = 1f / total;
            foreach (var entry in scenes.Values)
            {
                // The row's SceneID, not its own ID, is the key into the model table; a row
                // without a model is logged and still counts towards _loading.
                var data = GameDataTable.GetTableSceneModelData(entry.SceneID);
                if (data == null)
                {
                    Debug.LogError($"~~~catalogue: scene {entry.ID} names model {entry.SceneID}, which the model table does not hold");
                }
                else
                {
                    var go = new GameObject(data.SceneName ?? "");
                    go.transform.SetParent(transform, false);
                    PX_Tools.TransformMakeZero(go.transform, transform);
                    var tm = go.AddComponent<PX_TotalSceneModel>();
                    tm.RealInit(data, GetSceneUnlockInfo(data.ID));
                    _totalSceneModelList[data.ID] = tm;
                    RefreshSceneClassify(tm);
                }
                _loading += step;
                // Added float steps may miss 1 by a rounding error, so the last step is snapped to
                // it. That happens a frame before Init2 fills the lists; wait for IsBuilt before
                // reading them.
                if (_loading > 0.9999f) _loading = 1f;
                yield return new WaitForEndOfFrame();
            }
        }
        _loading = 1f;
        Init2();
    }

    /// <summary>
    /// Runs once, after the build: the two counters are added to and not reset. InitSceneSort comes
    /// first because the loop reads the unlocked list it fills.
    /// </summary>
    public void Init2()
    {
        InitSceneSort();
        foreach (var m in _unlockSceneModelList)
        {
            if (!(m.UnlockPer > 0)) continue;
            m._isStartZindle = true;
            _zindleModelNumber++;
            if (m._unlockInfo._isAward) _zindleFinishModelNumber++;
        }
        SaveSceneUnlockInfo();
        SaveSceneSortInfo();
        IsBuilt = true;
    }

    public void InitSceneSort()
    {
        _sceneSortList = PX_CoreData._instance._archivedData._sceneSortList ?? new List<int>();
        _unlockSceneModelList.Clear();
        _lockSceneModelList.Clear();
        var stale = new List<int>();
        foreach (var id in _sceneSortList)
        {
            if (_totalSceneModelList.TryGetValue(id, out var m) && !_unlockSceneModelList.Contains(m)) _unlockSceneModelList.Add(m);
            else stale.Add(id);
        }
        // Remove takes out one occurrence per stale entry, so a saved 7, 7 leaves a single 7.
        foreach (var id in stale) _sceneSortList.Remove(id);
        foreach (var m in _totalSceneModelList.Values)
        {
            // Unlocked models absent from the saved order, such as those RealInit has just
            // unlocked by default, join at the end in catalogue order.
            if (!m._isUnlockScene) _lockSceneModelList.Add(m);
            else if (!_sceneSortList.Contains(m._indexScene1))
            {
                _sceneSortList.Add(m._indexScene1);
                _unlockSceneModelList.Add(m);
            }
        }
    }

    public void UnlockAllScene()
    {
        // Walks the full catalogue because the locked list shrinks inside the loop. Index 0 in
        // place of -1 is what makes RealInit treat the model as unlocked at the next start.
        foreach (var m in _totalSceneModelList.Values)
        {
            if (m._isUnlockScene) continue;
            m._isUnlockScene = true;
            m._isNewUnlock = true;
            m._unlockInfo._sceneUnlockIndex = 0;
            _unlockSceneModelList.Add(m);
            _lockSceneModelList.Remove(m);
            _sceneSortList.Add(m._indexScene1);
        }
        SaveSceneUnlockInfo();
        SaveSceneSortInfo();
    }

    public SSceneUnlockInfo GetSceneUnlockInfo(int index)
    {
        foreach (var i in _sceneUnlockInfo) if (i._sceneID == index) return i;
        // An unknown id gets a locked record (-1), added to the list so that the next save
        // includes it.
        var n = new SSceneUnlockInfo { _sceneID = index, _sceneUnlockIndex = -1 };
        _sceneUnlockInfo.Add(n);
        return n;
    }

    public void SaveSceneUnlockInfo() => PX_CoreData._instance.RefreshUnlockInfo(_sceneUnlockInfo);
    public void SaveSceneSortInfo() => PX_CoreData._instance.RefreshSceneSortInfo(_sceneSortList);

    public PX_TotalSceneModel GetTotalSceneModel(int key) => _totalSceneModelList.TryGetValue(key, out var m) ? m : null;

    /// <summary>The catalogue model whose scene name is <paramref name="sceneName"/> (case-insensitive), or null.</summary>
    public PX_TotalSceneModel FindBySceneName(string sceneName)
    {
        foreach (var m in _totalSceneModelList.Values)
            if (string.Equals(m._smData?.SceneName, sceneName, StringComparison.OrdinalIgnoreCase)) return m;
        return null;
    }

    public PX_DrawingBoardData GetModelByIndex(int indexScene, int indexModel)
    {
        var m = GetTotalSceneModel(indexScene);
        // Finds play copies only, so the answer is null until CreateSceneModelUI has filled the
        // list.
        return m != null && indexModel >= 0 && indexModel < m._uiDrawingBoardList.Count ? m._uiDrawingBoardList[indexModel] : null;
    }

    public bool IsLockModel() => _lockSceneModelList.Count > 0;

    /// <summary>
    /// Counts the unlocked models with at least this progress: with 1, 0.95 and 0.4, a value of 0.9
    /// gives 2.
    /// </summary>
    public int GetSceneModelIndex(float per)
    {
        int n = 0;
        foreach (var m in _unlockSceneModelList) if (m.UnlockPer >= per) n++;
        return n;
    }

    public void AddZindleModelNumber()
    {
        _zindleModelNumber++;
        PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.PlayModel, _zindleModelNumber);
    }

    public void AddZindleFinishModelNumber()
    {
        _zindleFinishModelNumber++;
        PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.FinishModel, _zindleFinishModelNumber);
    }

    public void RefreshSceneClassify(PX_TotalSceneModel sm)
    {
        if (!_sceneClassifyDic.TryGetValue(sm._sceneClassify, out var list)) _sceneClassifyDic[sm._sceneClassify] = list = new List<PX_TotalSceneModel>();
        list.Add(sm);
    }
}
