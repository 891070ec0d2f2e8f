/*
 * Answers the game's HTTP requests: model lists, likes, uploads, ad offers and player accounts,
 * each through a handler that Map binds to a route. A handler checks its input, asks the SqlStore
 * and mostly answers in the envelope written by Reply. Signing in takes two steps: Register or
 * SocialLogin hands out a secret that is stored as a hash, and AppLogin trades that secret for the
 * bearer token the protected routes need. CheckTokenAsync and ChallengeAsync do the same routes'
 * token checks and refusals. Requests share the throttles, the upload slots and the cache of known
 * players.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.IdentityModel.JsonWebTokens;
using System.Text.Json;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.Http.Features;
using MinDataRate = Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate;
using Microsoft.AspNetCore.Server.Kestrel.Core.Features;
using Zindlepop.Server.Accounts;
using Zindlepop.Server.Pictures;
using Zindlepop.Server.Protocol;
using Zindlepop.Server.Security;
using Zindlepop.Server.Storage;

namespace Zindlepop.Server;

/// <summary>The game server, the ad-offer server and the player accounts that stand in for the social network.</summary>
sealed class CommunityApi
{
    public const string AdBase = "/ads/v1";
    public const int MaxPngSide = 2048;
    /// <summary>
    /// This limit and the next go to the upload reader and are tested again in Check on the
    /// finished body.
    /// </summary>
    public const int MaxTextures = 16;
    public const int MaxPartsPerTexture = 64;
    const int DefaultPageSize = 6;
    const int MaxPageSize = 50;

    readonly SqlStore _store;
    readonly PictureStore _pictures;
    readonly BearerTokens _tokens;
    readonly ServerSettings _settings;
    readonly string _dataDir;
    readonly ILogger _log;
    /// <summary>
    /// Bounds how many uploads are checked and stored at once; Upload takes a slot only after the
    /// body has been read.
    /// </summary>
    readonly SemaphoreSlim _uploadSlots;
    readonly UploadLimits _uploadLimits;
    readonly PasswordHasher _passwords;
    /// <summary>
    /// Counts wrong passwords by name key, so a correct login uses nothing up.
    /// </summary>
    readonly Throttle _failuresByName;
    /// <summary>
    /// Register and SocialLogin draw on this one allowance together.
    /// </summary>
    readonly Throttle _loginsByAddress;
    /// <summary>
    /// Taken only once the input is valid and the name looks free, so a refused name costs no
    /// permit.
    /// </summary>
    readonly Throttle _accountsByAddress;
    // Players known to exist, so a token is not checked against the database on every request.
    readonly ConcurrentDictionary<string, long> _knownUsers = new(StringComparer.Ordinal);

    /// <summary>Where clients reach this server: the base of every picture address it answers.</summary>
    public string PublicBase { get; set; } = "";

    public CommunityApi(SqlStore store, PictureStore pictures, BearerTokens tokens, ServerSettings settings, string dataDir, ILogger log)
    {
        _store = store;
        _pictures = pictures;
        _tokens = tokens;
        _settings = settings;
        _dataDir = dataDir;
        _log = log;
        // A setting of 0 would leave no slot to take, and uploads reaching the wait would end in
        // 503; a negative one throws here.
        _uploadSlots = new SemaphoreSlim(settings.MaxConcurrentUploads);
        _uploadLimits = new UploadLimits(settings.MaxPictureBytes, settings.MaxUploadPictureBytes, MaxTextures, MaxPartsPerTexture);
        // The constructor computes one full hash, so startup slows as the iteration count grows,
        // and a count below 1 throws here.
        _passwords = new PasswordHasher(settings.PasswordIterations);
        // The refusal texts in Register and SocialLogin spell out these 15 minutes, and the one
        // for new accounts its hour; change them together.
        _failuresByName = new Throttle(settings.LoginFailuresPerName, TimeSpan.FromMinutes(15));
        _loginsByAddress = new Throttle(settings.LoginAttemptsPerAddress, TimeSpan.FromMinutes(15));
        _accountsByAddress = new Throttle(settings.AccountsPerAddressPerHour, TimeSpan.FromHours(1));
    }

    /// <summary>
    /// RequireAuthorization marks the routes that need a bearer token. The list and detail routes
    /// stay open, yet still pass Viewer to the store, which is null for a reader without a token.
    /// </summary>
    public void Map(WebApplication app)
    {
        app.MapGet("/api/v2/app_login", AppLogin);
        app.MapGet("/api/v2/user_notification/{id}", GetNotification).RequireAuthorization();
        app.MapDelete("/api/v1/user_notification/{userId}", ClearNotification).RequireAuthorization();
        app.MapGet("/api/v2/hotest", ctx => ListPage(ctx, ListKind.Hotest, null));
        app.MapGet("/api/v2/latest", ctx => ListPage(ctx, ListKind.Latest, null));
        app.MapGet("/api/v2/user/{id}", ctx => ListPage(ctx, ListKind.User, (string)ctx.Request.RouteValues["id"]));
        app.MapGet("/api/v2/model/{name}", ctx => ListPage(ctx, ListKind.Model, (string)ctx.Request.RouteValues["name"]));
        app.MapGet("/api/v2/top_model/{name}", TopModel);
        app.MapGet("/api/v2/detail/{id}", Detail);
        app.MapPost("/api/v2/like", Like).RequireAuthorization();
        app.MapPost("/api/v2/delete", Delete).RequireAuthorization();
        app.MapPost("/api/v2/fbx_upload", Upload).RequireAuthorization();
        app.MapGet("/pictures/{file}", Picture);

        app.MapGet(AdBase + "/offer", Offers);
        app.MapPost(AdBase + "/impression", ctx => AdEvent(ctx, "impression"));
        app.MapPost(AdBase + "/click", ctx => AdEvent(ctx, "click"));

        // These routes do not use the bearer token: SocialMe and SocialFriends look up the login
        // secret themselves through SocialUser, so they carry no RequireAuthorization.
        app.MapPost("/social/v1/register", Register);
        app.MapPost("/social/v1/login", SocialLogin);
        app.MapGet("/social/v1/me", SocialMe);
        app.MapGet("/social/v1/me/friends", SocialFriends);
        app.MapGet("/social/v1/picture/{file}", SocialPicture);
    }

    // --- replies ---

    public static Task Reply<T>(HttpContext ctx, int code, string msg, T data)
    {
        // Status and content type must be set before the body is written, because the first write
        // can send the headers. The envelope repeats the status in Code.
        ctx.Response.StatusCode = code;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return JsonSerializer.SerializeAsync(ctx.Response.Body, new Envelope<T> { Code = code, Msg = msg, Data = data }, WireJson.Options);
    }

    /// <summary>
    /// Keeps the shape of a success, with an empty string in place of the data.
    /// </summary>
    public static Task Fail(HttpContext ctx, int code, string msg) => Reply(ctx, code, msg, "");

    static Task Ok<T>(HttpContext ctx, T data) => Reply(ctx, 200, "ok", data);

    // --- who is asking ---

    /// <summary>The player of a valid bearer token, or null (reads work without one).</summary>
    public static string Viewer(HttpContext ctx) =>
        ctx.User?.Identity?.IsAuthenticated == true ? ctx.User.FindFirst(BearerTokens.UserClaim)?.Value : null;

    /// <summary>After the signature and lifetime: the claims have their types, and the player still exists.</summary>
    public async Task CheckTokenAsync(TokenValidatedContext c)
    {
        // The handler reads "exp": "123" as a number and "sub": 5 as "5"; the claims must be what the server issues.
        var sub = c.SecurityToken is JsonWebToken jwt ? ClaimTypesProblem(jwt.EncodedPayload) : "the token is not a JWT";
        // ClaimTypesProblem hands back the subject when the payload is good and null when it is
        // not. The sentence used for a token that is no JsonWebToken is left to the IsUserId test
        // to refuse.
        if (sub == null || !Names.IsUserId(sub))
        {
            c.Fail("the token's claims do not have their types");
            return;
        }
        // A monotonic millisecond counter, so setting the machine's clock neither stretches nor
        // cuts a cached entry's life.
        var now = Environment.TickCount64;
        // A hit skips the database, so a player who is removed can go on passing here for up to 60
        // seconds.
        if (_knownUsers.TryGetValue(sub, out var until) && until > now) return;
        if (!await _store.UserExistsAsync(sub))
        {
            c.Fail("the token's player does not exist");
            return;
        }
        // Bounds the memory: expired entries are otherwise only overwritten, so past 100,000 the
        // whole cache is dropped and refills at one lookup per player.
        if (_knownUsers.Count > 100_000) _knownUsers.Clear();
        // A player checked at tick 5,000 is not looked up again until tick 65,000. Unknown players
        // are not cached, so one who registers is found at once.
        _knownUsers[sub] = now + 60_000;
    }

    /// <summary>The "sub" of a payload whose "sub" is a string and whose times are whole numbers; null otherwise.</summary>
    static string ClaimTypesProblem(string encodedPayload)
    {
        // Bad Base64 raises FormatException and bad JSON raises JsonException; both become null,
        // so a broken payload fails the token instead of the request.
        try
        {
            using var doc = JsonDocument.Parse(System.Buffers.Text.Base64Url.DecodeFromChars(encodedPayload));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("sub", out var sub) || sub.ValueKind != JsonValueKind.String) return null;
            // A missing iat or nbf passes, but one that is present must be a whole number that
            // fits 64 bits: "123" in quotes and 1.5 are both refused.
            foreach (var time in new[] { "exp", "iat", "nbf" })
                if (root.TryGetProperty(time, out var v) && (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out _))) return null;
            // Of the three times only exp must be present; its type was already checked in the
            // loop.
            return root.TryGetProperty("exp", out _) ? sub.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            return null;
        }
    }

    /// <summary>A write without a good token: the envelope says which of the two ways it is missing.</summary>
    public async Task ChallengeAsync(JwtBearerChallengeContext c)
    {
        // Stops the bearer handler from writing its own 401, so that the envelope below is the
        // answer.
        c.HandleResponse();
        // AuthenticateFailure is set when a token came and was refused, including by
        // CheckTokenAsync, and null when none came.
        await Fail(c.HttpContext, 401, c.AuthenticateFailure != null ? "bearer token is invalid or expired; log in again" : "log in first: no bearer token");
    }

    // --- login ---

    async Task AppLogin(HttpContext ctx)
    {
        var token = ctx.Request.Query["input_token"].ToString();
        // The length is bounded before any hashing; SocialUser applies the same 512. An empty and
        // an overlong token get the same answer.
        if (token.Length == 0 || token.Length > 512)
        {
            await Fail(ctx, 401, "input_token is missing");
            return;
        }
        // Register and SocialLogin store only the secret's hash, so the lookup must hash the token
        // in the same way.
        var user = await _store.FindBySocialTokenAsync(BearerTokens.Hash(token));
        if (user == null)
        {
            await Fail(ctx, 401, "input_token is not a valid social-network token");
            return;
        }
        _log.LogInformation("player {User} logged in", user.Id);
        await Ok(ctx, _tokens.Issue(user.Id));
    }

    // --- likes received ---

    async Task<string> RequireSelf(HttpContext ctx, string id)
    {
        // A null result means the 403 has already been written, so callers test with "is not { }
        // user" and simply return; writing again would append a second answer.
        var user = Viewer(ctx);
        if (user != id)
        {
            await Fail(ctx, 403, "only the player themself may read or clear their like count");
            return null;
        }
        return user;
    }

    async Task GetNotification(HttpContext ctx)
    {
        var id = (string)ctx.Request.RouteValues["id"];
        if (await RequireSelf(ctx, id) is not { } user) return;
        await Ok(ctx, new GiveNumberData { UserId = user, LikeCount = await _store.NotifyCountAsync(user) });
    }

    async Task ClearNotification(HttpContext ctx)
    {
        // The key must match the name in Map's template, which is userId here and id for
        // GetNotification.
        var id = (string)ctx.Request.RouteValues["userId"];
        if (await RequireSelf(ctx, id) is not { } user) return;
        await _store.ClearNotifyAsync(user);
        await Ok(ctx, "");
    }

    // --- lists ---

    static bool TryPage(HttpContext ctx, out int pageIndex, out int pageSize, out string problem)
    {
        // The defaults hold for a parameter that is absent or empty. A failed TryParse sets its
        // value to 0, so callers may use the two numbers only when the result is true.
        pageIndex = 1;
        pageSize = DefaultPageSize;
        problem = null;
        var qi = ctx.Request.Query["page_index"].ToString();
        var qs = ctx.Request.Query["page_size"].ToString();
        // NumberStyles.None takes digits only, so "+2", "-1" and " 2" fail. With page_index=3 and
        // no page_size the caller gets page 3 at 6 entries a page.
        if (qi.Length > 0 && (!int.TryParse(qi, NumberStyles.None, CultureInfo.InvariantCulture, out pageIndex) || pageIndex < 1 || pageIndex > 1_000_000))
            problem = "page_index must be a whole number from 1";
        else if (qs.Length > 0 && (!int.TryParse(qs, NumberStyles.None, CultureInfo.InvariantCulture, out pageSize) || pageSize < 1 || pageSize > MaxPageSize))
            problem = $"page_size must be a whole number from 1 to {MaxPageSize}";
        return problem == null;
    }

    async Task ListPage(HttpContext ctx, ListKind kind, string key)
    {
        // The key is null for Hotest and Latest, so it is checked only for the kinds that take one
        // from the route.
        if (kind == ListKind.User && !Names.IsUserId(key))
        {
            await Fail(ctx, 400, "user id must be decimal digits");
            return;
        }
        if (kind == ListKind.Model && !Names.IsSafe(key))
        {
            await Fail(ctx, 400, "model name has characters that are not allowed");
            return;
        }
        if (!TryPage(ctx, out var pageIndex, out var pageSize, out var problem))
        {
            await Fail(ctx, 400, problem);
            return;
        }
        // Viewer may be null here, since lists can be read without logging in.
        var page = await _store.PageAsync(kind, key, pageIndex, pageSize, Viewer(ctx));
        var zindles = page.Rows.Select(ToZindle).ToList();
        if (kind == ListKind.User)
        {
            // A user without a row still gets a page, with an empty name, rather than a 404.
            var user = await _store.FindUserAsync(key);
            await Ok(ctx, new UserPageData
            {
                TotalRecords = page.Total, PageIndex = pageIndex, PageSize = pageSize, Zindles = zindles,
                User = new PageUser { Id = key, Username = user?.Name ?? "" },
            });
            return;
        }
        await Ok(ctx, new PageData { TotalRecords = page.Total, PageIndex = pageIndex, PageSize = pageSize, Zindles = zindles });
    }

    async Task TopModel(HttpContext ctx)
    {
        var name = (string)ctx.Request.RouteValues["name"];
        if (!Names.IsSafe(name))
        {
            await Fail(ctx, 400, "model name has characters that are not allowed");
            return;
        }
        // Asks for page 1 with one entry, so the answer is whatever the store ranks first in that
        // model's list.
        var page = await _store.PageAsync(ListKind.Model, name, 1, 1, Viewer(ctx));
        if (page.Rows.Count == 0)
        {
            await Fail(ctx, 404, "no shared model of that name yet");
            return;
        }
        await Ok(ctx, ToZindle(page.Rows[0]));
    }

    async Task Detail(HttpContext ctx)
    {
        if (!TryModelId((string)ctx.Request.RouteValues["id"], out var id))
        {
            await Fail(ctx, 400, "model id must be a whole number");
            return;
        }
        // A null model is the store's way of saying there is none, so it is tested before the
        // textures are used.
        var (m, textures) = await _store.DetailAsync(id, Viewer(ctx));
        if (m == null)
        {
            await Fail(ctx, 404, $"no model {id}");
            return;
        }
        await Ok(ctx, new ModelDetail
        {
            Id = (int)m.Id, ModelName = m.ModelName, BgName = m.BgName, ModelPreview = PictureUrl(m.Preview),
            CreatedBy = m.UserId, CreatedByName = m.UserName, CreatedAt = Stamp(m.CreatedAt),
            LikeCount = m.LikeCount, Liked = m.Liked,
            SubmodelList = textures.Select(t => new DetailSubmodel { Texture = PictureUrl(t.Picture), SubmodelList = t.Parts.ToList() }).ToList(),
        });
    }

    /// <summary>
    /// Ids are long in the store but int in the answers, hence the upper bound: 2147483648 parses
    /// but is refused, so the cast in Detail cannot wrap. Signs, blanks and 0 are refused as well.
    /// </summary>
    static bool TryModelId(string text, out long id) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0 && id <= int.MaxValue;

    /// <summary>
    /// Shared by the lists and TopModel; unlike the answer of Detail it carries the rank and no
    /// textures.
    /// </summary>
    Zindle ToZindle(ModelRow r) => new()
    {
        Id = (int)r.Id, ModelName = r.ModelName, BgName = r.BgName, ModelPreview = PictureUrl(r.Preview),
        CreatedBy = r.UserId, CreatedByName = r.UserName, CreatedAt = Stamp(r.CreatedAt), ListRank = r.Rank,
        LikeCount = r.LikeCount, Liked = r.Liked,
    };

    /// <summary>
    /// T and Z are quoted as literals and the fraction is cut, not rounded: 1500 gives
    /// 1970-01-01T00:00:01Z.
    /// </summary>
    static string Stamp(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// From the configured public address (the listening one when none is set), never from the request's Host
    /// header. Built per answer: an embedded server gets a new port at every start, the stored name stays.
    /// </summary>
    string PictureUrl(string name) => $"{PublicBase}/pictures/{name}.png";

    /// <summary>Only pictures a stored model uses are served; they never change, so clients may keep them.</summary>
    async Task Picture(HttpContext ctx)
    {
        var file = (string)ctx.Request.RouteValues["file"];
        // The suffix test is case-sensitive, and the range drops its four characters: "abc.png"
        // becomes "abc".
        var name = file.EndsWith(".png", StringComparison.Ordinal) ? file[..^4] : null;
        // The name is checked before it reaches the store or a file lookup.
        if (!PictureStore.IsName(name))
        {
            await Fail(ctx, 404, "no such picture");
            return;
        }
        // With KeepsPictures the bytes come from the store; otherwise they come from files and the
        // store only counts references.
        if (_store.KeepsPictures)
        {
            // There are three outcomes: null for an unknown name, a result with a stream, and a
            // result without one, which sends the search to the files. The stream must stay open
            // until the copy below ends.
            await using var stored = await _store.OpenPictureAsync(name);
            if (stored?.Stream != null)
            {
                PictureHeaders(ctx);
                // Must be set before the copy begins, while the headers can still change.
                ctx.Response.ContentLength = stored.Length;
                await stored.Stream.CopyToAsync(ctx.Response.Body, ctx.RequestAborted);
                return;
            }
            // Known but kept as a file by an older version on this machine.
            var legacy = stored != null ? _pictures.Find(name) : null;
            if (legacy == null)
            {
                await Fail(ctx, 404, "no such picture");
                return;
            }
            PictureHeaders(ctx);
            await ctx.Response.SendFileAsync(legacy);
            return;
        }
        // The reference count is asked first, so a file on disk that no model uses is a 404, such
        // as one that Upload has saved but not yet recorded.
        var path = await _store.PictureRefsAsync(name) > 0 ? _pictures.Find(name) : null;
        if (path == null)
        {
            await Fail(ctx, 404, "no such picture");
            return;
        }
        PictureHeaders(ctx);
        await ctx.Response.SendFileAsync(path);
    }

    static void PictureHeaders(HttpContext ctx)
    {
        // The lifetime of 31536000 seconds is 365 days. Callers set these headers only after
        // finding the picture, so a 404 does not carry them.
        ctx.Response.ContentType = "image/png";
        ctx.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
    }

    // --- likes and deletion ---

    async Task<T> ReadBody<T>(HttpContext ctx) where T : class
    {
        // Null means that the error has already been answered, so callers just return. An empty
        // body is malformed JSON and gets 400; a cancelled request is not caught and passes on.
        try
        {
            var body = await JsonSerializer.DeserializeAsync<T>(ctx.Request.Body, WireJson.Options, ctx.RequestAborted);
            // The JSON literal null parses without an error, so it has to be caught here.
            if (body == null) await Fail(ctx, 400, "body must be a JSON object");
            return body;
        }
        catch (JsonException e)
        {
            await Fail(ctx, 400, "malformed JSON body: " + e.Message);
            return null;
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await Fail(ctx, 413, "body is too large");
            return null;
        }
    }

    async Task Like(HttpContext ctx)
    {
        var user = Viewer(ctx);
        if (await ReadBody<IdBody>(ctx) is not { } body) return;
        var (outcome, count) = await _store.LikeAsync(body.Id, user);
        if (outcome == LikeOutcome.NoSuchModel)
        {
            await Fail(ctx, 404, $"no model {body.Id}");
            return;
        }
        // A repeated like also succeeds with 200 and the count; only the message differs, so a
        // client may send it again.
        await Reply(ctx, 200, outcome == LikeOutcome.Liked ? "ok" : "already liked", new LikeData { Id = body.Id, LikeCount = count });
    }

    async Task Delete(HttpContext ctx)
    {
        var user = Viewer(ctx);
        if (await ReadBody<IdBody>(ctx) is not { } body) return;
        var (outcome, unused) = await _store.DeleteAsync(body.Id, user);
        // Only the two refusals are answered here; any other outcome goes on to the clean-up and
        // the reply.
        switch (outcome)
        {
            case DeleteOutcome.NoSuchModel:
                await Fail(ctx, 404, $"no model {body.Id}");
                return;
            case DeleteOutcome.NotOwner:
                await Fail(ctx, 403, "only the player who shared a model may delete it");
                return;
        }
        // Pictures no other model uses go; on PostgreSQL their rows went with the model.
        var removed = _store.KeepsPictures ? 0 : await _pictures.RemoveUnusedAsync(unused, _store.PictureRefsAsync);
        _log.LogInformation("model {Id} deleted by its owner {User} ({Removed} pictures removed)", body.Id, user, removed);
        await Ok(ctx, "");
    }

    // --- upload ---

    async Task Upload(HttpContext ctx)
    {
        var user = Viewer(ctx);
        var sizeFeature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The limit can change only until reading of the body begins, so this comes before
        // anything touches the body.
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = _settings.MaxUploadBodyBytes;
        // ContentLength is null for a chunked body and the comparison is then false; such a body
        // is left to the limits applied while reading.
        if (ctx.Request.ContentLength > _settings.MaxUploadBodyBytes)
        {
            await Refuse(ctx, 413, $"upload is larger than {_settings.MaxUploadBodyBytes} bytes");
            return;
        }
        // The whole body is read before an upload slot is taken, at a minimum rate and within a time limit:
        // a client that trickles holds a connection, not a slot.
        var rate = ctx.Features.Get<IHttpMinRequestBodyDataRateFeature>();
        // The rate is enforced after a grace period of 5 seconds. A server may not offer the
        // feature, hence the null test.
        if (rate != null) rate.MinDataRate = new MinDataRate(_settings.UploadMinBytesPerSecond, TimeSpan.FromSeconds(5));
        UploadBody body;
        // Linked, so that both a client's leaving and the time limit stop the read; the filter on
        // the catch below tells them apart.
        using (var deadline = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted))
        {
            deadline.CancelAfter(TimeSpan.FromSeconds(_settings.UploadBodySeconds));
            try
            {
                body = await UploadReader.ReadAsync(ctx.Request.BodyReader, _uploadLimits, deadline.Token);
            }
            catch (UploadRefused e)
            {
                await Refuse(ctx, e.Status, e.Message);
                return;
            }
            catch (OperationCanceledException) when (!ctx.RequestAborted.IsCancellationRequested)
            {
                // Only the time limit gets here: when the client itself is gone the filter is
                // false and the exception passes on, as nobody is left to answer.
                await Refuse(ctx, 408, $"the upload did not arrive within {_settings.UploadBodySeconds} s");
                return;
            }
            catch (BadHttpRequestException e)
            {
                // The web server's own refusals keep their status, such as 413 for size or 408 for
                // a body slower than the minimum rate.
                await Refuse(ctx, e.StatusCode, e.StatusCode == 413 ? "body is too large" : "upload refused: " + e.Message);
                return;
            }
        }
        if (body == null)
        {
            // Reading has ended normally here, so Fail is enough and the connection need not close
            // as it does with Refuse.
            await Fail(ctx, 400, "body must be a JSON object");
            return;
        }
        // A false result means that no slot was taken, so this must stay outside the try: its
        // finally would otherwise release a slot that was not held.
        if (!await _uploadSlots.WaitAsync(TimeSpan.FromSeconds(_settings.UploadSlotWaitSeconds), ctx.RequestAborted))
        {
            await Fail(ctx, 503, "too many uploads at once; try again shortly");
            return;
        }
        try
        {
            // Must pass before the code below, which uses each texture without testing it for
            // null.
            if (Check(body, user, _settings.MaxPictureBytes) is { } problem)
            {
                await Fail(ctx, problem.Code, problem.Msg);
                return;
            }
            // Keyed by a name worked out from the bytes, so equal pictures are kept once: a
            // preview identical to a texture makes one entry.
            var pictures = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            string Name(byte[] png)
            {
                var name = PictureStore.NameOf(png);
                pictures.TryAdd(name, png);
                return name;
            }
            var preview = Name(body.ModelPreview);
            // ToList matters: Select is lazy, and without it the textures would not yet be in the
            // dictionary when the files are saved below.
            var textures = (body.TextureList ?? new()).Select(t => new TextureRow(Name(t.Texture), t.SubmodelList ?? new())).ToList();
            // Files first: a file without a model is never served, a model without its file would be broken.
            var made = new List<string>();
            // Only names for which Save returns true go into the undo list, so files that were
            // there before are not candidates for removal if the insert fails.
            if (!_store.KeepsPictures)
                foreach (var (name, png) in pictures)
                    if (_pictures.Save(name, png)) made.Add(name);
            long id;
            try
            {
                // The function gives the store the bytes for a picture name, for when it keeps the
                // pictures itself.
                id = await _store.AddModelAsync(new NewModel(user, body.ModelName, body.BgName ?? "", preview, textures), h => pictures[h]);
            }
            catch
            {
                // Nothing was stored, so the files this upload made go again (unless another upload uses them by now).
                if (made.Count > 0) await _pictures.RemoveUnusedAsync(made, _store.PictureRefsAsync);
                throw;
            }
            // Ensured again after the insert: until the model is recorded, a concurrent Delete
            // could find no reference to a file and remove it.
            if (!_store.KeepsPictures) await _pictures.EnsureAsync(pictures.Select(p => (p.Key, p.Value)));
            _log.LogInformation("model {Id} ({Model}, {Count} textures) shared by {User}", id, body.ModelName, textures.Count, user);
            await Ok(ctx, (int)id);
        }
        finally
        {
            _uploadSlots.Release();
        }
    }

    /// <summary>A refusal before the body was read through: the connection closes instead of taking the rest.</summary>
    static Task Refuse(HttpContext ctx, int code, string msg)
    {
        // Once the response has started, neither its status nor its headers can change, so nothing
        // more is written.
        if (ctx.Response.HasStarted) return Task.CompletedTask;
        ctx.Response.Headers.Connection = "close";
        return Fail(ctx, code, msg);
    }

    /// <summary>
    /// Returns the first problem found, or null when the upload may be stored; the cheap tests on
    /// names come before the preview and the textures.
    /// </summary>
    static (int Code, string Msg)? Check(UploadBody b, string user, long maxPngBytes)
    {
        // The id in the body must equal the token's player, so nobody shares a model under
        // another's id.
        if (b.UserId != user) return (403, "userId is not the logged-in player");
        if (!Names.IsSafe(b.ModelName)) return (400, "modelName is missing or has characters that are not allowed");
        // The background name is optional: null and empty pass, and Upload stores null as an empty
        // string.
        if (!string.IsNullOrEmpty(b.BgName) && !Names.IsSafe(b.BgName)) return (400, "bgName has characters that are not allowed");
        if (PngCheck.Problem(b.ModelPreview, MaxPngSide, maxPngBytes) is { } pp) return (400, "modelPreview: " + pp);
        // A missing list counts as empty, so a model without textures is accepted.
        var list = b.TextureList ?? new();
        if (list.Count > MaxTextures) return (400, $"at most {MaxTextures} textures");
        // Messages carry the zero-based index, so the second texture is reported as
        // _textureList[1].
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t == null) return (400, $"_textureList[{i}] is null");
            if (PngCheck.Problem(t.Texture, MaxPngSide, maxPngBytes) is { } tp) return (400, $"_textureList[{i}].texture: {tp}");
            var parts = t.SubmodelList ?? new();
            if (parts.Count > MaxPartsPerTexture) return (400, $"_textureList[{i}] names more than {MaxPartsPerTexture} parts");
            if (parts.Any(p => !Names.IsSafe(p))) return (400, $"_textureList[{i}].submodelList has a name with characters that are not allowed");
        }
        return null;
    }

    // --- ad-offer server ---

    async Task Offers(HttpContext ctx)
    {
        // The file is read at each request, so an edited one takes effect without a restart; a
        // missing one still answers 200.
        var path = Path.Combine(_dataDir, _settings.OffersFile);
        var answer = new OfferInfo { Code = 200, Msg = "ok" };
        if (File.Exists(path))
        {
            try
            {
                var file = JsonSerializer.Deserialize<OfferInfo>(await File.ReadAllTextAsync(path), WireJson.Options);
                // A file holding null, or one without a list, gives an empty list, and null
                // entries inside a list are dropped.
                answer.Offers = file?.Offers?.Where(o => o != null).ToList() ?? new();
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                _log.LogError("offer file {Path} is unreadable: {Message}", path, e.Message);
                // Replaces the whole answer. The HTTP status is set separately because this method
                // does not go through Reply.
                answer = new OfferInfo { Code = 500, Msg = "offer file is unreadable" };
                ctx.Response.StatusCode = 500;
            }
        }
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(ctx.Response.Body, answer, WireJson.Options);
    }

    async Task AdEvent(HttpContext ctx, string kind)
    {
        if (await ReadBody<AdEventBody>(ctx) is not { } b) return;
        // One body type serves both events; the kind picks which of its two times is kept.
        var time = kind == "impression" ? b.ImpressionTime : b.ClickTime;
        string[] texts = { b.PackageName, b.Platform, time, b.Idfa, b.Aid, b.Gaid };
        // Missing fields pass and are stored as empty strings. A text of 256 characters is
        // accepted and one of 257 refused.
        if (texts.Any(t => t != null && (t.Length > 256 || t.Any(char.IsControl))))
        {
            await Fail(ctx, 400, "a field is too long or holds control characters");
            return;
        }
        await _store.AddAdEventAsync(new AdEvent(kind, b.OfferId, b.PackageName ?? "", b.Platform ?? "", time ?? "", b.Idfa ?? "", b.Aid ?? "", b.Gaid ?? ""));
        await Ok(ctx, "");
    }

    // --- player accounts (in place of the social network) ---

    static string Address(HttpContext ctx) => (ctx.Connection.RemoteIpAddress ?? IPAddress.None).ToString();

    static Task TooMany(HttpContext ctx, TimeSpan wait, string msg)
    {
        // Sends the full window as an upper bound, without subtracting the part already gone: 15
        // minutes gives 900.
        ctx.Response.Headers.RetryAfter = ((int)wait.TotalSeconds).ToString(CultureInfo.InvariantCulture);
        return Fail(ctx, 429, msg);
    }

    /// <summary>
    /// Written without the envelope. This is where the plain secret leaves the server; the store is
    /// given its hash only.
    /// </summary>
    Task Answer(HttpContext ctx, UserRow user, string token)
    {
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return JsonSerializer.SerializeAsync(ctx.Response.Body,
            new SocialLoginAnswer { UserId = user.Id, AccessToken = token, Name = user.Name }, WireJson.Options);
    }

    async Task Register(HttpContext ctx)
    {
        var address = Address(ctx);
        // Taken before the body is read, so malformed requests count as attempts too.
        if (!_loginsByAddress.Take(address))
        {
            await TooMany(ctx, _loginsByAddress.Window, "too many sign-in attempts from this address; try again in 15 minutes");
            return;
        }
        if (await ReadBody<AccountBody>(ctx) is not { } b) return;
        var name = AccountNames.Normalize(b.Name, out var problem);
        // Keeps the name's problem if there is one, so the password is looked at only when the
        // name is good.
        problem ??= PasswordHasher.Problem(b.Password);
        if (problem != null)
        {
            await Fail(ctx, 400, problem);
            return;
        }
        var key = AccountNames.Key(name);
        // An early look that spares a taken name both the account permit and the slow hash;
        // RegisterAsync has the final word.
        if ((await _store.FindAccountAsync(key)).User != null)
        {
            await Fail(ctx, 409, "that name is taken; pick another");
            return;
        }
        if (!_accountsByAddress.Take(address))
        {
            await TooMany(ctx, _accountsByAddress.Window, "too many new accounts from this address; try again in an hour");
            return;
        }
        // The costly step comes after all the cheaper refusals.
        var hash = await _passwords.HashAsync(b.Password);
        var token = BearerTokens.NewSecret();
        var user = await _store.RegisterAsync(name, key, hash, BearerTokens.Hash(token));
        // Two requests can both find the name free above; null here means that this one did not
        // get it.
        if (user == null)
        {
            await Fail(ctx, 409, "that name is taken; pick another");
            return;
        }
        _log.LogInformation("player {User} registered", user.Id);
        await Answer(ctx, user, token);
    }

    async Task SocialLogin(HttpContext ctx)
    {
        // One text for a bad name, an unknown name and a wrong password, so the answer does not
        // tell which it was.
        const string Wrong = "wrong name or password";
        var address = Address(ctx);
        if (!_loginsByAddress.Take(address))
        {
            await TooMany(ctx, _loginsByAddress.Window, "too many sign-in attempts from this address; try again in 15 minutes");
            return;
        }
        if (await ReadBody<AccountBody>(ctx) is not { } b) return;
        // An unusable name is not refused here: its key stays null and the request runs on through
        // the password check to the same 401.
        var name = AccountNames.Normalize(b.Name, out _);
        var key = name == null ? null : AccountNames.Key(name);
        // HasRoom only looks; the permit is taken below, after a wrong password.
        if (key != null && !_failuresByName.HasRoom(key))
        {
            await TooMany(ctx, _failuresByName.Window, "too many wrong passwords for this name; try again in 15 minutes");
            return;
        }
        var (user, stored) = key == null ? (null, null) : await _store.FindAccountAsync(key);
        // Without a stored hash VerifyAsync does its work on a dummy one and reports false, so
        // past the test below user is not null.
        var (ok, outdated) = await _passwords.VerifyAsync(b.Password ?? "", user == null ? null : stored);
        if (!ok)
        {
            // Failures count for names without an account as well, so the limit behaves alike for
            // both.
            if (key != null) _failuresByName.Take(key);
            await Fail(ctx, 401, Wrong);
            return;
        }
        var token = BearerTokens.NewSecret();
        // The plain password is at hand only during a login, so this is the moment to renew a
        // hash: one stored with 100,000 iterations is redone when the setting is 200,000. Null
        // means there is no new hash to store.
        await _store.AddSocialTokenAsync(user.Id, BearerTokens.Hash(token), outdated ? await _passwords.HashAsync(b.Password) : null);
        await Answer(ctx, user, token);
    }

    async Task<UserRow> SocialUser(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        // The prefix with its blank is 7 characters. The query parameter is read only when the
        // header does not start with it.
        var token = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..].Trim() : ctx.Request.Query["access_token"].ToString();
        var user = token.Length is > 0 and <= 512 ? await _store.FindBySocialTokenAsync(BearerTokens.Hash(token)) : null;
        if (user == null)
        {
            // Answers with an error object instead of the envelope; the null returned afterwards
            // tells the caller that the reply is already written.
            ctx.Response.StatusCode = 401;
            await ctx.Response.WriteAsJsonAsync(new { error = new { message = "invalid access token", code = 190 } });
        }
        return user;
    }

    Dictionary<string, object> Profile(HttpContext ctx, UserRow u, string[] fields)
    {
        var d = new Dictionary<string, object>();
        foreach (var f in fields)
        {
            // Unknown field names are passed over, and a repeated one just sets the same key
            // again.
            switch (f)
            {
                case "id": d["id"] = u.Id; break;
                case "name": d["name"] = u.Name; break;
                case "picture":
                    // The size must agree with the 64 by 64 picture that SocialPicture draws.
                    d["picture"] = new { data = new { url = $"{PublicBase}/social/v1/picture/{u.Id}.png", width = 64, height = 64 } };
                    break;
            }
        }
        return d;
    }

    static string[] Fields(HttpContext ctx)
    {
        var f = ctx.Request.Query["fields"].ToString();
        // Blanks and empty entries are dropped: "id,, name" gives id and name. A lone comma gives
        // no fields, and so an empty profile.
        return f.Length == 0 ? new[] { "id", "name" } : f.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
    }

    async Task SocialMe(HttpContext ctx)
    {
        if (await SocialUser(ctx) is not { } u) return;
        await ctx.Response.WriteAsJsonAsync(Profile(ctx, u, Fields(ctx)));
    }

    /// <summary>The stand-in has no friend lists: everyone else who logged in here counts as a friend in the game.</summary>
    async Task SocialFriends(HttpContext ctx)
    {
        if (await SocialUser(ctx) is not { } u) return;
        var fields = Fields(ctx);
        // The store is asked for 100 at most, and total_count below is the number returned, not
        // the number of players.
        var others = await _store.OtherUsersAsync(u.Id, 100);
        await ctx.Response.WriteAsJsonAsync(new
        {
            data = others.Select(o => Profile(ctx, o, fields)).ToList(),
            summary = new { total_count = others.Count },
        });
    }

    async Task SocialPicture(HttpContext ctx)
    {
        var file = (string)ctx.Request.RouteValues["file"];
        var id = file.EndsWith(".png", StringComparison.Ordinal) ? file[..^4] : "";
        // Only the form of the id is checked; the store is not asked, so an id without a player
        // also gets a picture.
        if (!Names.IsUserId(id))
        {
            await Fail(ctx, 404, "no such picture");
            return;
        }
        // A plain colour picked from the id: enough to tell players apart.
        uint h = (uint)id.Aggregate(17, (a, ch) => a * 31 + ch);
        // The low byte is forced to 255 and the other three come from the hash: id "1" gives 17 *
        // 31 + 49 = 576, or 0x240, and so 0x000002FF.
        uint rgba = (h & 0xFFFFFF00u) | 0xFF;
        ctx.Response.ContentType = "image/png";
        await ctx.Response.Body.WriteAsync(PngWriter.Solid(64, 64, rgba));
    }
}
