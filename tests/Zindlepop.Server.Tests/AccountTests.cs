/*
 * Checks registering, signing in and the limits on both over HTTP, against a server started inside
 * each test. Post sends a name and password and returns the status with the parsed body, on which
 * the tests base their checks. Limits are passed as overrides at the start, low enough to reach in
 * a few calls or high enough to stay out of the way. One test runs two servers in turn on the same
 * data directory to see what happens to a stored hash when the settings change.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Zindlepop.Server.Tests;

/// <summary>Accounts with passwords: who may sign in as whom, and how often one may try.</summary>
public sealed class AccountTests
{
    /// <summary>
    /// A null password is sent as a JSON null under its key; the key is not left out.
    /// </summary>
    static StringContent Account(string name, string password) =>
        TestServer.Json(new JsonObject { ["name"] = name, ["password"] = password });

    /// <summary>
    /// The body is null when the answer is empty, because parsing an empty text would throw. Text
    /// that is not JSON throws here and fails the test.
    /// </summary>
    static async Task<(int Status, JsonNode Body)> Post(TestServer t, string path, string name, string password)
    {
        using var r = await t.Http.PostAsync(path, Account(name, password));
        var text = await r.Content.ReadAsStringAsync();
        return ((int)r.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    [Fact]
    public async Task Nobody_signs_in_as_another_player_by_name_alone()
    {
        // Room for the guesses below: the per-name lock has a test of its own.
        await using var t = await TestServer.StartAsync(overrides: new() { ["login_failures_per_name"] = "10" });
        var bob = await t.LoginAsync("Bob");
        var model = await t.UploadAsync(bob, "Car_01", (Pictures.Texture(1), new[] { "Body" }));

        // Names are public in every list; an attacker tries the name alone, guesses, and look-alikes.
        foreach (var (name, password) in new[] { ("Bob", null), ("Bob", ""), ("bob", "password"), ("BOB", "12345678"), ("Bob", TestServer.PasswordOf("Bob") + " ") })
        {
            // The five tries are all aimed at one name, whatever the spelling, and stay under the
            // limit of 10 set above. Past the limit the answer would be 429 and the check for 401
            // would fail.
            var (status, body) = await Post(t, "social/v1/login", name, password);
            Assert.Equal(401, status);
            Assert.Equal("wrong name or password", (string)body["msg"]);
            Assert.Null(body["access_token"]);
        }
        // An unknown name gets the very same answer: no telling which names have accounts.
        var (unknownStatus, unknown) = await Post(t, "social/v1/login", "Nobody", "whatever1");
        Assert.Equal((401, "wrong name or password"), (unknownStatus, (string)unknown["msg"]));
        // Names are compared without regard to case or to full-width letters, which the third
        // spelling uses. All three count as the name Bob already holds, hence 409.
        foreach (var lookAlike in new[] { "bob", "BOB", "Ｂｏｂ" })
            Assert.Equal(409, (await Post(t, "social/v1/register", lookAlike, "another password")).Status);

        // The owner still can, in any spelling of the name, and the model is still there.
        var (ok, answer) = await Post(t, "social/v1/login", "bOb", TestServer.PasswordOf("Bob"));
        Assert.Equal(200, ok);
        // Signing in with another spelling answers the id and the name as they were registered,
        // not as typed.
        Assert.Equal(bob.Id, (string)answer["user_id"]);
        Assert.Equal("Bob", (string)answer["name"]);
        Assert.Equal(200, (int)(await t.GetAsync($"api/v2/detail/{model}"))["code"]);
    }

    [Fact]
    public async Task Register_answers_a_token_that_logs_in_at_the_game_server()
    {
        await using var t = await TestServer.StartAsync();
        var (status, body) = await Post(t, "social/v1/register", "Mira", "correct horse");
        Assert.Equal(200, status);
        // The id is text of sixteen digits that does not start with zero.
        Assert.Matches("^[1-9][0-9]{15}$", (string)body["user_id"]);
        Assert.Equal("Mira", (string)body["name"]);
        var token = (string)body["access_token"];
        // Two tokens are involved: registering gives one, app_login takes it and answers another
        // in data, and that one goes with the later request. The first is escaped because it
        // travels in the query string.
        var login = await t.GetAsync($"api/v2/app_login?input_token={Uri.EscapeDataString(token)}&app_id=");
        Assert.Equal(200, (int)login["code"]);
        var me = await t.GetAsync($"api/v2/user_notification/{(string)body["user_id"]}", (string)login["data"]);
        Assert.Equal(200, (int)me["code"]);
        // The password is never stored or logged as given.
        Assert.DoesNotContain("correct horse", string.Join("\n", t.Log.Lines));
        // Latin-1 turns every byte into one character, so a binary file can be searched as text,
        // and a plain ASCII password would show up unchanged.
        Assert.DoesNotContain("correct horse", File.ReadAllText(Path.Combine(t.DataDir, "community.db"), System.Text.Encoding.Latin1));
    }

    [Fact]
    public async Task Passwords_are_hashed_with_the_configured_iterations_and_rehashed_when_raised()
    {
        // The test makes the directory itself because it has to outlive the first server; the
        // second one opens the same accounts.
        var dir = Directory.CreateTempSubdirectory("zp-accounts-").FullName;
        try
        {
            string StoredHash()
            {
                // Reads the file directly, past the server. Pooling is off so that closing the
                // connection really lets go of the file.
                using var c = new SqliteConnection($"Data Source={Path.Combine(dir, "community.db")};Pooling=False");
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "SELECT password_hash FROM users WHERE name = 'Ida'";
                return (string)cmd.ExecuteScalar();
            }

            // The real default count: the hash takes its time, and it checks.
            await using (var t = await TestServer.StartAsync(overrides: new() { ["password_iterations"] = "600000" }, dataDir: dir))
            {
                Assert.Equal(200, (await Post(t, "social/v1/register", "Ida", "a long passphrase")).Status);
                Assert.Equal(200, (await Post(t, "social/v1/login", "Ida", "a long passphrase")).Status);
            }
            var first = StoredHash();
            Assert.StartsWith("pbkdf2-sha256$600000$", first);
            Assert.Equal(4, first.Split('$').Length);

            await using (var t = await TestServer.StartAsync(overrides: new() { ["password_iterations"] = "700000" }, dataDir: dir))
            {
                // A wrong password must leave the old hash in place. Rehashing needs the password
                // itself, which is at hand only during a successful sign-in, so raising the
                // setting changes nothing until the owner signs in.
                Assert.Equal(401, (await Post(t, "social/v1/login", "Ida", "a long passphrase!")).Status);
                Assert.StartsWith("pbkdf2-sha256$600000$", StoredHash());
                Assert.Equal(200, (await Post(t, "social/v1/login", "Ida", "a long passphrase")).Status);
            }
            Assert.StartsWith("pbkdf2-sha256$700000$", StoredHash());
            // The part after the iteration count must differ as well, so it is made anew and not
            // carried over from the first hash.
            Assert.NotEqual(first.Split('$')[2], StoredHash().Split('$')[2]);
        }
        finally
        {
            // Pooled connections can keep the database open, and on Windows an open file cannot be
            // deleted, so the pools are cleared first.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task Wrong_passwords_are_throttled_per_name()
    {
        await using var t = await TestServer.StartAsync(overrides: new() { ["login_failures_per_name"] = "3" });
        await t.LoginAsync("Vera");
        await t.LoginAsync("Walt");
        // The failures that use up the limit of 3 are still answered 401; the try after them is
        // the first to get 429.
        for (int i = 0; i < 3; i++) Assert.Equal(401, (await Post(t, "social/v1/login", "Vera", $"guess {i} guess")).Status);
        // Now even the right password waits, in any spelling of the name; another name is not affected.
        foreach (var name in new[] { "Vera", "VERA" })
        {
            var (status, body) = await Post(t, "social/v1/login", name, TestServer.PasswordOf("Vera"));
            Assert.Equal(429, status);
            Assert.Contains("too many wrong passwords", (string)body["msg"]);
        }
        // Walt signs in from the same address as Vera, so a 200 here shows that the lock belongs
        // to the name.
        Assert.Equal(200, (await Post(t, "social/v1/login", "Walt", TestServer.PasswordOf("Walt"))).Status);
    }

    [Fact]
    public async Task Sign_in_attempts_are_throttled_per_address_with_a_retry_time()
    {
        await using var t = await TestServer.StartAsync(overrides: new() { ["login_attempts_per_address"] = "4" });
        var statuses = new List<int>();
        // Each try uses another name, Namea to Namef, so the limit per name plays no part and the
        // address alone is counted.
        for (int i = 0; i < 6; i++) statuses.Add((await Post(t, "social/v1/login", $"Name{(char)('a' + i)}", "some password")).Status);
        Assert.Equal(new[] { 401, 401, 401, 401, 429, 429 }, statuses);
        // No account has been made from this address, so the refusal comes from the sign-in tries:
        // registering draws on the same budget.
        using var r = await t.Http.PostAsync("social/v1/register", Account("Newcomer", "some password"));
        Assert.Equal(HttpStatusCode.TooManyRequests, r.StatusCode);
        // Parsing as a number also requires the form of the header that gives seconds and not a
        // date.
        Assert.True(int.Parse(r.Headers.GetValues("Retry-After").Single()) > 60);
    }

    [Fact]
    public async Task New_accounts_are_limited_per_address_so_throwaway_accounts_do_not_multiply_upload_budgets()
    {
        await using var t = await TestServer.StartAsync(overrides: new()
        {
            ["accounts_per_address_per_hour"] = "3",
            ["upload_burst"] = "5",
            ["uploads_per_minute"] = "5",
            ["uploads_per_minute_per_address"] = "6",
        });
        // Forty accounts tried from one address: three are made.
        var made = new List<TestServer.Player>();
        int refused = 0;
        for (int i = 0; i < 40; i++)
        {
            // The two-letter ending keeps all forty names apart: i = 0 gives aa, i = 27 gives bb.
            // A repeated name could be refused for being taken, which is not the limit under test.
            var name = "Throwaway " + (char)('a' + i % 26) + (char)('a' + i / 26);
            var (status, body) = await Post(t, "social/v1/register", name, "the same password");
            if (status == 200)
            {
                // Uploading needs the token from app_login and not the one from registering, so
                // each new account is taken through that step at once.
                var login = await t.GetAsync($"api/v2/app_login?input_token={Uri.EscapeDataString((string)body["access_token"])}&app_id=");
                made.Add(new TestServer.Player((string)body["user_id"], name, (string)body["access_token"], (string)login["data"]));
            }
            else
            {
                Assert.Equal(429, status);
                Assert.Contains("new accounts", (string)body["msg"]);
                refused++;
            }
        }
        Assert.Equal((3, 37), (made.Count, refused));

        // Each account is within its own upload budget (5), but the address has 6 for all of them.
        var codes = new List<int>();
        for (int i = 0; i < 9; i++)
        {
            // Nine uploads go round the three accounts, three for each. That is under the 5 an
            // account may send, so the three refusals must come from the address limit of 6.
            var p = made[i % 3];
            var body = TestServer.UploadBody(p.Id, "Car_01", Pictures.Preview, (Pictures.Texture((uint)(500 + i)), new[] { "Body" }));
            codes.Add((await t.SendAsync(HttpMethod.Post, "api/v2/fbx_upload", p.Bearer, TestServer.Json(body))).Status);
        }
        Assert.Equal(6, codes.Count(c => c == 200));
        Assert.Equal(3, codes.Count(c => c == 429));
        // A refused upload must leave nothing in the store. The six accepted ones are kept as
        // separate models although they all carry the name Car_01.
        Assert.Equal(6, (await t.Server.Store.CountsAsync()).Models);
    }
}
