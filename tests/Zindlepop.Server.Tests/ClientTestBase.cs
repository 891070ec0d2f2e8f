using System.Text.Json.Nodes;
using Zindlepop.App;
using Zindlepop.Engine;

namespace Zindlepop.Server.Tests;

/// <summary>The engine keeps its state in statics: the game-side tests run one at a time.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection { }

/// <summary>The game booted headless in a fresh data folder, talking to a real server on loopback.</summary>
[Collection("engine")]
public abstract class ClientTestBase : IAsyncLifetime
{
    protected TestServer Server;
    protected string GameDir;
    protected HeadlessHost Host;
    protected readonly List<(LogLevel Level, string Text)> Log = new();
    protected readonly List<WebRequest> Sent = new();

    protected virtual string GameServerUrl => Server.Server.Url;

    public virtual async Task InitializeAsync()
    {
        Server = await TestServer.StartAsync(overrides: new() { ["upload_burst"] = "20" });
        GameDir = Directory.CreateTempSubdirectory("zp-client-test-").FullName;
        File.WriteAllText(Path.Combine(GameDir, GameSettings.FileName), new JsonObject { ["game_server_url"] = GameServerUrl }.ToJsonString());
        Debug.LineLogged += OnLine;
        WebRequest.Sending += OnSending;
        BootGame();
    }

    void BootGame()
    {
        Host = new HeadlessHost();
        Application.contentPath = Path.Combine(AppContext.BaseDirectory, "content");
        GameApp.Boot(GameDir, LogLevel.Debug);
        Debug.WriteToStderr = false;
        Application.ReachabilityProvider = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(WaitFor(() => PX_Game.HasInstance && PX_Game._instance.GameState == EGameState.GameMain), "the game did not reach its home screen");
        // The home screen asks the ad-offer server for an offer once it is up: a test starts after that exchange.
        Assert.True(WaitFor(() => { lock (Sent) return Sent.Any(r => IsOfferRequest(r) && r.isDone); }), "the home screen did not ask for an offer");
        Host.RunFrames(2);
        lock (Sent) Sent.Clear();
    }

    /// <summary>Quits the game and starts it again on the same data folder, as a player restarting it would.</summary>
    protected void RestartGame()
    {
        Debug.CloseLogFile();
        Runtime.Reset();
        BootGame();
    }

    public virtual async Task DisposeAsync()
    {
        WebRequest.Sending -= OnSending;
        Debug.LineLogged -= OnLine;
        Debug.CloseLogFile();
        Runtime.Reset();
        await Server.DisposeAsync();
        try { Directory.Delete(GameDir, true); } catch (IOException) { }
    }

    void OnLine(LogLevel l, string t) { lock (Log) Log.Add((l, t)); }
    void OnSending(WebRequest r) { lock (Sent) Sent.Add(r); }

    /// <summary>Runs frames until the condition holds; answers come from other threads, so the bound is wall time.</summary>
    protected bool WaitFor(Func<bool> done, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            Host.RunFrame();
            Thread.Sleep(1);
        }
        return done();
    }

    protected static bool IsOfferRequest(WebRequest r) => r.url.Contains("/ads/v1/offer?", StringComparison.Ordinal);

    protected bool Logged(string text) { lock (Log) return Log.Any(l => l.Text.Contains(text)); }

    protected static PX_ServerCommunication Client => PX_ServerCommunication._instance;
    protected static PX_CommunitySystem Community => PX_CommunitySystem._instance;

    /// <summary>Sends, runs frames until the request is answered and its handler has had it; the answer's text.</summary>
    protected string Await(EPostType kind, Action send)
    {
        int before;
        lock (Sent) before = Sent.Count;
        send();
        WebRequest r = null;
        Assert.True(WaitFor(() => { lock (Sent) r = Sent.Skip(before).FirstOrDefault(x => x.isDone); return r != null; }), $"no answer for {kind}");
        // The request routine hands the answer on at its next step.
        Host.RunFrames(2);
        Assert.False(r.responseCode == 0, $"{kind} failed on the network: {r.error}");
        return r.text ?? "";
    }


    protected static JsonNode Json(string text) => JsonNode.Parse(text);

    /// <summary>Logs in through the social stand-in (as the social layer would) and then at the game server through the client.</summary>
    protected async Task<TestServer.Player> LoginThroughClient(string name)
    {
        var p = await Server.LoginAsync(name);
        var answer = Await(EPostType.FBLogin, () => Client.SendCommunication(EPostType.FBLogin, p.SocialToken, "", null, ""));
        Assert.Equal(200, (int)Json(answer)["code"]);
        // The record now holds the server's own bearer token for this player.
        var stored = PX_CoreData._instance._archivedData._jwtToken;
        Assert.Equal(200, (int)(await Server.GetAsync($"api/v2/user_notification/{p.Id}", stored))["code"]);
        return p;
    }
}
