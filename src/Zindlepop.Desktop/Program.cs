using Zindlepop.App;
using Zindlepop.Desktop.Host;
using Zindlepop.Engine;

namespace Zindlepop.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var opts = CommandLine.Parse(args, out var error);
        if (opts == null)
        {
            Console.Error.WriteLine("zindlepop: " + error);
            Console.Error.WriteLine("try 'zindlepop --help'");
            return 2;
        }
        if (opts.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (opts.AnalyticsReport)
        {
            var file = Path.Combine(opts.DataDir ?? Application.DefaultDataPath(), Zindlepop.DesktopPlugin.AnalyticsFile);
            try
            {
                Console.Write(Zindlepop.AnalyticsLog.Report(file));
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"zindlepop: cannot read {file}: {e.Message}");
                return 1;
            }
        }
        Zindlepop.DebugCommands.Enabled = opts.DebugMode;
        // Before the window: raylib's own start-up lines then follow the level and reach the file.
        GameApp.StartLog(opts.DataDir, opts.LogLevel, opts.Headless ? "headless" : "window");
        IHost host;
        if (opts.Headless)
        {
            host = new HeadlessHost();
        }
        else
        {
            var size = opts.Window ?? (540, 960);
            host = RaylibHost.Create(new RaylibHostOptions { Width = size.width, Height = size.height }, out var hostError);
            if (host == null)
            {
                Console.Error.WriteLine(hostError ?? RaylibHost.NoDisplayMessage);
                return 2;
            }
        }

        // Reminders go to the desktop's notification service while the player is away.
        using var notifications = Zindlepop.DesktopNotifications.ForSessionBus();
        Zindlepop.PX_PushLogic.ServiceFactory = () => notifications;
        // With no game server set, the game runs its own on loopback.
        Zindlepop.EmbeddedServer.Starter = Zindlepop.Server.ServerHost.StartEmbeddedAsync;
        try
        {
            GameApp.Boot(opts.DataDir, opts.LogLevel, opts.Headless ? "headless" : "window");
            // Pictures and sounds are made by code: start on them while the loading screen runs.
            _ = Zindlepop.Artwork.ArtworkAssets.WarmUpInBackground();
        }
        catch (Exception e) when (e is TableLoadException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("zindlepop: cannot start: " + e.Message);
            host.Shutdown();
            return 1;
        }
        return GameApp.Run(host, opts, Console.Out);
    }
}
