/*
 * Runs two servers, a and b, against one PostgreSQL database and checks that what is done through
 * one holds on the other. The first test follows a model from sign-in through upload, likes and
 * deletion, switching servers at each step. The second sends uploads and deletes that share
 * pictures at the same moment, to show that the transactions don't block each other. The last one
 * covers how the connection string is given and when a warning is logged. Each test creates its
 * own database and disposes it after the servers.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Zindlepop.Server.Tests;

/// <summary>Several servers on one PostgreSQL database, each with a data folder of its own, behave as one.</summary>
public sealed class TwoInstanceTests
{
    [PostgresFact]
    public async Task Two_servers_on_one_database_share_accounts_models_pictures_and_likes()
    {
        await using var db = await PostgresTestDatabase.CreateAsync();
        // Only a gets a larger upload_burst; b runs with the harness defaults.
        await using var a = await TestServer.StartAsync(db.ConnectionString, new() { ["upload_burst"] = "20" });
        await using var b = await TestServer.StartAsync(db.ConnectionString);
        Assert.NotEqual(a.DataDir, b.DataDir);

        // An account made through one signs in through the other; its token works on both.
        var owner = await a.LoginAsync("Owner");
        // LoginAsync registers first, so b has to answer Conflict for a name it learned only from
        // the database, and the sign-in that follows must give the same id.
        Assert.Equal(owner.Id, (await b.LoginAsync("Owner")).Id);
        var texture = Pictures.Texture(300);
        var model = await a.UploadAsync(owner, "Car_01", (texture, new[] { "Body" }));
        Assert.Equal(200, (await b.SendAsync(HttpMethod.Get, $"api/v2/user_notification/{owner.Id}", owner.Bearer)).Status);

        // Listed and served through the other, which never saw the upload (and has no picture files).
        var latest = (await b.GetAsync("api/v2/latest?page_index=1&page_size=6"))["data"];
        Assert.Equal(model, (int)latest["zindles"][0]["id"]);
        var detail = (await b.GetAsync($"api/v2/detail/{model}"))["data"];
        var textureUrl = (string)detail["_submodelList"][0]["texture"];
        // Picture links are built with the address of the server that was asked, not the one that
        // took the upload.
        Assert.StartsWith(b.Server.Url, textureUrl);
        Assert.Equal(texture, await b.Http.GetByteArrayAsync(textureUrl));
        Assert.Equal(Pictures.Preview, await b.Http.GetByteArrayAsync((string)detail["modelPreview"]));
        // With PostgreSQL the picture bytes are rows in the database, so serving one must not
        // leave a file in b's folder.
        Assert.Empty(b.PictureFiles());

        // Twenty players like it through both servers at once, each twice (once through each): 20 likes, exactly.
        var fans = new List<TestServer.Player>();
        // Gives the names "Fan a" to "Fan t", registered alternately through a and b.
        for (int i = 0; i < 20; i++) fans.Add(await (i % 2 == 0 ? a : b).LoginAsync($"Fan {(char)('a' + i)}"));
        // A lazy query: nothing is sent until Task.WhenAll enumerates it, which starts the 40
        // requests together.
        var likes = fans.SelectMany(f => new[] { a, b }.Select(server =>
            server.SendAsync(HttpMethod.Post, "api/v2/like", f.Bearer, TestServer.Json(new JsonObject { ["id"] = model }))));
        var answers = await Task.WhenAll(likes);
        Assert.All(answers, x => Assert.Equal(200, x.Status));
        // Answers sent along the way carry lower counts, so only the highest is compared. A second
        // like that counted would push it past 20, and a lost one would leave it short.
        Assert.Equal(20, answers.Max(x => (int)x.Body["data"]["likeCount"]));
        foreach (var server in new[] { a, b })
        {
            Assert.Equal(20, (int)(await server.GetAsync($"api/v2/detail/{model}"))["data"]["likeCount"]);
            Assert.Equal(20, (int)(await server.GetAsync($"api/v2/user_notification/{owner.Id}", owner.Bearer))["data"]["likeCount"]);
        }

        // Deleted through the other: its picture is gone for both.
        Assert.Equal(200, (await b.SendAsync(HttpMethod.Post, "api/v2/delete", owner.Bearer, TestServer.Json(new JsonObject { ["id"] = model }))).Status);
        foreach (var server in new[] { a, b })
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await server.Http.GetAsync(new Uri(textureUrl).AbsolutePath.TrimStart('/'))).StatusCode);
    }

    [PostgresFact]
    public async Task Uploads_and_deletes_sharing_pictures_in_any_order_through_both_servers_all_go_through()
    {
        await using var db = await PostgresTestDatabase.CreateAsync();
        // Limits are lifted on both servers, since a refused upload would show up as a status
        // other than 200 and hide what is tested here.
        var lifted = new Dictionary<string, string> { ["upload_burst"] = "100", ["uploads_per_minute_per_address"] = "1000", ["max_concurrent_uploads"] = "16" };
        await using var a = await TestServer.StartAsync(db.ConnectionString, lifted);
        await using var b = await TestServer.StartAsync(db.ConnectionString, lifted);
        var p = await a.LoginAsync("Painter");
        // The same pictures counted in opposite orders by transactions at once: without one order they lock each other.
        var pics = Enumerable.Range(0, 4).Select(i => Pictures.Texture((uint)(400 + i))).ToArray();
        var kept = await a.UploadAsync(p, "Car_01", (pics[0], new[] { "Body" }));
        var doomed = new List<int>();
        // These six models exist before the race and use pictures 3 and 2, so deleting them lowers
        // counts that the uploads raise at the same time.
        for (int i = 0; i < 6; i++) doomed.Add(await b.UploadAsync(p, "Car_01", (pics[3], new[] { "Body" }), (pics[2], new[] { "Roof" })));
        var work = new List<Task<(int Status, JsonNode Body)>>();
        for (int i = 0; i < 24; i++)
        {
            // Even rounds go to a with pictures 0 to 3, odd rounds to b with 3 to 0. The first
            // picture of the order is also sent as the preview, so one upload uses it twice.
            var order = i % 2 == 0 ? new[] { 0, 1, 2, 3 } : new[] { 3, 2, 1, 0 };
            var body = TestServer.UploadBody(p.Id, "Car_01", order.Select(k => pics[k]).First(),
                order.Select(k => (pics[k], new[] { "Part" + k })).ToArray());
            work.Add((i % 2 == 0 ? a : b).SendAsync(HttpMethod.Post, "api/v2/fbx_upload", p.Bearer, TestServer.Json(body)));
        }
        // Even positions are deleted through b, odd ones through a. With the 24 uploads that makes
        // 30 requests under way together.
        foreach (var (id, i) in doomed.Select((id, i) => (id, i)))
            work.Add((i % 2 == 0 ? b : a).SendAsync(HttpMethod.Post, "api/v2/delete", p.Bearer, TestServer.Json(new JsonObject { ["id"] = id })));
        var answers = await Task.WhenAll(work);
        Assert.All(answers, x => Assert.True(x.Status == 200, x.Body?.ToJsonString()));
        // Looks at the log as well as the answers, so an error that was logged but still answered
        // with 200 is caught.
        Assert.DoesNotContain(a.Log.Lines.Concat(b.Log.Lines), l => l.StartsWith("Error"));
        // The kept model plus 24 uploads; the six doomed ones must be gone.
        Assert.Equal(25, (await a.Server.Store.CountsAsync()).Models);
        // Every picture is still served, by both.
        var detail = (await b.GetAsync($"api/v2/detail/{kept}"))["data"];
        foreach (var server in new[] { a, b })
            Assert.Equal(pics[0], await server.Http.GetByteArrayAsync(new Uri((string)detail["_submodelList"][0]["texture"]).AbsolutePath.TrimStart('/')));
    }

    [PostgresFact]
    public async Task The_connection_string_comes_from_a_setting_and_a_password_on_the_command_line_is_warned_about()
    {
        await using var db = await PostgresTestDatabase.CreateAsync();
        // The first argument is the name of a setting, and the override under that name holds the
        // real connection string.
        await using (var named = await TestServer.StartAsync("community_db", new() { ["community_db"] = db.ConnectionString }))
        {
            Assert.StartsWith("PostgreSQL", named.Server.Store.Describe);
            Assert.DoesNotContain(named.Log.Lines, l => l.Contains("command line"));
            Assert.DoesNotContain(named.Log.Lines, l => l.Contains(new NpgsqlConnectionStringBuilder(db.ConnectionString).Password));
        }
        var dir = Directory.CreateTempSubdirectory("zp-pg-cli-").FullName;
        try
        {
            var log = new CapturedLog();
            // Built by hand because TestServer does not set PostgresFromCommandLine, the flag that
            // brings the warning.
            var options = new ServerOptions
            {
                Urls = "http://127.0.0.1:0", DataDir = dir, Postgres = db.ConnectionString, PostgresFromCommandLine = true,
                ConfigureLogging = l => l.AddProvider(log),
            };
            await using (await ServerHost.StartAsync(options))
            {
                Assert.Contains(log.Lines, l => l.StartsWith("Warning") && l.Contains("command line") && l.Contains("ZINDLEPOP_SERVER_POSTGRES"));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
