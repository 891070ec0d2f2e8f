using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Zindlepop.Server.Pictures;
using Zindlepop.Server.Protocol;
using Zindlepop.Server.Security;
using Zindlepop.Server.Storage;

namespace Zindlepop.Server;

/// <summary>The game server, the ad-offer server and the social-network stand-in.</summary>
sealed class CommunityApi
{
    public const string AdBase = "/ads/v1";
    public const int MaxPngSide = 2048;
    public const long MaxPngBytes = 4L * 1024 * 1024;
    public const int MaxTextures = 16;
    public const int MaxPartsPerTexture = 64;
    const int DefaultPageSize = 6;
    const int MaxPageSize = 50;

    readonly SqlStore _store;
    readonly PictureStore _pictures;
    readonly TokenService _tokens;
    readonly ServerSettings _settings;
    readonly string _dataDir;
    readonly ILogger _log;
    readonly SemaphoreSlim _uploadSlots;

    public CommunityApi(SqlStore store, PictureStore pictures, TokenService tokens, ServerSettings settings, string dataDir, ILogger log)
    {
        _store = store;
        _pictures = pictures;
        _tokens = tokens;
        _settings = settings;
        _dataDir = dataDir;
        _log = log;
        _uploadSlots = new SemaphoreSlim(settings.MaxConcurrentUploads);
    }

    public void Map(WebApplication app)
    {
        app.MapGet("/api/v2/app_login", AppLogin);
        app.MapGet("/api/v2/user_notification/{id}", GetNotification);
        app.MapDelete("/api/v1/user_notification/{userId}", ClearNotification);
        app.MapGet("/api/v2/hotest", ctx => ListPage(ctx, ListKind.Hotest, null));
        app.MapGet("/api/v2/latest", ctx => ListPage(ctx, ListKind.Latest, null));
        app.MapGet("/api/v2/user/{id}", ctx => ListPage(ctx, ListKind.User, (string)ctx.Request.RouteValues["id"]));
        app.MapGet("/api/v2/model/{name}", ctx => ListPage(ctx, ListKind.Model, (string)ctx.Request.RouteValues["name"]));
        app.MapGet("/api/v2/top_model/{name}", TopModel);
        app.MapGet("/api/v2/detail/{id}", Detail);
        app.MapPost("/api/v2/like", Like);
        app.MapPost("/api/v2/delete", Delete);
        app.MapPost("/api/v2/fbx_upload", Upload);
        app.MapGet("/pictures/{file}", Picture);

        app.MapGet(AdBase + "/offer", Offers);
        app.MapPost(AdBase + "/impression", ctx => AdEvent(ctx, "impression"));
        app.MapPost(AdBase + "/click", ctx => AdEvent(ctx, "click"));

        app.MapPost("/social/v1/login", SocialLogin);
        app.MapGet("/social/v1/me", SocialMe);
        app.MapGet("/social/v1/me/friends", SocialFriends);
        app.MapGet("/social/v1/picture/{file}", SocialPicture);
    }

    // --- replies ---

    public static Task Reply<T>(HttpContext ctx, int code, string msg, T data)
    {
        ctx.Response.StatusCode = code;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return JsonSerializer.SerializeAsync(ctx.Response.Body, new Envelope<T> { Code = code, Msg = msg, Data = data }, WireJson.Options);
    }

    public static Task Fail(HttpContext ctx, int code, string msg) => Reply(ctx, code, msg, "");

    static Task Ok<T>(HttpContext ctx, T data) => Reply(ctx, 200, "ok", data);

    // --- who is asking ---

    const string ViewerKey = "zindlepop.viewer";

    /// <summary>The bearer token's player, or null. Kept on the request so the rate limiter and the handler check it once.</summary>
    public string Viewer(HttpContext ctx)
    {
        if (ctx.Items.TryGetValue(ViewerKey, out var cached)) return (string)cached;
        string user = null;
        var header = ctx.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.Ordinal)) user = _tokens.Validate(header[7..].Trim());
        ctx.Items[ViewerKey] = user;
        return user;
    }

    /// <summary>Writes need a valid token; the answer says which of the two ways it is missing.</summary>
    async Task<string> RequireUser(HttpContext ctx)
    {
        var user = Viewer(ctx);
        if (user != null) return user;
        var header = ctx.Request.Headers.Authorization.ToString();
        var hasToken = header.StartsWith("Bearer ", StringComparison.Ordinal) && header[7..].Trim().Length > 0;
        await Fail(ctx, 401, hasToken ? "bearer token is invalid or expired; log in again" : "log in first: no bearer token");
        return null;
    }

    // --- login ---

    async Task AppLogin(HttpContext ctx)
    {
        var token = ctx.Request.Query["input_token"].ToString();
        if (token.Length == 0 || token.Length > 512)
        {
            await Fail(ctx, 401, "input_token is missing");
            return;
        }
        var user = await _store.FindBySocialTokenAsync(TokenService.Hash(token));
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
        var user = await RequireUser(ctx);
        if (user == null) return null;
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
        var id = (string)ctx.Request.RouteValues["userId"];
        if (await RequireSelf(ctx, id) is not { } user) return;
        await _store.ClearNotifyAsync(user);
        await Ok(ctx, "");
    }

    // --- lists ---

    static bool TryPage(HttpContext ctx, out int pageIndex, out int pageSize, out string problem)
    {
        pageIndex = 1;
        pageSize = DefaultPageSize;
        problem = null;
        var qi = ctx.Request.Query["page_index"].ToString();
        var qs = ctx.Request.Query["page_size"].ToString();
        if (qi.Length > 0 && (!int.TryParse(qi, NumberStyles.None, CultureInfo.InvariantCulture, out pageIndex) || pageIndex < 1 || pageIndex > 1_000_000))
            problem = "page_index must be a whole number from 1";
        else if (qs.Length > 0 && (!int.TryParse(qs, NumberStyles.None, CultureInfo.InvariantCulture, out pageSize) || pageSize < 1 || pageSize > MaxPageSize))
            problem = $"page_size must be a whole number from 1 to {MaxPageSize}";
        return problem == null;
    }

    async Task ListPage(HttpContext ctx, ListKind kind, string key)
    {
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
        var page = await _store.PageAsync(kind, key, pageIndex, pageSize, Viewer(ctx));
        var zindles = page.Rows.Select(r => ToZindle(ctx, r)).ToList();
        if (kind == ListKind.User)
        {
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
        var page = await _store.PageAsync(ListKind.Model, name, 1, 1, Viewer(ctx));
        if (page.Rows.Count == 0)
        {
            await Fail(ctx, 404, "no shared model of that name yet");
            return;
        }
        await Ok(ctx, ToZindle(ctx, page.Rows[0]));
    }

    async Task Detail(HttpContext ctx)
    {
        if (!TryModelId((string)ctx.Request.RouteValues["id"], out var id))
        {
            await Fail(ctx, 400, "model id must be a whole number");
            return;
        }
        var (m, textures) = await _store.DetailAsync(id, Viewer(ctx));
        if (m == null)
        {
            await Fail(ctx, 404, $"no model {id}");
            return;
        }
        await Ok(ctx, new ModelDetail
        {
            Id = (int)m.Id, ModelName = m.ModelName, BgName = m.BgName, ModelPreview = PictureUrl(ctx, m.Preview),
            CreatedBy = m.UserId, CreatedByName = m.UserName, CreatedAt = Stamp(m.CreatedAt),
            LikeCount = m.LikeCount, Liked = m.Liked,
            SubmodelList = textures.Select(t => new DetailSubmodel { Texture = PictureUrl(ctx, t.Picture), SubmodelList = t.Parts.ToList() }).ToList(),
        });
    }

    static bool TryModelId(string text, out long id) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0 && id <= int.MaxValue;

    static Zindle ToZindle(HttpContext ctx, ModelRow r) => new()
    {
        Id = (int)r.Id, ModelName = r.ModelName, BgName = r.BgName, ModelPreview = PictureUrl(ctx, r.Preview),
        CreatedBy = r.UserId, CreatedByName = r.UserName, CreatedAt = Stamp(r.CreatedAt), ListRank = r.Rank,
        LikeCount = r.LikeCount, Liked = r.Liked,
    };

    static string Stamp(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>Built per request: an embedded server gets a new port at every start, the stored name stays.</summary>
    static string PictureUrl(HttpContext ctx, string name) =>
        $"{ctx.Request.Scheme}://{ctx.Request.Host}{ctx.Request.PathBase}/pictures/{name}.png";

    async Task Picture(HttpContext ctx)
    {
        var file = (string)ctx.Request.RouteValues["file"];
        var path = file.EndsWith(".png", StringComparison.Ordinal) ? _pictures.Find(file[..^4]) : null;
        if (path == null)
        {
            await Fail(ctx, 404, "no such picture");
            return;
        }
        ctx.Response.ContentType = "image/png";
        ctx.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        await ctx.Response.SendFileAsync(path);
    }

    // --- likes and deletion ---

    async Task<T> ReadBody<T>(HttpContext ctx) where T : class
    {
        try
        {
            var body = await JsonSerializer.DeserializeAsync<T>(ctx.Request.Body, WireJson.Options, ctx.RequestAborted);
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
        if (await RequireUser(ctx) is not { } user) return;
        if (await ReadBody<IdBody>(ctx) is not { } body) return;
        var (outcome, count) = await _store.LikeAsync(body.Id, user);
        if (outcome == LikeOutcome.NoSuchModel)
        {
            await Fail(ctx, 404, $"no model {body.Id}");
            return;
        }
        await Reply(ctx, 200, outcome == LikeOutcome.Liked ? "ok" : "already liked", new LikeData { Id = body.Id, LikeCount = count });
    }

    async Task Delete(HttpContext ctx)
    {
        if (await RequireUser(ctx) is not { } user) return;
        if (await ReadBody<IdBody>(ctx) is not { } body) return;
        switch (await _store.DeleteAsync(body.Id, user))
        {
            case DeleteOutcome.NoSuchModel:
                await Fail(ctx, 404, $"no model {body.Id}");
                return;
            case DeleteOutcome.NotOwner:
                await Fail(ctx, 403, "only the player who shared a model may delete it");
                return;
        }
        _log.LogInformation("model {Id} deleted by its owner {User}", body.Id, user);
        await Ok(ctx, "");
    }

    // --- upload ---

    async Task Upload(HttpContext ctx)
    {
        if (await RequireUser(ctx) is not { } user) return;
        var sizeFeature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = _settings.MaxUploadBodyBytes;
        if (ctx.Request.ContentLength > _settings.MaxUploadBodyBytes)
        {
            await Fail(ctx, 413, $"upload is larger than {_settings.MaxUploadBodyBytes} bytes");
            return;
        }
        if (!await _uploadSlots.WaitAsync(TimeSpan.FromSeconds(30), ctx.RequestAborted))
        {
            await Fail(ctx, 503, "too many uploads at once; try again shortly");
            return;
        }
        try
        {
            if (await ReadBody<UploadBody>(ctx) is not { } body) return;
            if (Check(body, user) is { } problem)
            {
                await Fail(ctx, problem.Code, problem.Msg);
                return;
            }
            // Pictures first: a file without a row is never shown, a row without its file would be.
            var preview = _pictures.Save(body.ModelPreview);
            var textures = (body.TextureList ?? new()).Select(t => new TextureRow(_pictures.Save(t.Texture), t.SubmodelList ?? new())).ToList();
            var id = await _store.AddModelAsync(new NewModel(user, body.ModelName, body.BgName ?? "", preview, textures));
            _log.LogInformation("model {Id} ({Model}, {Count} textures) shared by {User}", id, body.ModelName, textures.Count, user);
            await Ok(ctx, (int)id);
        }
        finally
        {
            _uploadSlots.Release();
        }
    }

    static (int Code, string Msg)? Check(UploadBody b, string user)
    {
        if (b.UserId != user) return (403, "userId is not the logged-in player");
        if (!Names.IsSafe(b.ModelName)) return (400, "modelName is missing or has characters that are not allowed");
        if (!string.IsNullOrEmpty(b.BgName) && !Names.IsSafe(b.BgName)) return (400, "bgName has characters that are not allowed");
        if (PngCheck.Problem(b.ModelPreview, MaxPngSide, MaxPngBytes) is { } pp) return (400, "modelPreview: " + pp);
        var list = b.TextureList ?? new();
        if (list.Count > MaxTextures) return (400, $"at most {MaxTextures} textures");
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t == null) return (400, $"_textureList[{i}] is null");
            if (PngCheck.Problem(t.Texture, MaxPngSide, MaxPngBytes) is { } tp) return (400, $"_textureList[{i}].texture: {tp}");
            var parts = t.SubmodelList ?? new();
            if (parts.Count > MaxPartsPerTexture) return (400, $"_textureList[{i}] names more than {MaxPartsPerTexture} parts");
            if (parts.Any(p => !Names.IsSafe(p))) return (400, $"_textureList[{i}].submodelList has a name with characters that are not allowed");
        }
        return null;
    }

    // --- ad-offer server ---

    async Task Offers(HttpContext ctx)
    {
        var path = Path.Combine(_dataDir, _settings.OffersFile);
        var answer = new OfferInfo { Code = 200, Msg = "ok" };
        if (File.Exists(path))
        {
            try
            {
                var file = JsonSerializer.Deserialize<OfferInfo>(await File.ReadAllTextAsync(path), WireJson.Options);
                answer.Offers = file?.Offers?.Where(o => o != null).ToList() ?? new();
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                _log.LogError("offer file {Path} is unreadable: {Message}", path, e.Message);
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
        var time = kind == "impression" ? b.ImpressionTime : b.ClickTime;
        string[] texts = { b.PackageName, b.Platform, time, b.Idfa, b.Aid, b.Gaid };
        if (texts.Any(t => t != null && (t.Length > 256 || t.Any(char.IsControl))))
        {
            await Fail(ctx, 400, "a field is too long or holds control characters");
            return;
        }
        await _store.AddAdEventAsync(new AdEvent(kind, b.OfferId, b.PackageName ?? "", b.Platform ?? "", time ?? "", b.Idfa ?? "", b.Aid ?? "", b.Gaid ?? ""));
        await Ok(ctx, "");
    }

    // --- social-network stand-in ---

    async Task SocialLogin(HttpContext ctx)
    {
        if (await ReadBody<SocialLoginBody>(ctx) is not { } b) return;
        if (!Names.IsSafe(b.Name, 64))
        {
            await Fail(ctx, 400, "name must be 1 to 64 letters, digits, blanks or _ - . ( )");
            return;
        }
        var token = TokenService.NewSecret();
        var user = await _store.SocialLoginAsync(b.Name, TokenService.Hash(token));
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(ctx.Response.Body,
            new SocialLoginAnswer { UserId = user.Id, AccessToken = token, Name = user.Name }, WireJson.Options);
    }

    async Task<UserRow> SocialUser(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        var token = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..].Trim() : ctx.Request.Query["access_token"].ToString();
        var user = token.Length is > 0 and <= 512 ? await _store.FindBySocialTokenAsync(TokenService.Hash(token)) : null;
        if (user == null)
        {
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
            switch (f)
            {
                case "id": d["id"] = u.Id; break;
                case "name": d["name"] = u.Name; break;
                case "picture":
                    d["picture"] = new { data = new { url = $"{ctx.Request.Scheme}://{ctx.Request.Host}{ctx.Request.PathBase}/social/v1/picture/{u.Id}.png", width = 64, height = 64 } };
                    break;
            }
        }
        return d;
    }

    static string[] Fields(HttpContext ctx)
    {
        var f = ctx.Request.Query["fields"].ToString();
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
        if (!Names.IsUserId(id))
        {
            await Fail(ctx, 404, "no such picture");
            return;
        }
        // A plain colour picked from the id: enough to tell players apart.
        uint h = (uint)id.Aggregate(17, (a, ch) => a * 31 + ch);
        uint rgba = (h & 0xFFFFFF00u) | 0xFF;
        ctx.Response.ContentType = "image/png";
        await ctx.Response.Body.WriteAsync(PngWriter.Solid(64, 64, rgba));
    }
}
