/*
 * Checks the ad-offer and social endpoints over plain HTTP, with no game client involved. Each
 * test starts its own TestServer, sends requests to it, then compares the JSON answers with what
 * the server's store or log holds. The offer test writes offers.json into the server's data folder
 * between requests, so its steps depend on their order.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Zindlepop.Server.Pictures;

namespace Zindlepop.Server.Tests;

public sealed class AdOfferTests
{
    [Fact]
    public async Task Offers_come_from_the_operator_file_and_reports_are_recorded()
    {
        await using var t = await TestServer.StartAsync();
        var none = await t.GetAsync("ads/v1/offer?package_name=com.zindlepop.game&platform=android");
        Assert.Equal(200, (int)none["code"]);
        Assert.Empty(none["offers"].AsArray());

        File.WriteAllText(Path.Combine(t.DataDir, "offers.json"),
            """{"offers":[{"offer_id":7,"offer_name":"Puzzle","click_url":"https://store.example/p?aff={affid}","creative_url":"https://cdn.example/p.mp4"}]}""");
        var one = await t.GetAsync("ads/v1/offer?package_name=com.zindlepop.game&platform=android");
        var offer = one["offers"][0];
        Assert.Equal((7, "Puzzle", "https://store.example/p?aff={affid}", "https://cdn.example/p.mp4"),
            ((int)offer["offer_id"], (string)offer["offer_name"], (string)offer["click_url"], (string)offer["creative_url"]));

        // The text breaks off in the middle of a value, so it cannot be parsed. The server is not
        // restarted between these writes, so each answer has to reflect the file as it is now. A
        // damaged file must still give an answer with an empty offers array.
        File.WriteAllText(Path.Combine(t.DataDir, "offers.json"), "{\"offers\": [ {\"offer_id\": ");
        var broken = await t.GetAsync("ads/v1/offer?package_name=x&platform=android");
        Assert.NotEqual(200, (int)broken["code"]);
        Assert.Empty(broken["offers"].AsArray());
        Assert.Contains(t.Log.Lines, l => l.Contains("offers.json") && l.Contains("unreadable"));

        // Each report carries its time under a key of its own, which is why the key travels with
        // the path.
        foreach (var (path, timeKey) in new[] { ("impression", "impression_time"), ("click", "click_time") })
        {
            var body = new JsonObject { ["package_name"] = "com.zindlepop.game", ["platform"] = "android", ["offer_id"] = 7, [timeKey] = "1700000000", ["idfa"] = "", ["aid"] = "", ["gaid"] = "g-1" };
            var (status, answer) = await t.SendAsync(HttpMethod.Post, "ads/v1/" + path, null, TestServer.Json(body));
            Assert.Equal(200, status);
            Assert.Equal(200, (int)answer["code"]);
        }
        // One report of each kind was sent, so a count of 2 here would mean that the kinds are
        // mixed up.
        Assert.Equal(1, await t.Server.Store.CountAdEventsAsync("impression"));
        Assert.Equal(1, await t.Server.Store.CountAdEventsAsync("click"));
    }
}

public sealed class SocialStandInTests
{
    [Fact]
    public async Task Me_friends_and_pictures_answer_for_a_valid_token_only()
    {
        await using var t = await TestServer.StartAsync();
        var a = await t.LoginAsync("Ann");
        var b = await t.LoginAsync("Ben");

        // A null token sends no Authorization header at all. The body is parsed whatever the
        // status, so refusals have to be JSON too.
        async Task<(HttpStatusCode, JsonNode)> Get(string path, string token)
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, path);
            if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var r = await t.Http.SendAsync(req);
            return (r.StatusCode, JsonNode.Parse(await r.Content.ReadAsStringAsync()));
        }

        var (s1, me) = await Get("social/v1/me?fields=id,name,picture", a.SocialToken);
        Assert.Equal(HttpStatusCode.OK, s1);
        Assert.Equal((a.Id, "Ann"), ((string)me["id"], (string)me["name"]));
        var picture = await t.Http.GetByteArrayAsync((string)me["picture"]["data"]["url"]);
        Assert.Null(PngCheck.Problem(picture, 2048, 1 << 20));

        var (s2, friends) = await Get("social/v1/me/friends?fields=id,name,picture", a.SocialToken);
        Assert.Equal(HttpStatusCode.OK, s2);
        // Ann and Ben are the only players who logged in, so this also shows that Ann is not
        // listed as her own friend.
        Assert.Equal(new[] { b.Id }, friends["data"].AsArray().Select(f => (string)f["id"]));

        // The game's bearer token is not a social token, and a made-up one is nothing.
        foreach (var bad in new[] { a.Bearer, "made-up", null })
        {
            var (s, err) = await Get("social/v1/me?fields=id,name", bad);
            Assert.Equal(HttpStatusCode.Unauthorized, s);
            Assert.Equal(190, (int)err["error"]["code"]);
        }
        // Graph-style query tokens work as well.
        var (s3, me2) = await Get($"social/v1/me?fields=id&access_token={Uri.EscapeDataString(b.SocialToken)}", null);
        Assert.Equal(HttpStatusCode.OK, s3);
        Assert.Equal(b.Id, (string)me2["id"]);
        // Only id was asked for in fields, so name must be left out.
        Assert.Null(me2["name"]);
        // A token in the query is part of the request URL, so logging the URL unchanged would
        // reveal it.
        Assert.DoesNotContain(b.SocialToken, string.Join("\n", t.Log.Lines));
    }

    [Fact]
    public async Task Many_registrations_of_one_new_name_at_once_make_one_player()
    {
        await using var t = await TestServer.StartAsync();
        // WhenAll starts all eight calls before any is awaited, so they compete for the name: four
        // send "Zed" and four "ZED".
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(async i =>
        {
            // Spelled differently each time: they are still one name.
            var name = i % 2 == 0 ? "Zed" : "ZED";
            var r = await t.Http.PostAsync("social/v1/register", TestServer.Json(new JsonObject { ["name"] = name, ["password"] = $"password {i}" }));
            // A refusal may lack user_id: the cast then gives null instead of throwing.
            return ((int)r.StatusCode, (string)JsonNode.Parse(await r.Content.ReadAsStringAsync())["user_id"]);
        }));
        Assert.Single(answers, a => a.Item1 == 200);
        Assert.All(answers.Where(a => a.Item1 != 200), a => Assert.Equal(409, a.Item1));
    }
}
