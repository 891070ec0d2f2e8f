/*
 * Boots the whole game headless against a temporary data folder and checks what start-up leaves in
 * memory and on disk. The cases are a first start, a second start on the same folder, an
 * unreadable player record and an unreadable data table. BootToGameMain does the booting and
 * waiting, except in the table case, where Boot itself must throw.
 */
using Zindlepop.App;
using Zindlepop.Engine;

namespace Zindlepop.Tests.Core;

public class StartupTests : GameTestBase
{
    [Fact]
    public void AFreshStartEndsOnTheHomeScreenWithANewPlayerRecord()
    {
        BootToGameMain();
        Assert.True(Logged("~~~Game Initialize success"));
        // The state change closed the loading form with the other normal forms.
        Assert.False(SUIFW.UIManager.GetInstance().GetUI("Test").IsShow());
        Assert.True(PX_Game._instance.IsInitDone);
        Assert.Equal(40, Application.targetFrameRate);
        // Start-up order: the catalogue finished before Init ran the services.
        Assert.Equal(1f, PX_SceneModelManager._instance._loading);
        Assert.True(PX_BrushManager._instance.IsInited && PX_ImagePooling._instance.IsInited && PX_FB._instance.IsInited);
        Assert.NotNull(SceneManager.GetSceneByName(GameScenes.Main));
        Assert.NotNull(SceneManager.GetSceneByName(GameScenes.Loading));
        Assert.NotNull(PX_Game._instance._modelTexture);

        // A separate store reads the record, so the values below come from the file and not from
        // the running game's memory.
        var store = new PX_FileReadWirte();
        store.Init("CharacterData");
        var rec = store.Read<ArchivedData_Character>();
        Assert.NotNull(rec);
        Assert.Equal(1000, rec._diamondNumber);
        Assert.Equal(999, rec._undoNumber);
        Assert.Equal(600, rec._ballTotalNumber);
        Assert.Equal(0, rec._languageIndex);
        Assert.True(rec._isAudio && rec._isAudioBGM && rec._isVibrate);
        Assert.True(PX_CoreData._instance._isFirstGame);
        var analytics = File.ReadAllText(Path.Combine(DataDir, DesktopPlugin.AnalyticsFile));
        Assert.Contains("\"NewUser\"", analytics);
    }

    [Fact]
    public void ASecondStartReadsTheRecordBack()
    {
        BootToGameMain();
        PX_CoreData._instance.AddDiamondNumber(-250);
        // Clears the engine's static state but not DataDir, so the 750 (1000 - 250) checked below
        // can only come from the saved record.
        Runtime.Reset();
        BootToGameMain();
        Assert.False(PX_CoreData._instance._isFirstGame);
        Assert.Equal(750, PX_CoreData._instance.Diamond);
    }

    [Fact]
    public void ADamagedRecordIsKeptAsideAndTheGameStarts()
    {
        // Written before the boot, under the name the game's own record uses.
        File.WriteAllText(Path.Combine(DataDir, "CharacterData"), "{ this is not a record");
        BootToGameMain();
        var aside = Directory.GetFiles(DataDir, "CharacterData.corrupt-*");
        Assert.Single(aside);
        // The old text must survive unchanged in the renamed file, while play starts again with a
        // new player's 1000 diamonds.
        Assert.Equal("{ this is not a record", File.ReadAllText(aside[0]));
        Assert.True(PX_CoreData._instance._isFirstGame);
        Assert.Equal(1000, PX_CoreData._instance.Diamond);
    }

    [Fact]
    public void AMissingTableStopsTheStartNamingIt()
    {
        // Works on a copy of the Json folder, as the content folder is shared with the other
        // tests.
        var content = NewDir();
        Directory.CreateDirectory(Path.Combine(content, "Json"));
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "Json")))
            File.Copy(f, Path.Combine(content, "Json", Path.GetFileName(f)));
        // The table file is present but breaks off in the middle, so it is the parsing that fails.
        File.WriteAllText(Path.Combine(content, "Json", "TableBG.json"), "{ \"1\": ");
        var saved = Application.contentPath;
        Application.contentPath = content;
        try
        {
            // Boot throws before any frame runs, and the message must name the table so that the
            // bad file can be found.
            var e = Assert.ThrowsAny<Exception>(() => GameApp.Boot(DataDir));
            Assert.Contains("TableBG", e.Message);
        }
        finally { Application.contentPath = saved; }
    }
}
