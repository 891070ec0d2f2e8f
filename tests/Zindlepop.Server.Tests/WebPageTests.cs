/*
 * Fetches the server's web pages as a browser would and checks what they show and where they
 * redirect. The first test puts markup straight into the SQLite database, past the checks on
 * uploads, and expects each page to show it escaped. The second follows the link the game opens
 * and expects redirects to stay on the site and the token to stay out of the log.
 */
using System.Net;
using Microsoft.Data.Sqlite;

namespace Zindlepop.Server.Tests;

/// <summary>The read-only web site at the server's root.</summary>
public sealed class WebPageTests
{
    [Fact]
    public async Task Pages_list_shared_models_and_escape_every_text_they_show()
    {
        await using var t = await TestServer.StartAsync();
        var p = await t.LoginAsync("Painter");
        var id = await t.UploadAsync(p, "Duck", (Pictures.Texture(11), new[] { "Body", "Wing_L" }));
        // Texts the server would refuse today can still be in the database (older versions, other tools).
        const string Hostile = "\"><script>alert(1)</script><img src=x onerror=alert(2)>";
        // Without pooling the file is closed together with the connection, so it does not hold up
        // the deletion of the data folder.
        await using (var c = new SqliteConnection($"Data Source={Path.Combine(t.DataDir, "community.db")};Pooling=False"))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE users SET name = @h; UPDATE models SET model_name = @h; UPDATE textures SET parts = @parts";
            cmd.Parameters.AddWithValue("@h", Hostile);
            // The parts column holds a JSON array, so the text has to be serialized to remain
            // readable as a part name.
            cmd.Parameters.AddWithValue("@parts", System.Text.Json.JsonSerializer.Serialize(new[] { Hostile }));
            await cmd.ExecuteNonQueryAsync();
        }

        foreach (var path in new[] { "", $"user/{p.Id}", $"model/{id}" })
        {
            using var r = await t.Http.GetAsync(path);
            var html = await r.Content.ReadAsStringAsync();
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal("text/html", r.Content.Headers.ContentType?.MediaType);
            Assert.DoesNotContain("<script>alert", html);
            Assert.DoesNotContain("<img src=x", html);
            Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html);
            Assert.Contains("&quot;&gt;", html);
            Assert.Contains("script-src 'self'", r.Headers.GetValues("Content-Security-Policy").Single());
            // The preview is shown from the picture store.
            Assert.Contains($"{t.Server.Url}/pictures/", html);
        }
        var model = await t.Http.GetStringAsync($"model/{id}");
        Assert.Contains("♥ 0", model);
        // The piece before the first tag is skipped, so what remains is one piece per figure.
        Assert.Single(model.Split("<figure>").Skip(1));   // one per texture

        // Covers an unknown number, a model id that is not a number, an unknown user and an
        // encoded path step.
        foreach (var path in new[] { "model/999", "model/abc", "user/1111111111111111", "user/..%2F1" })
            Assert.Equal(HttpStatusCode.NotFound, (await t.Http.GetAsync(path)).StatusCode);
    }

    [Theory]
    [InlineData("/", "/")]
    [InlineData("/homepage.html", "/homepage.html")]
    [InlineData("//evil.example/x", "/")]
    [InlineData("https://evil.example/", "/")]
    [InlineData("/\\evil.example", "/")]
    [InlineData("", "/")]
    public async Task The_game_links_land_on_this_site_only(string page, string location)
    {
        await using var t = await TestServer.StartAsync();
        // The shared client would follow the redirect; this one stops at it, so the Location
        // header can be read.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(t.Server.Url + "/") };
        using var r = await http.GetAsync("api/v1/app_login?input_token=secret-token&page=" + Uri.EscapeDataString(page));
        Assert.Equal(HttpStatusCode.Redirect, r.StatusCode);
        // OriginalString is the header's text as sent, so a rewritten or absolute address would
        // not pass as "/".
        Assert.Equal(location, r.Headers.Location?.OriginalString);
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains("secret-token"));
    }
}
