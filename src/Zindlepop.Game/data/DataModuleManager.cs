/*
 * Fills one typed property per configuration table, using reflection over the registered names.
 * The first access to _instance creates the manager and walks Registrations; each name leads to a
 * record type, whose static loadAllData returns the map stored in the property of that name. Class
 * names, property names and loadAllData must therefore stay in step.
 */
using System.Reflection;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// Loads the eight configuration tables once. Each table is registered by its property name;
/// the record type is the part of that name before the first "_".
/// </summary>
public class DataModuleManager
{
    static DataModuleManager _inst;
    static DataModuleManager() => Runtime.OnReset(() => _inst = null);

    /// <summary>The manager; made and loaded on first access. Throws <see cref="TableLoadException"/> for a broken table.</summary>
    public static DataModuleManager _instance
    {
        get
        {
            if (_inst != null) return _inst;
            var m = new DataModuleManager();
            m.LoadAllDataModule();
            // Assigned only after loading succeeds: if a table throws, the slot stays null and the
            // next access tries again with a new manager.
            return _inst = m;
        }
    }

    public OrderedDictionary<int, TableTextData> TableTextData_Dictionary { get; private set; }
    public OrderedDictionary<int, TableSceneData> TableSceneData_Dictionary { get; private set; }
    public OrderedDictionary<int, TableSceneModelData> TableSceneModelData_Dictionary { get; private set; }
    public OrderedDictionary<int, TableDrawingBoardDataData> TableDrawingBoardDataData_Dictionary { get; private set; }
    public OrderedDictionary<int, TableColorListData> TableColorListData_Dictionary { get; private set; }
    public OrderedDictionary<int, TableDecalListData> TableDecalListData_Dictionary { get; private set; }
    public OrderedDictionary<int, TableBGData> TableBGData_Dictionary { get; private set; }
    public OrderedDictionary<int, TableGlobalVariableData> TableGlobalVariableData_Dictionary { get; private set; }

    /// <summary>Load order of the tables.</summary>
    internal static readonly string[] Registrations =
    {
        nameof(TableTextData_Dictionary),
        nameof(TableSceneData_Dictionary),
        nameof(TableSceneModelData_Dictionary),
        nameof(TableDrawingBoardDataData_Dictionary),
        nameof(TableColorListData_Dictionary),
        nameof(TableDecalListData_Dictionary),
        nameof(TableBGData_Dictionary),
        nameof(TableGlobalVariableData_Dictionary),
    };

    public const string NotFoundMessage = " Can not Find!\n 检查：是否使用了名空间DataModule，_Dictionary前缀是否为类名";

    bool _isLoad;

    public void LoadAllDataModule()
    {
        if (_isLoad) return;
        // Set before the work, so a second call on this object does nothing even if the first one
        // threw.
        _isLoad = true;
        LoadRegistrations(Registrations);
    }

    internal void LoadRegistrations(IEnumerable<string> registrations)
    {
        foreach (var name in registrations)
        {
            // "TableTextData_Dictionary" is cut at 13, giving "TableTextData". A name with no
            // underscore, or with one at the start, is skipped silently.
            int cut = name.IndexOf('_');
            if (cut <= 0) continue;
            var typeName = name[..cut];
            var recordType = FindRecordType(typeName);
            if (recordType == null)
            {
                // The property stays null after this, and GameDataTable then answers null for each
                // id of that table.
                Debug.LogError(typeName + NotFoundMessage);
                continue;
            }
            // The method must be declared on the record class itself, since these flags do not
            // find inherited static methods.
            var load = recordType.GetMethod("loadAllData", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
            object map;
            try
            {
                map = load!.Invoke(null, null);
            }
            catch (TargetInvocationException e) when (e.InnerException is TableLoadException tle)
            {
                // Reflection wraps the loader's exception; this rethrows the inner one with its
                // stack trace kept, so callers can catch TableLoadException directly. The throw
                // after it is never reached but satisfies the compiler, which needs map assigned.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(tle).Throw();
                throw;
            }
            GetType().GetProperty(name, BindingFlags.Public | BindingFlags.Instance)?.SetValue(this, map);
        }
    }

    static Dictionary<string, Type> s_recordTypes;

    /// <summary>The record types of this assembly, by name.</summary>
    static Type FindRecordType(string name)
    {
        // Built on the first lookup and keyed by simple class name, so two record classes with the
        // same name in different namespaces would make ToDictionary throw.
        s_recordTypes ??= typeof(DataModuleBase).Assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && typeof(DataModuleBase).IsAssignableFrom(t))
            .ToDictionary(t => t.Name);
        return s_recordTypes.GetValueOrDefault(name);
    }
}
