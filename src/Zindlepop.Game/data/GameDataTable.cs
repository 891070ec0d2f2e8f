/*
 * Answers id lookups from the maps held by DataModuleManager. The first lookup triggers the
 * loading of all registered tables, so it can throw TableLoadException. A table that was not
 * loaded behaves like one without the id.
 */
namespace Zindlepop;

/// <summary>Id lookups over the configuration tables; an id that is not in a table gives null.</summary>
public static class GameDataTable
{
    static DataModuleManager M => DataModuleManager._instance;

    static T Find<T>(OrderedDictionary<int, T> map, int id) where T : class =>
        map != null && map.TryGetValue(id, out var r) ? r : null;

    public static TableTextData GetTableTextData(int id) => Find(M.TableTextData_Dictionary, id);
    /// <summary>
    /// Returns the manager's own map, not a copy, so changes to it reach other readers.
    /// </summary>
    public static OrderedDictionary<int, TableTextData> GetTableTextDic() => M.TableTextData_Dictionary;
    public static TableSceneModelData GetTableSceneModelData(int id) => Find(M.TableSceneModelData_Dictionary, id);
    public static TableDrawingBoardDataData GetTableDrawingBoardDataData(int id) => Find(M.TableDrawingBoardDataData_Dictionary, id);
    public static TableGlobalVariableData GetTableGlobalVariableData(int id) => Find(M.TableGlobalVariableData_Dictionary, id);
}
