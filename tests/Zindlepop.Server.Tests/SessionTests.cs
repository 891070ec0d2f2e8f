using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Zindlepop.Server.Tests;

/// <summary>A whole community session against a real server, first on SQLite, then on PostgreSQL.</summary>
public abstract class SessionTestsBase
{
    // Bob shares eleven models in a row, more than a player's default upload burst.
    protected static Dictionary<string, string> Limits => new() { ["upload_burst"] = "20" };

    protected static async Task RunSession(TestServer t)
    {
        // Social stand-in: a returning name gets its own id back.
        var alice = await t.LoginAsync("Alice");
        var bob = await t.LoginAsync("Bob");
        Assert.Matches("^[1-9][0-9]{15}$", alice.Id);
        Assert.NotEqual(alice.Id, bob.Id);
        var aliceAgain = await t.LoginAsync("Alice");
        Assert.Equal(alice.Id, aliceAgain.Id);
        Assert.NotEqual(alice.SocialToken, aliceAgain.SocialToken);

        // Two models by Alice, eleven by Bob: thirteen in all.
        var tex1 = Pictures.Texture(1);
        var tex2 = Pictures.Texture(2);
        var a1 = await t.UploadAsync(alice, "Car_01", (tex1, new[] { "Body", "Wheel_FL" }), (tex2, new[] { "Roof" }));
        var a2 = await t.UploadAsync(alice, "Dress_02", (tex1, new[] { "Skirt" }));
        var bobs = new List<int>();
        for (int i = 0; i < 11; i++) bobs.Add(await t.UploadAsync(bob, i % 2 == 0 ? "Car_01" : "Cake_03", (Pictures.Texture((uint)(10 + i)), new[] { "Part" })));
        // Equal pictures are stored once: preview + tex1 + tex2 + eleven of Bob's textures.
        Assert.Equal(1 + 2 + 11, await t.StoredPicturesAsync());

        // Latest: 13 records, pages of 6, 6 and 1, newest first; past the end an empty page.
        var seen = new List<int>();
        foreach (var (page, count) in new[] { (1, 6), (2, 6), (3, 1), (4, 0) })
        {
            var p = await t.GetAsync($"api/v2/latest?page_index={page}&page_size=6");
            Assert.Equal(200, (int)p["code"]);
            Assert.Equal(13, (int)p["data"]["total_records"]);
            Assert.Equal(page, (int)p["data"]["page_index"]);
            Assert.Equal(6, (int)p["data"]["page_size"]);
            var z = p["data"]["zindles"].AsArray();
            Assert.Equal(count, z.Count);
            seen.AddRange(z.Select(e => (int)e["id"]));
        }
        var all = new[] { a1, a2 }.Concat(bobs).ToList();
        Assert.Equal(all.OrderByDescending(x => x), seen);

        // Likes: once per player and model; a repeat still answers 200 and changes nothing.
        foreach (var expected in new[] { 1, 1 })
        {
            var (status, like) = await t.SendAsync(HttpMethod.Post, "api/v2/like", bob.Bearer, TestServer.Json(new JsonObject { ["id"] = a2 }));
            Assert.Equal(200, status);
            Assert.Equal(a2, (int)like["data"]["id"]);
            Assert.Equal(expected, (int)like["data"]["likeCount"]);
        }
        Assert.Equal(200, (await t.SendAsync(HttpMethod.Post, "api/v2/like", alice.Bearer, TestServer.Json(new JsonObject { ["id"] = a2 }))).Status);
        Assert.Equal(200, (await t.SendAsync(HttpMethod.Post, "api/v2/like", alice.Bearer, TestServer.Json(new JsonObject { ["id"] = bobs[0] }))).Status);

        // Hot: by likes, then newest; "liked" is the asker's own.
        var hot = (await t.GetAsync("api/v2/hotest?page_index=1&page_size=6", bob.Bearer))["data"];
        var hotIds = hot["zindles"].AsArray().Select(e => (int)e["id"]).ToList();
        Assert.Equal(a2, hotIds[0]);
        Assert.Equal(bobs[0], hotIds[1]);
        Assert.Equal(bobs[10], hotIds[2]);
        Assert.Equal(new[] { 1, 2, 3 }, hot["zindles"].AsArray().Take(3).Select(e => (int)e["listRank"]));
        Assert.True((bool)hot["zindles"][0]["liked"]);
        Assert.False((bool)hot["zindles"][1]["liked"]);
        Assert.Equal(2, (int)hot["zindles"][0]["likeCount"]);
        Assert.Equal("Alice", (string)hot["zindles"][0]["createdByName"]);
        Assert.Equal(alice.Id, (string)hot["zindles"][0]["createdBy"]);
        var anonymous = (await t.GetAsync("api/v2/hotest?page_index=1&page_size=6"))["data"]["zindles"][0];
        Assert.False((bool)anonymous["liked"]);

        // One user's models, newest first, with that user's name.
        var user = (await t.GetAsync($"api/v2/user/{alice.Id}?page_index=1&page_size=6"))["data"];
        Assert.Equal(2, (int)user["total_records"]);
        Assert.Equal(new[] { a2, a1 }, user["zindles"].AsArray().Select(e => (int)e["id"]));
        Assert.Equal(alice.Id, (string)user["user"]["id"]);
        Assert.Equal("Alice", (string)user["user"]["username"]);

        // One catalogue model's ranking and its top entry.
        var rank = (await t.GetAsync("api/v2/model/Car_01?page_index=1&page_size=6"))["data"];
        Assert.Equal(7, (int)rank["total_records"]);
        Assert.Equal(bobs[0], (int)rank["zindles"][0]["id"]);
        Assert.All(rank["zindles"].AsArray(), e => Assert.Equal("Car_01", (string)e["modelName"]));
        var top = await t.GetAsync("api/v2/top_model/Car_01");
        Assert.Equal(bobs[0], (int)top["data"]["id"]);
        Assert.Equal(404, (int)(await t.GetAsync("api/v2/top_model/Nothing_Shared"))["code"]);

        // Likes received: Alice's two models got two likes; only Alice may read or clear her count.
        var give = await t.GetAsync($"api/v2/user_notification/{alice.Id}", alice.Bearer);
        Assert.Equal(alice.Id, (string)give["data"]["userId"]);
        Assert.Equal(2, (int)give["data"]["likeCount"]);
        Assert.Equal(403, (await t.SendAsync(HttpMethod.Get, $"api/v2/user_notification/{alice.Id}", bob.Bearer)).Status);
        Assert.Equal(403, (await t.SendAsync(HttpMethod.Delete, $"api/v1/user_notification/{alice.Id}", bob.Bearer)).Status);
        Assert.Equal(401, (await t.SendAsync(HttpMethod.Delete, $"api/v1/user_notification/{alice.Id}", null)).Status);
        Assert.Equal(2, (int)(await t.GetAsync($"api/v2/user_notification/{alice.Id}", alice.Bearer))["data"]["likeCount"]);
        Assert.Equal(200, (await t.SendAsync(HttpMethod.Delete, $"api/v1/user_notification/{alice.Id}", alice.Bearer)).Status);
        Assert.Equal(0, (int)(await t.GetAsync($"api/v2/user_notification/{alice.Id}", alice.Bearer))["data"]["likeCount"]);

        // Details give the textures back, byte for byte, under their content-hash names.
        var detail = (await t.GetAsync($"api/v2/detail/{a1}", bob.Bearer))["data"];
        Assert.Equal("Car_01", (string)detail["modelName"]);
        Assert.Equal("BG_01", (string)detail["bgName"]);
        var subs = detail["_submodelList"].AsArray();
        Assert.Equal(2, subs.Count);
        Assert.Equal(new[] { "Body", "Wheel_FL" }, subs[0]["submodelList"].AsArray().Select(n => (string)n));
        foreach (var (sub, png) in new[] { (subs[0], tex1), (subs[1], tex2) })
        {
            var url = (string)sub["texture"];
            Assert.EndsWith("/" + Convert.ToHexStringLower(SHA256.HashData(png)) + ".png", url);
            Assert.Equal(png, await t.Http.GetByteArrayAsync(url));
        }
        Assert.Equal(Pictures.Preview, await t.Http.GetByteArrayAsync((string)detail["modelPreview"]));

        // Deleting: not someone else's, but one's own.
        var (refused, refusal) = await t.SendAsync(HttpMethod.Post, "api/v2/delete", bob.Bearer, TestServer.Json(new JsonObject { ["id"] = a1 }));
        Assert.Equal(403, refused);
        Assert.Equal(403, (int)refusal["code"]);
        Assert.Equal(200, (int)(await t.GetAsync($"api/v2/detail/{a1}"))["code"]);
        Assert.Equal(200, (await t.SendAsync(HttpMethod.Post, "api/v2/delete", bob.Bearer, TestServer.Json(new JsonObject { ["id"] = bobs[5] }))).Status);
        Assert.Equal(404, (int)(await t.GetAsync($"api/v2/detail/{bobs[5]}"))["code"]);
        Assert.Equal(12, (int)(await t.GetAsync("api/v2/latest?page_index=1&page_size=6"))["data"]["total_records"]);

        // A restart keeps everything, tokens included (the signing key stays in the data folder).
        await t.RestartAsync();
        Assert.Equal(12, (int)(await t.GetAsync("api/v2/latest?page_index=1&page_size=6"))["data"]["total_records"]);
        var after = (await t.GetAsync($"api/v2/detail/{a2}", bob.Bearer))["data"];
        Assert.Equal(2, (int)after["likeCount"]);
        Assert.True((bool)after["liked"]);
        var (stillOk, _) = await t.SendAsync(HttpMethod.Post, "api/v2/like", alice.Bearer, TestServer.Json(new JsonObject { ["id"] = bobs[1] }));
        Assert.Equal(200, stillOk);
        Assert.Equal(alice.Id, (await t.LoginAsync("Alice")).Id);
        // The picture is still served under its name, now on the new server's address.
        Assert.Equal(tex2, await t.Http.GetByteArrayAsync(t.Server.Url + new Uri((string)subs[1]["texture"]).AbsolutePath));

        // No token, social or bearer, ever reached the log.
        var log = string.Join("\n", t.Log.Lines);
        Assert.Contains("fbx_upload", log);
        foreach (var secret in new[] { alice.SocialToken, alice.Bearer, bob.SocialToken, bob.Bearer, aliceAgain.SocialToken, aliceAgain.Bearer })
            Assert.DoesNotContain(secret, log);
    }
}

public sealed class SqliteSessionTests : SessionTestsBase
{
    [Fact]
    public async Task Whole_session_on_sqlite()
    {
        await using var t = await TestServer.StartAsync(overrides: Limits);
        await RunSession(t);
        // The file is in WAL mode (kept in the file itself).
        await using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(t.DataDir, "community.db") + ";Pooling=False");
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", (string)await cmd.ExecuteScalarAsync());
    }
}

public sealed class PostgresSessionTests : SessionTestsBase
{
    [PostgresFact]
    public async Task Whole_session_on_postgres()
    {
        await using var db = await PostgresTestDatabase.CreateAsync();
        await using (var t = await TestServer.StartAsync(db.ConnectionString, Limits))
        {
            await RunSession(t);
        }
        // A second server on the same database, with a data folder of its own, still sees the shared records.
        await using var other = await TestServer.StartAsync(db.ConnectionString);
        Assert.Equal(12, (int)(await other.GetAsync("api/v2/latest?page_index=1&page_size=6"))["data"]["total_records"]);
    }
}
