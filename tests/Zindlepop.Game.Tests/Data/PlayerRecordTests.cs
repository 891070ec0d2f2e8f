/*
 * Covers the player's record from first start to reload: defaults, saving, loading, damaged files
 * and the updates made through PX_CoreData. The usual path is to write or damage the file, call
 * Core.Init, change something, then read the file again through ReadStored. That separate read
 * matters because the singleton also holds the record in memory, so a missed save would not show
 * there. The clock is fixed for each test, which makes time stamps predictable.
 */
using System.Collections;
using System.Reflection;
using System.Text;
using Zindlepop.Engine;

namespace Zindlepop.Tests.Data;

public class PlayerRecordTests : DataTestBase
{
    /// <summary>
    /// Searched for in the log and in the file, so it has to be a text that nothing else would
    /// write.
    /// </summary>
    const string Token = "eyJhbGciOi.secret-token-7f3a.zz";
    static readonly DateTime Noon = new(2026, 12, 17, 12, 0, 0);

    /// <summary>
    /// The base class has already kept the old clock in a field by now and restores it in Dispose.
    /// </summary>
    public PlayerRecordTests() => PX_Time.Now = () => Noon;

    static PX_CoreData Core => PX_CoreData._instance;

    /// <summary>
    /// The minute stamp expected in a record: minutes since 1970 with their fraction, taken from
    /// the given time without any time zone shift.
    /// </summary>
    static double MinuteAt(DateTime t) => (t - new DateTime(1970, 1, 1)).TotalMinutes;

    /// <summary>A record whose every field (nested ones too) differs from a new player's.</summary>
    static ArchivedData_Character FullSample() => new()
    {
        _recordMinute = 29_000_123.75,
        _isAudio = false,
        _isAudioBGM = false,
        _languageIndex = 1,
        _gameNumber = 17,
        _windowsADIdentifier = 4242,
        _sceneUnlockInfo = new()
        {
            new SSceneUnlockInfo { _sceneID = 3, _sceneUnlockIndex = 2, _sceneSelectIndex = 1, _selectModelIndex = 1, _isAward = true, _unlockPer = 0.4567f },
            new SSceneUnlockInfo { _sceneID = 1, _sceneUnlockIndex = 5, _sceneSelectIndex = 4, _selectModelIndex = 2, _isAward = false, _unlockPer = 1f },
        },
        _sceneSortList = new() { 3, 1, 2 },
        _brushType = 1,
        _brushSize = 2,
        _paintIndex = 4,
        _decalIndex = 2,
        _bgIndex = 1,
        _diamondNumber = 321,
        _ballTotalNumber = 777,
        _paintBallUnlock = new() { true, false, true },
        _printingUnlock = new() { false, true },
        _bgUnlock = new() { true },
        _undoNumber = 12,
        _isVibrate = false,
        _isRateUs = -1,
        _guideInfo = new SNewbieGuideInfo { _guideStart = -1, _guidePaint = 2, _guideSlideColor = true, _guideGameOver = true, _guideUnlockModel = -1, _guideSelectBG = true, _guideShareModel = 1 },
        _colorUnlock = new() { false, false, true },
        _timeYear = 2026,
        _timeMonth = 12,
        _timeDay = 16,
        _isUploadModel = true,
        _jwtToken = Token,
    };

    /// <summary>
    /// Only public instance fields are walked. A property or a private field would pass through the
    /// comparisons below unnoticed.
    /// </summary>
    static IEnumerable<FieldInfo> Fields(Type t) => t.GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>
    /// Walks both records together and stops at the first difference, naming it by its path, such
    /// as "file._sceneUnlockInfo[0]._unlockPer".
    /// </summary>
    static void AssertSame(object expected, object actual, string path)
    {
        if (expected == null) { Assert.True(actual == null, path + " should be null"); return; }
        Assert.True(actual != null, path + " is null");
        var t = expected.GetType();
        // Plain values must be exactly equal, with no tolerance, so 0.4567f has to come back as
        // the same float.
        if (t.IsPrimitive || t == typeof(string)) { Assert.True(expected.Equals(actual), $"{path}: {expected} != {actual}"); return; }
        // Lists must agree in length and in order, entry by entry.
        if (expected is IList le)
        {
            var la = (IList)actual;
            Assert.True(le.Count == la.Count, path + ": list length");
            for (int i = 0; i < le.Count; i++) AssertSame(le[i], la[i], $"{path}[{i}]");
            return;
        }
        // Other types are taken apart field by field, since Equals on two separate objects would
        // as a rule compare references.
        foreach (var f in Fields(t)) AssertSame(f.GetValue(expected), f.GetValue(actual), path + "." + f.Name);
    }

    [Fact]
    public void The_sample_record_differs_from_a_new_one_in_every_field()
    {
        // Keeps the round-trip test honest when a field is added.
        void Check(object sample, object fresh, string path)
        {
            foreach (var f in Fields(sample.GetType()))
            {
                var s = f.GetValue(sample);
                var d = f.GetValue(fresh);
                // Lists are compared by length, because Equals on two List objects compares
                // references and would call them different even with the same content. A sample
                // list therefore needs another length than the default one.
                if (s is IList sl && d is IList dl) Assert.True(sl.Count != dl.Count, path + f.Name + " list equals the default");
                else Assert.False(Equals(s, d), path + f.Name + " equals the default");
            }
        }
        var r = FullSample();
        Check(r, new ArchivedData_Character(), "");
        // The outer pass sees a nested record only as one value, so its fields need a pass of
        // their own. Only the first entry is checked, as the second repeats a default: its
        // _isAward is false.
        Check(r._sceneUnlockInfo[0], new SSceneUnlockInfo(), "_sceneUnlockInfo.");
        Check(r._guideInfo, new SNewbieGuideInfo(), "_guideInfo.");
    }

    [Fact]
    public void Every_field_survives_a_save_and_a_load_at_the_next_start()
    {
        var sample = FullSample();
        var store = new PX_FileReadWirte();
        store.Init("CharacterData");
        store.Wirte(sample);

        // Checked first from the file and then as loaded by Init. The path prefix tells whether
        // the store or the loading lost a value.
        AssertSame(sample, ReadStored(), "file");

        Core.Init();
        Assert.False(Core._isFirstGame);
        // The minute stamp is compared too. It survives Init only because the sample holds unlock
        // records; without them Init would set a new stamp.
        AssertSame(sample, Core._archivedData, "loaded");
        Assert.Equal(ELanguage.CN, Core.Language);
    }

    [Fact]
    public void First_start_writes_a_new_players_record()
    {
        // The test proves nothing about a first start if a record is already there.
        Assert.False(File.Exists(CharacterDataPath));
        Core.Init();

        Assert.True(Core._isFirstGame);
        var r = ReadStored();
        Assert.NotNull(r);
        Assert.Equal(1000, r._diamondNumber);
        Assert.Equal(600, r._ballTotalNumber);
        Assert.Equal(999, r._undoNumber);
        Assert.True(r._isAudio && r._isAudioBGM && r._isVibrate);
        Assert.Equal((int)ELanguage.EN, r._languageIndex);
        Assert.Equal(ELanguage.EN, Core.Language);
        Assert.Equal(MinuteAt(Noon), r._recordMinute, 6);
        Assert.Null(r._jwtToken);
        // A missing file is a normal first start, so nothing may be set aside as damaged.
        Assert.Empty(Directory.GetFiles(DataDir, "CharacterData.corrupt-*"));
    }

    [Fact]
    public void A_second_start_reads_the_record_back()
    {
        Core.Init();
        // Nothing here calls SaveData, so both changes reach the next start only if they save
        // themselves.
        Core.Diamond = 1234;
        Core.RefreshRateUsIndex(2);

        // Stands for the end of the first run. The data folder has to be named again afterwards,
        // or the second Init would not look where the record lies.
        Runtime.Reset();
        Application.persistentDataPath = DataDir;
        PX_Time.Now = () => Noon.AddDays(1);
        Core.Init();

        Assert.False(Core._isFirstGame);
        Assert.Equal(1234, Core.Diamond);
        Assert.Equal(2, Core._archivedData._isRateUs);
    }

    /// <summary>
    /// Taking 2000 from 1000 gives 0, not -1000, and taking exactly 1000 is allowed.
    /// </summary>
    [Theory]
    [InlineData(1000, -5, 995)]
    [InlineData(1000, -2000, 0)]
    [InlineData(1000, -1000, 0)]
    [InlineData(1000, 250, 1250)]
    [InlineData(0, -1, 0)]
    public void Diamonds_never_go_below_zero(int start, int add, int expected)
    {
        Core.Init();
        Core.Diamond = start;
        Core.AddDiamondNumber(add);
        Assert.Equal(expected, Core.Diamond);
        Assert.Equal(expected, ReadStored()._diamondNumber);

        // The setter has the same floor as AddDiamondNumber, so a direct write of -5 is stored as
        // 0.
        Core.Diamond = -5;
        Assert.Equal(0, ReadStored()._diamondNumber);
    }

    /// <summary>
    /// A new record starts at 600. Writing 601 raises it, while 10 and -3 leave 600 in place. The
    /// getter gives -1 in each case and so never shows the stored count.
    /// </summary>
    [Theory]
    [InlineData(700, 700)]
    [InlineData(601, 601)]
    [InlineData(600, 600)]
    [InlineData(10, 600)]
    [InlineData(-3, 600)]
    public void Ball_number_reads_unlimited_and_only_a_larger_count_is_stored(int written, int stored)
    {
        Core.Init();
        // With the file gone, its presence after the assignment tells whether the setter wrote it.
        File.Delete(CharacterDataPath);
        Core.BallNumber = written;
        Assert.Equal(-1, Core.BallNumber);
        Assert.Equal(stored, Core._archivedData._ballTotalNumber);
        // Only a real change writes the file.
        Assert.Equal(stored != 600, File.Exists(CharacterDataPath));
    }

    [Fact]
    public void Setting_vibration_to_its_current_value_does_not_write_the_file()
    {
        Core.Init();
        File.Delete(CharacterDataPath);
        // A new player's vibration is already on, so this assignment changes nothing and the
        // deleted file must not come back.
        Core.IsVibrate = true;
        Assert.False(File.Exists(CharacterDataPath));

        Core.IsVibrate = false;
        // A real change saves the whole record, which also recreates the file deleted above.
        Assert.False(ReadStored()._isVibrate);
        Assert.False(Core.IsVibrate);
    }

    [Fact]
    public void Sound_switches_are_stored_and_reach_the_audio_player()
    {
        Core.Init();
        PX_AudioPlayback._instance.Init();
        // Fetched after the player's Init and kept, so the checks follow one and the same object
        // through both switches.
        var audioObject = PX_AudioPlayback._instance._audioObject;

        Core.AudioOn = false;
        Assert.False(audioObject.activeSelf);
        Assert.False(ReadStored()._isAudio);

        // Here only the stored value is checked. The main sound switch must also turn the player's
        // object off and on.
        Core.BGMAudioOn = false;
        Assert.False(ReadStored()._isAudioBGM);

        Core.AudioOn = true;
        Assert.True(audioObject.activeSelf);
        Assert.True(ReadStored()._isAudio);
    }

    [Fact]
    public void Changing_the_language_queues_one_event_delivered_on_the_next_delivery()
    {
        Core.Init();
        // Empties the queue of what Init put there, so that only the change made below is counted.
        PX_GameEvent._instance.DeliverQueue();
        var seen = new List<ELanguage>();
        PX_GameEvent._instance.RegisterEvent(EEventID.EID_ChangeLanguage, p => seen.Add(((EventParam<ELanguage>)p)._param), false);

        Core.Language = ELanguage.CN;
        // The setter saves at once but only queues the event: listeners hear nothing until the
        // queue is delivered.
        Assert.Empty(seen);
        Assert.Single(PX_GameEvent._instance._pendingList, e => e._eventID == EEventID.EID_ChangeLanguage);
        Assert.Equal((int)ELanguage.CN, ReadStored()._languageIndex);

        PX_GameEvent._instance.DeliverQueue();
        Assert.Equal(new[] { ELanguage.CN }, seen);
        // A second delivery must bring nothing, which shows that the event left the queue with the
        // first one.
        PX_GameEvent._instance.DeliverQueue();
        Assert.Single(seen);
        Assert.Equal(ELanguage.CN, Core.Language);
    }

    [Fact]
    public void Loading_a_stored_record_applies_its_language_and_queues_the_event()
    {
        var store = new PX_FileReadWirte();
        store.Init("CharacterData");
        // CN is chosen because a new player gets EN, so the language seen later can only come from
        // the file.
        store.Wirte(new ArchivedData_Character { _languageIndex = (int)ELanguage.CN });

        Core.Init();
        Assert.Equal(ELanguage.CN, Core.Language);
        // Nobody delivers the queue in this test, so the event raised by Init is still waiting and
        // can be inspected.
        var e = Assert.Single(PX_GameEvent._instance._pendingList, e => e._eventID == EEventID.EID_ChangeLanguage);
        Assert.Equal(ELanguage.CN, ((EventParam<ELanguage>)e._param)._param);
    }

    /// <summary>
    /// Five kinds of damage: no JSON at all, a list where the fields should be, a format number of
    /// 99, text in a number field, and JSON that breaks off early.
    /// </summary>
    public static IEnumerable<object[]> DamagedFiles()
    {
        yield return new object[] { "not a record at all" };
        yield return new object[] { "{\"format\": 1, \"type\": \"ArchivedData_Character\", \"data\": [1, 2]}" };
        yield return new object[] { "{\"format\": 99, \"type\": \"ArchivedData_Character\", \"data\": {}}" };
        yield return new object[] { "{\"format\": 1, \"data\": {\"_diamondNumber\": \"lots\"}}" };
        // Carries the token because a parser's error message may quote its input. The test below
        // checks that the token stays out of the log.
        yield return new object[] { "{\"format\": 1, \"data\": {\"_jwtToken\": \"" + Token + "\", \"_diamondNumber\": 5" };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_record_is_kept_aside_and_the_player_starts_new(string damaged)
    {
        File.WriteAllText(CharacterDataPath, damaged);

        Core.Init();

        Assert.True(Core._isFirstGame);
        // Exactly one copy is kept and its text is unchanged, so the player's data can still be
        // examined after the new record takes its place.
        var aside = Assert.Single(Directory.GetFiles(DataDir, "CharacterData.corrupt-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Equal(1000, ReadStored()._diamondNumber);
        Assert.Contains(Log, l => l.level == LogLevel.Error && l.text.StartsWith("~~~读取文件:"));
        // The log has to name the copy, or nobody would know where the old record went.
        Assert.Contains(Log, l => l.level == LogLevel.Error && l.text.Contains(Path.GetFileName(aside)));
        Assert.DoesNotContain(Log, l => l.text.Contains(Token));
    }

    [Fact]
    public void A_zero_length_record_counts_as_a_new_player_without_a_kept_copy()
    {
        // Reading a missing file also leaves an empty one behind, so zero length means no record
        // yet and not damage.
        File.WriteAllBytes(CharacterDataPath, Array.Empty<byte>());
        Core.Init();

        Assert.True(Core._isFirstGame);
        Assert.Empty(Directory.GetFiles(DataDir, "CharacterData.corrupt-*"));
        // The empty file has been replaced by a full record with a new player's values.
        Assert.Equal(999, ReadStored()._undoNumber);
        Assert.DoesNotContain(Log, l => l.text.StartsWith("~~~读取文件:"));
    }

    /// <summary>
    /// File.GetUnixFileMode is not supported on Windows, so this test needs a Unix-like system.
    /// </summary>
    [Fact]
    public void The_record_file_is_readable_by_its_owner_only()
    {
        Core.Init();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(CharacterDataPath));
        Core.Diamond = 5;
        // Checked again after a second save, because a save that puts a new file in place could
        // bring other permissions with it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(CharacterDataPath));
        // No hidden helper file may stay beside the record once a save is done.
        Assert.Empty(Directory.GetFiles(DataDir, ".CharacterData*"));
    }

    [Fact]
    public void The_login_token_is_stored_but_never_logged()
    {
        Core.Init();
        Core._archivedData._jwtToken = Token;
        // The token was put straight into the record, past any method that saves, so the save has
        // to be asked for.
        Core.SaveData();
        // Shows that the token really is in the file, so the start below loads it and the log has
        // a chance to leak it.
        Assert.Contains(Token, File.ReadAllText(CharacterDataPath, Encoding.UTF8));

        Runtime.Reset();
        Application.persistentDataPath = DataDir;
        Core.Init();
        Core.Language = ELanguage.CN;
        Core.UI_VipReward();
        Core.ClearData_Character();

        // An empty log would pass the next check without proving anything.
        Assert.NotEmpty(Log);
        Assert.DoesNotContain(Log, l => l.text.Contains(Token) || l.text.Contains("secret-token"));
    }

    [Fact]
    public void Writes_before_the_record_is_loaded_do_not_overwrite_it()
    {
        var store = new PX_FileReadWirte();
        store.Init("CharacterData");
        store.Wirte(new ArchivedData_Character { _diamondNumber = 55 });

        // Init has not run, so memory holds no loaded record. Saving now would replace the
        // player's 55 diamonds with defaults.
        Core.Diamond = 1;
        Core.IsVibrate = false;
        Assert.Equal(55, ReadStored()._diamondNumber);

        Core.Init();
        Assert.Equal(55, Core.Diamond);
    }

    /// <summary>
    /// In the first case there is no list at all, so its second value is not used.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void A_stored_record_gets_a_new_minute_stamp_only_without_unlock_records(bool hasList, bool listEmpty)
    {
        var rec = new ArchivedData_Character { _recordMinute = 5 };
        if (hasList) rec._sceneUnlockInfo = listEmpty ? new() : new() { new SSceneUnlockInfo { _sceneID = 1 } };
        var store = new PX_FileReadWirte();
        store.Init("CharacterData");
        store.Wirte(rec);

        Core.Init();
        // Only a record with at least one unlock entry keeps its stamp of 5. A null list and an
        // empty one both get the current minute.
        double expected = hasList && !listEmpty ? 5 : MinuteAt(Noon);
        Assert.Equal(expected, Core._archivedData._recordMinute, 6);
        Assert.Equal(expected, ReadStored()._recordMinute, 6);
    }

    /// <summary>
    /// Each case holds a name, the change to make, a reader and the expected value. Readers give a
    /// string or a number, because the test compares with Equals, which on lists would compare
    /// references.
    /// </summary>
    public static IEnumerable<object[]> RecordUpdates()
    {
        object[] Case(string name, Action<PX_CoreData> act, Func<ArchivedData_Character, object> read, object expected) =>
            new object[] { name, act, read, expected };
        yield return Case("unlock info", c => c.RefreshUnlockInfo(new() { new SSceneUnlockInfo { _sceneID = 9, _unlockPer = 0.5f } }),
            r => $"{r._sceneUnlockInfo.Count}:{r._sceneUnlockInfo[0]._sceneID}:{r._sceneUnlockInfo[0]._unlockPer}", "1:9:0.5");
        yield return Case("sort list", c => c.RefreshSceneSortInfo(new() { 2, 3 }), r => string.Join(",", r._sceneSortList), "2,3");
        // The arguments are brush type, paint index, brush size and decal index, and the text
        // lists them in that order.
        yield return Case("brush", c => c.RefreshBrushIndex(EBrushType.Decal, 3, EBrushSize.Small, 2),
            r => $"{r._brushType}/{r._paintIndex}/{r._brushSize}/{r._decalIndex}", "1/3/2/2");
        yield return Case("painting index", c => c.RefreshPaintingIndex(4), r => r._paintIndex, 4);
        yield return Case("decal index", c => c.RefreshDecalIndex(2), r => r._decalIndex, 2);
        // The first list goes to the paint balls and the second to the printings. Different
        // lengths would reveal a swap.
        yield return Case("unlock lists", c => c.RefreshDecalUnlock(new() { true, false }, new() { false, true, true }),
            r => string.Join(",", r._paintBallUnlock) + "|" + string.Join(",", r._printingUnlock), "True,False|False,True,True");
        // The lists are set first so that index 1 exists. Only that entry may then turn true.
        yield return Case("one colour", c => { c.RefreshDecalUnlock(new() { false, false }, new() { false }); c.RefreshPaintBallUnlock(1); },
            r => string.Join(",", r._paintBallUnlock), "False,True");
        // Two overloads share this name: the one with lists replaces both, the one with an index
        // unlocks a single printing.
        yield return Case("one decal", c => { c.RefreshDecalUnlock(new() { false }, new() { false, false }); c.RefreshDecalUnlock(0); },
            r => string.Join(",", r._printingUnlock), "True,False");
        yield return Case("background list", c => c.RefreshBGUnlock(new List<bool> { false, true }), r => string.Join(",", r._bgUnlock), "False,True");
        yield return Case("one background", c => { c.RefreshBGUnlock(new List<bool> { false, false }); c.RefreshBGUnlock(1); },
            r => string.Join(",", r._bgUnlock), "False,True");
        yield return Case("background index", c => c.RefreshBGIndex(2), r => r._bgIndex, 2);
        yield return Case("rate us", c => c.RefreshRateUsIndex(-1), r => r._isRateUs, -1);
        yield return Case("guide", c => c.RefreshNewbieGuide(new SNewbieGuideInfo { _guideStart = 3, _guideSelectBG = true }),
            r => $"{r._guideInfo._guideStart}/{r._guideInfo._guideSelectBG}", "3/True");
        yield return Case("colour unlock", c => c.RefreshColorUnlock(new() { true }), r => string.Join(",", r._colorUnlock), "True");
        // 42 is below a new record's 600 and is stored all the same, unlike a write through the
        // BallNumber setter.
        yield return Case("ball number", c => c.RefreshBallNumber(42), r => r._ballTotalNumber, 42);
        // Both calls add one play, so the counter goes from 0 to 2.
        yield return Case("play counter", c => { c.AddGameNormalNumber(); c.StartNewGame(); }, r => r._gameNumber, 2);
        // Two values are changed first, so that the return to 1000 and 0 shows the clearing at
        // work.
        yield return Case("clear", c => { c.Diamond = 3; c.RefreshBGIndex(2); c.ClearData_Character(); },
            r => $"{r._diamondNumber}/{r._bgIndex}", "1000/0");
    }

    [Theory]
    [MemberData(nameof(RecordUpdates))]
    public void Record_updates_store_and_save_at_once(string name, Action<PX_CoreData> act, Func<ArchivedData_Character, object> read, object expected)
    {
        Core.Init();
        act(Core);
        // Checked in memory and then on disk, so the message tells a wrong change from a missing
        // save.
        Assert.True(Equals(expected, read(Core._archivedData)), name + ": in memory");
        Assert.True(Equals(expected, read(ReadStored())), name + ": on disk");
    }

    [Fact]
    public void A_new_play_starts_with_zeroed_counters_and_time_counts_only_while_playing()
    {
        Core.Init();
        Core._curGameData._gameTime = 12f;
        Core._curGameData._reviveNum = 2;
        // Kept to show that a new play gets a new object. Code that holds on to the old one would
        // go on reading the last play's counters.
        var before = Core._curGameData;
        Core.StartNewGame();
        Assert.NotSame(before, Core._curGameData);
        Assert.Equal(0f, Core._curGameData._gameTime);
        Assert.Equal(0, Core._curGameData._reviveNum);
        Assert.Equal(1, ReadStored()._gameNumber);

        // No controller, so no play in progress: the data layer must not create one.
        Core.DoUpdate(0.025f);
        // If time also counted outside play, the 0.025 s step would show here.
        Assert.Equal(0f, Core._curGameData._gameTime);
        Assert.False(PX_Game.HasInstance);
    }
}
