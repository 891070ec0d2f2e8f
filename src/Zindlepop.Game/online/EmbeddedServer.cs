using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// The community server inside the game's own process, used when the game-server URL setting is empty,
/// so the community works offline on one machine. The game library does not know the server: the desktop
/// program puts its start function into <see cref="Starter"/>.
/// </summary>
public static class EmbeddedServer
{
    public const string FolderName = "community-server";

    /// <summary>
    /// Starts a server on a free loopback port with its data in the folder given; answers its base URL
    /// (no trailing "/") and the handle that stops it.
    /// </summary>
    public static Func<string, Task<(string Url, IAsyncDisposable Server)>> Starter;

    static Task<(string Url, IAsyncDisposable Server)> s_running;
    static readonly object s_lock = new();

    static EmbeddedServer() => Runtime.OnReset(() => StopAsync().GetAwaiter().GetResult());

    /// <summary>Starts the server if it is not running yet; the start goes on in the background.</summary>
    public static void StartInBackground()
    {
        lock (s_lock)
        {
            if (s_running != null || Starter == null) return;
            var dir = Path.Combine(Application.persistentDataPath, FolderName);
            var starter = Starter;
            s_running = Task.Run(() => starter(dir));
        }
    }

    /// <summary>True once the server has started, without waiting for it.</summary>
    public static bool IsStarted
    {
        get { lock (s_lock) return s_running is { IsCompletedSuccessfully: true }; }
    }

    /// <summary>The running server's URL, waiting for its start; "" when there is none or it failed to start.</summary>
    public static string WaitForUrl()
    {
        StartInBackground();
        Task<(string Url, IAsyncDisposable Server)> running;
        lock (s_lock) running = s_running;
        if (running == null)
        {
            Debug.LogError("~~~community server: no game-server URL is set and this build has no embedded server");
            return "";
        }
        try
        {
            return running.GetAwaiter().GetResult().Url;
        }
        catch (Exception e)
        {
            Debug.LogError("~~~community server: the embedded server did not start: " + e.Message);
            return "";
        }
    }

    public static async Task StopAsync()
    {
        Task<(string Url, IAsyncDisposable Server)> running;
        lock (s_lock)
        {
            running = s_running;
            s_running = null;
        }
        if (running == null) return;
        try
        {
            var (_, server) = await running;
            await server.DisposeAsync();
        }
        catch (Exception e)
        {
            Debug.LogWarning("community server: stop: " + e.Message);
        }
    }
}
