using Zindlepop.Engine;

namespace Zindlepop.App;

/// <summary>Brings the game up on a host and runs it until it ends; shared by the desktop and the tests.</summary>
public static class GameApp
{
    public const string LogFile = "zindlepop.log";

    /// <summary>
    /// Applies the log level, opens the log file of the data folder and writes the run's first line.
    /// The desktop calls it before it opens the window, so the window's and sound device's own
    /// start-up lines already follow the level and land in the file.
    /// </summary>
    public static void StartLog(string dataDir, LogLevel level, string host)
    {
        Debug.Level = level;
        var dir = dataDir ?? Application.DefaultDataPath();
        Debug.OpenLogFile(Path.Combine(dir, LogFile));
        Debug.LogRunStart($"zindlepop {Application.version} starting: data folder {Path.GetFullPath(dir)}, host {host}, " +
                          $"{System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
    }

    /// <summary>Prepares the engine for a run in <paramref name="dataDir"/> and opens the boot scene.</summary>
    public static void Boot(string dataDir, LogLevel level = LogLevel.Info, string host = "headless")
    {
        Runtime.Reset();
        Artwork.ArtworkAssets.RegisterAll();
        Application.persistentDataPath = dataDir ?? Application.DefaultDataPath();
        var logPath = Path.GetFullPath(Path.Combine(Application.persistentDataPath, LogFile));
        if (Debug.LogFilePath is { } open && Path.GetFullPath(open) == logPath) Debug.Level = level;
        else StartLog(Application.persistentDataPath, level, host);
        var settings = GameSettings.Current;
        if (string.IsNullOrEmpty(settings.GameServerUrl) || IsLoopback(settings.GameServerUrl))
        {
            // The community lives on this machine: it is reachable whatever the network says.
            Application.ReachabilityProvider = () => NetworkReachability.ReachableViaLocalAreaNetwork;
            // Started now, so the first community request does not wait for it.
            if (string.IsNullOrEmpty(settings.GameServerUrl)) EmbeddedServer.StartInBackground();
        }
        PX_SDK.PluginFactory ??= () => new DesktopPlugin(Application.persistentDataPath, settings.PackageName);
        // Tables first: a missing or broken table is a packaging error and stops the start here.
        var tables = DataModuleManager._instance;
        tables.LoadAllDataModule();
        Debug.Log($"tables loaded: TableText {tables.TableTextData_Dictionary?.Count ?? 0}, TableScene {tables.TableSceneData_Dictionary?.Count ?? 0}, " +
                  $"TableSceneModel {tables.TableSceneModelData_Dictionary?.Count ?? 0}, TableDrawingBoardData {tables.TableDrawingBoardDataData_Dictionary?.Count ?? 0}, " +
                  $"TableColorList {tables.TableColorListData_Dictionary?.Count ?? 0}, TableDecalList {tables.TableDecalListData_Dictionary?.Count ?? 0}, " +
                  $"TableBG {tables.TableBGData_Dictionary?.Count ?? 0}, TableGlobalVariable {tables.TableGlobalVariableData_Dictionary?.Count ?? 0}");
        GameScenes.RegisterAll();
        Zindlepop.Content.CatalogueContent.Register();
        SUIFW.UiFormsContent.Register();
        PlayScreensContent.Register();
        HomeScreensContent.Register();
        CommunityScreens.Register();
        PaintingScript.Hook();
        ServiceForms.Register();
        SceneManager.LoadScene(GameScenes.Boot);
    }

    static bool IsLoopback(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.IsLoopback || u.Host == "localhost");

    /// <summary>Runs frames, the script or both; returns the process exit code.</summary>
    public static int Run(IHost host, CommandLine opts, TextWriter output)
    {
        var stats = opts.FrameStats ? new FrameStatsHost(host) : null;
        if (stats != null) host = stats;
        try
        {
            if (opts.PaintScene != null && PaintMode.Start(opts.PaintScene) is { } why)
            {
                Console.Error.WriteLine("zindlepop: " + why);
                return 2;
            }
            if (opts.ScriptFile != null)
            {
                var runner = new ScriptRunner(host, output);
                runner.RunFile(opts.ScriptFile);
                if (!runner.Quit && opts.Frames is int extra) runner.RunFrames(extra);
                return Application.exitCode;
            }
            int frames = 0;
            while (!Application.quitRequested)
            {
                if (opts.Frames is int n && frames >= n) break;
                if (!host.RunFrame()) break;
                frames++;
            }
            return Application.exitCode;
        }
        catch (ScriptExit e)
        {
            Console.Error.WriteLine(e.Message);
            return e.Code;
        }
        finally
        {
            if (stats != null) { output.WriteLine(stats.Summary()); output.Flush(); }
            // Lets the embedded community server close its store cleanly.
            EmbeddedServer.StopAsync().GetAwaiter().GetResult();
            host.Shutdown();
            Debug.CloseLogFile();
        }
    }
}
