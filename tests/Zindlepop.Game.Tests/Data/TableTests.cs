/*
 * Checks the JSON data tables that DataModuleManager loads and GameDataTable looks up by id. Some
 * tests read the shipped content and check its ids, cross-references and value ranges. The others
 * call UseContentCopy, then overwrite or delete files in the folder it returns, and only
 * afterwards touch the tables. That order matters because the first use of
 * DataModuleManager._instance loads the tables, and later loads reuse the maps already read.
 */
using System.Collections;
using System.Globalization;
using Zindlepop.Engine;

namespace Zindlepop.Tests.Data;

public class TableTests : DataTestBase
{
    /// <summary>
    /// These names double as file names: BrokenTables deletes name + ".json" for each one, and the
    /// exception raised by loading must carry the same name.
    /// </summary>
    static readonly string[] AllTables =
    {
        "TableText", "TableScene", "TableSceneModel", "TableDrawingBoardData",
        "TableColorList", "TableDecalList", "TableBG", "TableGlobalVariable",
    };

    /// <summary>
    /// Pairs a table's name with its map so that a failing check can say which table it was. The
    /// maps hold different record types, so they share a list only as the non-generic IDictionary,
    /// which leaves keys and values typed as object.
    /// </summary>
    static IEnumerable<(string name, IDictionary map)> LoadedTables(DataModuleManager m) => new (string, IDictionary)[]
    {
        ("TableText", m.TableTextData_Dictionary),
        ("TableScene", m.TableSceneData_Dictionary),
        ("TableSceneModel", m.TableSceneModelData_Dictionary),
        ("TableDrawingBoardData", m.TableDrawingBoardDataData_Dictionary),
        ("TableColorList", m.TableColorListData_Dictionary),
        ("TableDecalList", m.TableDecalListData_Dictionary),
        ("TableBG", m.TableBGData_Dictionary),
        ("TableGlobalVariable", m.TableGlobalVariableData_Dictionary),
    };

    [Fact]
    public void Shipped_tables_all_load_and_every_record_id_equals_its_key()
    {
        var m = DataModuleManager._instance;
        foreach (var (name, map) in LoadedTables(m))
        {
            // Without this check an empty map would pass, because the loop below would have
            // nothing to compare.
            Assert.True(map != null && map.Count > 0, name + " is empty");
            foreach (DictionaryEntry e in map)
            {
                // The record type is unknown here, so ID is read by reflection. GetField finds
                // public fields only: turning ID into a property would make it return null and
                // break this line. The cast also needs ID to be exactly an int.
                var id = (int)e.Value!.GetType().GetField("ID")!.GetValue(e.Value)!;
                Assert.True((int)e.Key == id, $"{name}: record under key {e.Key} has ID {id}");
            }
        }
        // Full maps are not proof enough, because a registration that cannot be resolved is logged
        // and skipped without an exception.
        Assert.DoesNotContain(Log, l => l.level == LogLevel.Error);
    }

    /// <summary>
    /// Accepts exactly three comma-separated whole numbers, such as "0,-90,15". "0,90" fails on the
    /// count, "0,1.5,0" on the fraction and "0, 90,0" on the space, since only a leading sign is
    /// allowed. A null string gives null parts, which do not match the pattern, so the result is
    /// false.
    /// </summary>
    static bool IsAngle(string s)
    {
        var parts = s?.Split(',');
        return parts is { Length: 3 } && parts.All(p => int.TryParse(p, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _));
    }

    [Fact]
    public void Shipped_tables_refer_only_to_records_that_exist()
    {
        var m = DataModuleManager._instance;
        // SceneID is a key into the scene model table, and a dangling one shows up as a null
        // lookup.
        foreach (var scene in m.TableSceneData_Dictionary.Values)
            Assert.NotNull(GameDataTable.GetTableSceneModelData(scene.SceneID));
        foreach (var model in m.TableSceneModelData_Dictionary.Values)
        {
            // NameNumber is a key into the text table. The ?. below turns a missing text into a
            // failed assertion that names the model, not a null reference.
            var name = GameDataTable.GetTableTextData(model.NameNumber);
            Assert.False(string.IsNullOrEmpty(name?.EN), $"model {model.ID}: no English name");
            Assert.False(string.IsNullOrEmpty(name?.CN), $"model {model.ID}: no Chinese name");
            Assert.False(string.IsNullOrEmpty(model.SceneName));
            Assert.False(string.IsNullOrEmpty(model.PrefabName));
            Assert.InRange(model.SceneClassify, 0, 5);
            Assert.True(IsAngle(model.DefaultRotateAngle), model.DefaultRotateAngle);
        }
        foreach (var b in m.TableDrawingBoardDataData_Dictionary.Values)
        {
            // Both ends are inclusive, so a total of 0 fails.
            Assert.InRange(b.TotalValue, 1, 1024 * 1024);
            Assert.True(IsAngle(b.PreviewRotateAngle) && IsAngle(b.UIModelRotateAngle), "board " + b.ID);
        }
        // Colours are stored as bare hex digits, such as "112233", so the "#" is put in front
        // before parsing.
        foreach (var c in m.TableColorListData_Dictionary.Values)
            Assert.True(Color.TryParseHtmlString("#" + c.ColorValue, out _), "colour " + c.ColorValue);
        foreach (var bg in m.TableBGData_Dictionary.Values)
            Assert.True(Color.TryParseHtmlString("#" + bg.ColorValue, out _), "background " + bg.ColorValue);
        Assert.All(m.TableDecalListData_Dictionary.Values, d => Assert.False(string.IsNullOrEmpty(d.DecalName)));
        // A missing record fails here too: ?. gives null, and null > 0 is false.
        Assert.True(GameDataTable.GetTableGlobalVariableData(1)?.VipRewardDiamond > 0);
    }

    // Texts the screens, tips, reminders and guide look up by number.
    [Theory]
    [InlineData(7)] [InlineData(18)] [InlineData(41)] [InlineData(42)] [InlineData(43)] [InlineData(44)] [InlineData(45)]
    [InlineData(50)] [InlineData(56)] [InlineData(57)] [InlineData(58)] [InlineData(59)] [InlineData(60)]
    [InlineData(61)] [InlineData(62)] [InlineData(63)] [InlineData(65)] [InlineData(66)] [InlineData(67)]
    [InlineData(89)] [InlineData(90)] [InlineData(91)] [InlineData(92)] [InlineData(93)] [InlineData(94)]
    [InlineData(95)] [InlineData(96)] [InlineData(97)] [InlineData(138)] [InlineData(141)]
    public void Shipped_text_table_holds_the_numbered_texts_in_English_and_Chinese(int id)
    {
        var t = GameDataTable.GetTableTextData(id);
        Assert.NotNull(t);
        Assert.False(string.IsNullOrWhiteSpace(t.EN));
        Assert.False(string.IsNullOrWhiteSpace(t.CN));
    }

    [Fact]
    public void Records_keep_the_file_order_not_the_id_order()
    {
        var json = UseContentCopy();
        // The ids 30, 4, 17 are in neither rising nor falling order, so sorting the map either way
        // would break the expected sequence.
        File.WriteAllText(Path.Combine(json, "TableColorList.json"), """
            { "30": { "ID": 30, "ColorValue": "112233" },
              "4":  { "ID": 4,  "ColorValue": "445566" },
              "17": { "ID": 17, "ColorValue": "778899" } }
            """);
        // Sorted by id (2, 5, 9) the SceneIDs would read 1, 2, 3; file order gives 3, 1, 2.
        File.WriteAllText(Path.Combine(json, "TableScene.json"), """
            { "9": { "ID": 9, "SceneID": 3 }, "2": { "ID": 2, "SceneID": 1 }, "5": { "ID": 5, "SceneID": 2 } }
            """);
        var m = DataModuleManager._instance;
        Assert.Equal(new[] { 30, 4, 17 }, m.TableColorListData_Dictionary.Keys);
        Assert.Equal(new[] { "112233", "445566", "778899" }, m.TableColorListData_Dictionary.Values.Select(c => c.ColorValue));
        Assert.Equal(new[] { 3, 1, 2 }, m.TableSceneData_Dictionary.Values.Select(s => s.SceneID));
        Assert.Equal("445566", m.TableColorListData_Dictionary[4].ColorValue);
    }

    [Fact]
    public void Fields_are_read_by_name_and_absent_fields_keep_their_defaults()
    {
        var json = UseContentCopy();
        // Leaves out NameNumber, PreviewInterfaceBigScale and MallLink, which must come out as 0,
        // 0 and null, and adds a field the record lacks, which must not stop the load. 1.25 and
        // 0.5 are exact in binary, so comparing floats for equality works.
        File.WriteAllText(Path.Combine(json, "TableSceneModel.json"), """
            { "7": { "ID": 7, "SceneName": "Kettle", "HomePageModelScale": 1.25, "UnlockParam1": 0.5, "Unknown": 3 } }
            """);
        var r = GameDataTable.GetTableSceneModelData(7);
        Assert.NotNull(r);
        Assert.Equal("Kettle", r.SceneName);
        Assert.Equal(1.25f, r.HomePageModelScale);
        Assert.Equal(0.5f, r.UnlockParam1);
        Assert.Equal(0, r.NameNumber);
        Assert.Equal(0f, r.PreviewInterfaceBigScale);
        Assert.Null(r.MallLink);
    }

    [Fact]
    public void Ids_missing_from_a_table_give_null()
    {
        // A lookup with an unknown id returns null and does not throw, so callers have to check.
        // These ids must stay unused in the shipped tables for the test to hold.
        Assert.Null(GameDataTable.GetTableTextData(-1));
        Assert.Null(GameDataTable.GetTableTextData(987654));
        Assert.Null(GameDataTable.GetTableSceneModelData(0));
        Assert.Null(GameDataTable.GetTableDrawingBoardDataData(999));
        Assert.Null(GameDataTable.GetTableGlobalVariableData(2));
    }

    [Fact]
    public void Global_variables_without_id_1_give_null()
    {
        var json = UseContentCopy();
        // A table without id 1 still loads; the gap shows only when that id is looked up.
        File.WriteAllText(Path.Combine(json, "TableGlobalVariable.json"), """{ "2": { "ID": 2, "VipRewardDiamond": 50 } }""");
        Assert.Null(GameDataTable.GetTableGlobalVariableData(1));
        Assert.Equal(50, GameDataTable.GetTableGlobalVariableData(2).VipRewardDiamond);
    }

    /// <summary>
    /// Yields a table name with the text to write into its file; null content means the file is
    /// deleted. Each table goes missing once, then each is broken in a different way.
    /// </summary>
    public static IEnumerable<object[]> BrokenTables()
    {
        foreach (var t in AllTables) yield return new object[] { t, null };
        yield return new object[] { "TableScene", "{ \"1\": { \"ID\": 1, " };
        yield return new object[] { "TableText", "" };
        // This and the "null" below are valid JSON, but not an object of records.
        yield return new object[] { "TableDecalList", "[1, 2, 3]" };
        yield return new object[] { "TableBG", "null" };
        // Here the key is not a number although the ID is; in the next case it is the other way
        // round.
        yield return new object[] { "TableColorList", "{ \"red\": { \"ID\": 1 } }" };
        yield return new object[] { "TableDrawingBoardData", "{ \"1\": { \"ID\": \"one\" } }" };
        // The trailing comma here and the comment line in the next case keep the parser strict:
        // settings that tolerate either would make that case fail.
        yield return new object[] { "TableGlobalVariable", "{ \"1\": { \"ID\": 1 }, }" };
        yield return new object[] { "TableSceneModel", "// models\n{ }" };
    }

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_missing_or_broken_table_stops_loading_with_an_error_naming_it(string table, string content)
    {
        var json = UseContentCopy();
        var file = Path.Combine(json, table + ".json");
        if (content == null) File.Delete(file);
        else File.WriteAllText(file, content);

        // Loading happens inside the _instance getter, so the exception surfaces there. The file
        // has to be changed before this line.
        var e = Assert.Throws<TableLoadException>(() => DataModuleManager._instance);
        Assert.Equal(table, e.TableName);
        // The quotes matter: without them a message about "TableSceneModel" would also satisfy the
        // "TableScene" case.
        Assert.Contains("\"" + table + "\"", e.Message);
    }

    [Fact]
    public void Tables_are_read_once_and_later_loads_reuse_the_maps()
    {
        var json = UseContentCopy();
        var m = DataModuleManager._instance;
        var bg = m.TableBGData_Dictionary;
        // A missing file stops a load with an exception, so with the file gone the calls below
        // succeed only if the map in memory is reused.
        File.Delete(Path.Combine(json, "TableBG.json"));
        m.LoadAllDataModule();
        Assert.Same(bg, m.TableBGData_Dictionary);
        Assert.Same(bg, TableBGData.loadAllData());
        Assert.Same(m, DataModuleManager._instance);
    }

    [Fact]
    public void A_registration_without_a_record_type_is_logged_and_skipped()
    {
        var m = DataModuleManager._instance;
        Log.Clear();
        // The part before "_Dictionary" is taken as the record type's name. Only the first entry
        // produces an error; the one without the separator and the one with nothing before it add
        // none. The list is compared whole, so a second error would fail the test.
        m.LoadRegistrations(new[] { "TableNopeData_Dictionary", "NoSeparator", "_Dictionary", "TableBGData_Dictionary" });
        var errors = Log.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToList();
        Assert.Equal(new[] { "TableNopeData Can not Find!\n 检查：是否使用了名空间DataModule，_Dictionary前缀是否为类名" }, errors);
        Assert.NotNull(m.TableBGData_Dictionary);
    }
}
