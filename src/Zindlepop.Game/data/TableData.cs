/*
 * Defines the record classes of the configuration tables, each with its own cached map.
 * DataModuleManager finds a class by name and calls its loadAllData, which reads the JSON asset
 * called TableName on first use and returns the same map afterwards. A static constructor
 * registers a reset hook that drops the map, so the next call reads the asset again. The instance
 * fields are filled by the JSON reader, which matches them by exact name.
 */
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>Localized texts by text id.</summary>
public class TableTextData : DataModuleBase
{
    /// <summary>
    /// Asset name below the "Json/" folder, so this table is read from "Json/TableText".
    /// </summary>
    public const string TableName = "TableText";
    public static OrderedDictionary<int, TableTextData> dic;
    static TableTextData() => Runtime.OnReset(() => dic = null);
    /// <summary>
    /// The map is cached only if loading succeeds; after an exception dic is still null and the
    /// next call retries. Called by name through reflection, so a rename would not be caught at
    /// compile time.
    /// </summary>
    public static OrderedDictionary<int, TableTextData> loadAllData() => dic ??= TableLoader.Load<TableTextData>(TableName);

    /// <summary>
    /// Filled from the record's own ID member. Lookups go by the key in the JSON object, so data
    /// must keep the two equal.
    /// </summary>
    public int ID;
    public string EN;
    public string CN;
    public string HK;
    public string FR;
    public string DE;
    public string IT;
    public string JA;
    public string PT;
    public string ES;
    public string KO;
    /// <summary>
    /// EN to KO mirror the names in ELanguage; this field and DESC have no language there.
    /// </summary>
    public string ETC;
    public string DESC;
}

/// <summary>Catalogue order: each record names a model of TableSceneModel.</summary>
public class TableSceneData : DataModuleBase
{
    public const string TableName = "TableScene";
    public static OrderedDictionary<int, TableSceneData> dic;
    static TableSceneData() => Runtime.OnReset(() => dic = null);
    /// <summary>
    /// The map keeps the file's member order, which is what carries the catalogue order; sorting
    /// the file by id would change it.
    /// </summary>
    public static OrderedDictionary<int, TableSceneData> loadAllData() => dic ??= TableLoader.Load<TableSceneData>(TableName);

    public int ID;
    public int SceneID;
}

/// <summary>One catalogue model.</summary>
public class TableSceneModelData : DataModuleBase
{
    public const string TableName = "TableSceneModel";
    public static OrderedDictionary<int, TableSceneModelData> dic;
    static TableSceneModelData() => Runtime.OnReset(() => dic = null);
    public static OrderedDictionary<int, TableSceneModelData> loadAllData() => dic ??= TableLoader.Load<TableSceneModelData>(TableName);

    public int ID;
    public string SceneName;
    public int NameNumber;
    public string SceneImage;
    public int SceneStarLevel;
    public string PrefabName;
    public int SceneClassify;
    public int AwardDiamond;
    public int RandomWeight;
    public int UnlockType;
    /// <summary>
    /// A float, so 0.5 is accepted. The int fields reject a fraction such as 1.5, and one such
    /// value fails the whole table.
    /// </summary>
    public float UnlockParam1;
    public int TargetVideoNumber;
    public string DefaultRotateAngle;
    public float HomePageModelScale;
    public float HomePageModelOutline;
    public float PreviewInterfaceSmallScale;
    public float PreviewInterfaceSmallOutline;
    public float PreviewInterfaceBigScale;
    public float PreviewInterfaceBigOutline;
    /// <summary>
    /// A string field, so the JSON must quote it even when it looks like a number; an unquoted 5
    /// fails the table.
    /// </summary>
    public string MallPrice;
    public string MallIcon;
    public string MallLink;
}

/// <summary>One paintable part of a model.</summary>
public class TableDrawingBoardDataData : DataModuleBase
{
    /// <summary>
    /// The class name is this table name plus "Data", hence the doubled ending, and the
    /// registration in DataModuleManager must repeat it.
    /// </summary>
    public const string TableName = "TableDrawingBoardData";
    public static OrderedDictionary<int, TableDrawingBoardDataData> dic;
    static TableDrawingBoardDataData() => Runtime.OnReset(() => dic = null);
    public static OrderedDictionary<int, TableDrawingBoardDataData> loadAllData() => dic ??= TableLoader.Load<TableDrawingBoardDataData>(TableName);

    public int ID;
    public string Name;
    public int TotalValue;
    public string PreviewRotateAngle;
    public string UIModelRotateAngle;
    public float UIScale;
    public float UIOutline;
    public float SceneScale;
    public float SceneOutline;
}

/// <summary>One paint colour; ColorValue is hex RRGGBB or RRGGBBAA without "#".</summary>
public class TableColorListData : DataModuleBase
{
    public const string TableName = "TableColorList";
    public static OrderedDictionary<int, TableColorListData> dic;
    static TableColorListData() => Runtime.OnReset(() => dic = null);
    public static OrderedDictionary<int, TableColorListData> loadAllData() => dic ??= TableLoader.Load<TableColorListData>(TableName);

    public int ID;
    /// <summary>
    /// A member missing from the JSON leaves its field at null or 0 without an error, so readers
    /// should expect null here.
    /// </summary>
    public string ColorValue;
    public int LockedType;
    public int ColorType;
    public string ColorIcon;
    public string ColorTexture;
    public string ColorTextureCircle;
}

/// <summary>One decal (sticker).</summary>
public class TableDecalListData : DataModuleBase
{
    public const string TableName = "TableDecalList";
    public static OrderedDictionary<int, TableDecalListData> dic;
    static TableDecalListData() => Runtime.OnReset(() => dic = null);
    /// <summary>
    /// GameDataTable offers no id lookup for decals; readers take the map from DataModuleManager.
    /// </summary>
    public static OrderedDictionary<int, TableDecalListData> loadAllData() => dic ??= TableLoader.Load<TableDecalListData>(TableName);

    public int ID;
    public string DecalName;
    public int LockedType;
}

/// <summary>One background.</summary>
public class TableBGData : DataModuleBase
{
    public const string TableName = "TableBG";
    public static OrderedDictionary<int, TableBGData> dic;
    static TableBGData() => Runtime.OnReset(() => dic = null);
    public static OrderedDictionary<int, TableBGData> loadAllData() => dic ??= TableLoader.Load<TableBGData>(TableName);

    public int ID;
    public string ColorValue;
    public string BGImage;
    public int LockedType;
}

/// <summary>Global tuning values; the game reads the record with ID 1.</summary>
public class TableGlobalVariableData : DataModuleBase
{
    public const string TableName = "TableGlobalVariable";
    public static OrderedDictionary<int, TableGlobalVariableData> dic;
    static TableGlobalVariableData() => Runtime.OnReset(() => dic = null);
    /// <summary>
    /// PX_CoreData looks up id 1 in this map and keeps the record in _globalData, which has its own
    /// reset hook.
    /// </summary>
    public static OrderedDictionary<int, TableGlobalVariableData> loadAllData() => dic ??= TableLoader.Load<TableGlobalVariableData>(TableName);

    public int ID;
    /// <summary>
    /// PX_CoreData does not use this or BallNumber for a new record; those amounts, 1000 and 600,
    /// come from the initial values in ArchivedData_Character.
    /// </summary>
    public int DiamondNumber;
    public int BallNumber;
    public int UnlockModelPrice;
    public int AddBallPrice;
    public int AddBallNumber;
    public int OfflineEarnings;
    public int MaxOfflineEarnings;
    public int OfflineEarningsPer;
    public int GiftFirstCountdown;
    public int GiftCountdown;
    public int GiftAwardDiamond;
    public int GiftAwardBall;
    /// <summary>
    /// Added to the balance by UI_VipReward once the bonus is collected; 0 still records the day.
    /// </summary>
    public int VipRewardDiamond;
}
