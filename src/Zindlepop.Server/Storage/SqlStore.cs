/*
 * Keeps accounts, tokens, models, likes, pictures and ad events in a SQL database, leaving the
 * parts that differ between databases to a subclass. Public operations open their own connection;
 * those that write first await WriterAsync and, because using declarations unwind in reverse, let
 * go of it after the connection is closed. Writes that touch several tables share one transaction,
 * so an early return or an exception before the commit undoes them. MigrateAsync must have run
 * before the other operations, since it creates the tables they name. like_count and pictures.refs
 * are stored totals that must change in the same transaction as the rows they count.
 */
using System.Data;
using System.Data.Common;
using System.Security.Cryptography;
using System.Text.Json;

namespace Zindlepop.Server.Storage;

/// <summary>
/// The community's records over ADO.NET. SQLite and PostgreSQL share every statement; only the
/// column type of generated ids and the way a connection is opened differ.
/// </summary>
public abstract class SqlStore : IDisposable
{
    /// <summary>Schema steps, applied in order; the database remembers how many it has.</summary>
    IReadOnlyList<string> Migrations => new[]
    {
        $"""
        CREATE TABLE users (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL UNIQUE,
            notify_count INTEGER NOT NULL DEFAULT 0,
            created_at BIGINT NOT NULL);
        CREATE TABLE social_tokens (
            token_hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE TABLE models (
            id {IdentityColumn},
            user_id TEXT NOT NULL,
            model_name TEXT NOT NULL,
            bg_name TEXT NOT NULL,
            preview TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            like_count INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX models_by_user ON models (user_id, id);
        CREATE INDEX models_by_likes ON models (like_count, id);
        CREATE INDEX models_by_name ON models (model_name, like_count, id);
        CREATE TABLE textures (
            model_id BIGINT NOT NULL,
            position INTEGER NOT NULL,
            picture TEXT NOT NULL,
            parts TEXT NOT NULL,
            PRIMARY KEY (model_id, position));
        CREATE TABLE likes (
            model_id BIGINT NOT NULL,
            user_id TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            PRIMARY KEY (model_id, user_id));
        CREATE TABLE ad_events (
            id {IdentityColumn},
            kind TEXT NOT NULL,
            offer_id INTEGER NOT NULL,
            package_name TEXT NOT NULL,
            platform TEXT NOT NULL,
            event_time TEXT NOT NULL,
            idfa TEXT NOT NULL,
            aid TEXT NOT NULL,
            gaid TEXT NOT NULL,
            received_at BIGINT NOT NULL);
        """,
        // Accounts with passwords; pictures counted by the models that use them (and, on PostgreSQL, kept here).
        $"""
        ALTER TABLE users ADD COLUMN name_key TEXT;
        ALTER TABLE users ADD COLUMN password_hash TEXT;
        CREATE UNIQUE INDEX users_by_key ON users (name_key);
        CREATE TABLE pictures (
            hash TEXT PRIMARY KEY,
            refs INTEGER NOT NULL,
            data {BlobColumn});
        CREATE TABLE server_keys (
            name TEXT PRIMARY KEY,
            value TEXT NOT NULL);
        INSERT INTO pictures (hash, refs)
            SELECT name, COUNT(*) FROM (SELECT preview AS name FROM models UNION ALL SELECT picture AS name FROM textures) AS used
            GROUP BY name;
        """,
    };

    /// <summary>
    /// Follows the column name id in the migrations. It must make the database generate the value,
    /// because AddModelAsync inserts without an id and reads the new one back.
    /// </summary>
    protected abstract string IdentityColumn { get; }
    /// <summary>
    /// Type of pictures.data. The column stays nullable: the second migration counts pictures
    /// without their bytes, and UsePictureAsync stores NULL when KeepsPictures is false.
    /// </summary>
    protected abstract string BlobColumn { get; }

    /// <summary>
    /// True for a database that several servers share: picture bytes (and the signing key) live in it, so the
    /// servers need nothing else in common.
    /// </summary>
    public abstract bool KeepsPictures { get; }
    /// <summary>
    /// Gives an unopened connection; OpenAsync opens it, and whoever called OpenAsync disposes it.
    /// </summary>
    protected abstract DbConnection NewConnection();
    public abstract string Describe { get; }

    /// <summary>
    /// Source of the stored timestamps; a caller can pass its own clock to control them.
    /// </summary>
    readonly TimeProvider _clock;

    protected SqlStore(TimeProvider clock) => _clock = clock ?? TimeProvider.System;

    /// <summary>
    /// Unix time in milliseconds, read afresh at each use, so two rows written in one transaction
    /// may carry slightly different times.
    /// </summary>
    long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Every operation gets its connection here, so an override is the place for settings that must
    /// hold on each connection.
    /// </summary>
    protected virtual async Task<DbConnection> OpenAsync()
    {
        var c = NewConnection();
        await c.OpenAsync();
        return c;
    }

    /// <summary>Creates the schema or brings an older one up to date.</summary>
    public async Task MigrateAsync()
    {
        using var writer = await WriterAsync();
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        // Comes before the version is read: if an override makes a second server wait here, that
        // server then finds the steps already recorded and applies none of them.
        await LockForMigrationAsync(c, tx);
        await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        var current = await ScalarAsync(c, tx, "SELECT MAX(version) FROM schema_version");
        // MAX over an empty table gives one row holding NULL, so a new database counts as version
        // 0.
        int have = current is null or DBNull ? 0 : Convert.ToInt32(current);
        // Without this check the loop below would simply do nothing, and the server would go on
        // working against a schema it does not know.
        if (have > Migrations.Count)
            throw new InvalidOperationException($"the database has schema version {have}, newer than this server ({Migrations.Count})");
        // Version n means that the first n steps are applied. With two steps, version 0 runs
        // indexes 0 and 1 and records 1 and 2, while version 1 runs index 1 alone. Since just the
        // number is stored, new steps belong at the end, and changing an old step has no effect on
        // databases that already passed it.
        for (int v = have; v < Migrations.Count; v++)
        {
            await ExecAsync(c, tx, Migrations[v]);
            await ExecAsync(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ("v", v + 1));
        }
        // The steps and their version rows commit together, so a failing step leaves the database
        // at the version it had.
        await tx.CommitAsync();
    }

    /// <summary>Two servers starting on one database must not both create the tables.</summary>
    protected virtual Task LockForMigrationAsync(DbConnection c, DbTransaction tx) => Task.CompletedTask;

    /// <summary>
    /// Held around every write transaction. SQLite has one writer at a time; queueing here instead of in
    /// its busy-retry loop (which sleeps) keeps write latency flat under load.
    /// </summary>
    protected virtual ValueTask<IDisposable> WriterAsync() => new(NoLock.Instance);

    /// <summary>
    /// Stands in where the database itself handles concurrent writers. It has no state, so one
    /// instance serves all callers and may be disposed any number of times.
    /// </summary>
    sealed class NoLock : IDisposable
    {
        public static readonly NoLock Instance = new();
        public void Dispose() { }
    }

    /// <summary>A read-only transaction that sees one snapshot and blocks no writer.</summary>
    protected abstract Task<DbTransaction> BeginReadAsync(DbConnection c);

    /// <summary>
    /// The value every server on this database uses for <paramref name="name"/>: the first to ask stores its own.
    /// </summary>
    public async Task<string> SharedKeyAsync(string name, string mine)
    {
        using var writer = await WriterAsync();
        await using var c = await OpenAsync();
        // An existing name makes the insert do nothing, and the select then reads whichever value
        // is stored. Servers that start together therefore agree, whichever insert came first, and
        // the caller must use the returned value rather than its own.
        await ExecAsync(c, null, "INSERT INTO server_keys (name, value) VALUES (@n, @v) ON CONFLICT DO NOTHING", ("n", name), ("v", mine));
        return (string)await ScalarAsync(c, null, "SELECT value FROM server_keys WHERE name = @n", ("n", name));
    }

    // --- accounts ---

    /// <summary>A new account with its first access token; null when the name (by its key) is taken.</summary>
    public async Task<UserRow> RegisterAsync(string name, string nameKey, string passwordHash, string tokenHash)
    {
        using var writer = await WriterAsync();
        await using var c = await OpenAsync();
        for (int attempt = 0; attempt < 8; attempt++)
        {
            // A new transaction per attempt, so the check below looks again at what others have
            // committed since the last clash.
            await using var tx = await c.BeginTransactionAsync();
            // The exact name is tested beside the key because accounts whose name_key is still
            // NULL can be found by name alone.
            var taken = await ScalarAsync(c, tx, "SELECT 1 FROM users WHERE name_key = @k OR name = @n", ("k", nameKey), ("n", name));
            if (taken is not (null or DBNull)) return null;
            var id = NewUserId();
            var made = await ExecAsync(c, tx,
                "INSERT INTO users (id, name, name_key, password_hash, created_at) VALUES (@id, @n, @k, @p, @t) ON CONFLICT DO NOTHING",
                ("id", id), ("n", name), ("k", nameKey), ("p", passwordHash), ("t", Now));
            // No row was made because the id, the name or the key already exists, and the database
            // does not say which. Trying again settles it: a taken name is caught by the check
            // above, and a clashing id is replaced by a fresh one.
            if (made == 0) { await tx.RollbackAsync(); continue; }
            // Written in the same transaction as the user, so registration cannot leave an account
            // without its first token.
            await ExecAsync(c, tx, "INSERT INTO social_tokens (token_hash, user_id, created_at) VALUES (@h, @u, @t)",
                ("h", tokenHash), ("u", id), ("t", Now));
            await tx.CommitAsync();
            return new UserRow(id, name);
        }
        // Eight clashes in a row: another registration of the same name won, or ids are exhausted.
        return null;
    }

    /// <summary>The account of a name key with its password hash (null for accounts made before passwords).</summary>
    public async Task<(UserRow User, string PasswordHash)> FindAccountAsync(string nameKey)
    {
        await using var c = await OpenAsync();
        await using var q = await QueryAsync(c, null, "SELECT id, name, password_hash FROM users WHERE name_key = @k", ("k", nameKey));
        // An unknown key gives a null User, whereas an account without a password gives a User
        // with a null hash; callers need to test the two separately.
        if (!await q.Reader.ReadAsync()) return (null, null);
        return (new UserRow(q.Reader.GetString(0), q.Reader.GetString(1)), q.Reader.IsDBNull(2) ? null : q.Reader.GetString(2));
    }

    /// <summary>
    /// Adds a token beside those the user already has, which stay valid. token_hash is the primary
    /// key, so storing the same hash twice throws, and the password change is then rolled back with
    /// it.
    /// </summary>
    public async Task AddSocialTokenAsync(string userId, string tokenHash, string newPasswordHash = null)
    {
        using var writer = await WriterAsync();
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        await ExecAsync(c, tx, "INSERT INTO social_tokens (token_hash, user_id, created_at) VALUES (@h, @u, @t)",
            ("h", tokenHash), ("u", userId), ("t", Now));
        // Null keeps the stored password hash; a value replaces it together with the new token or
        // not at all.
        if (newPasswordHash != null)
            await ExecAsync(c, tx, "UPDATE users SET password_hash = @p WHERE id = @u", ("p", newPasswordHash), ("u", userId));
        await tx.CommitAsync();
    }

    /// <summary>
    /// Selects a constant, so a missing row is the one case that gives false. A null id is sent as
    /// NULL, which equals no row.
    /// </summary>
    public async Task<bool> UserExistsAsync(string id)
    {
        await using var c = await OpenAsync();
        return await ScalarAsync(c, null, "SELECT 1 FROM users WHERE id = @id", ("id", id)) is not (null or DBNull);
    }

    /// <summary>
    /// Gives players from before accounts their name key, so nobody can register a look-alike of their name.
    /// Names that fold to one key keep the first; the rest stay without (and cannot log in either way).
    /// </summary>
    public async Task<int> FillNameKeysAsync(Func<string, string> keyOf)
    {
        using var writer = await WriterAsync();
        await using var c = await OpenAsync();
        var missing = new List<(string Id, string Name)>();
        // The order decides who keeps a contested key: the oldest account, then the lowest id. The
        // list is read to its end and the reader closed before the updates begin.
        await using (var q = await QueryAsync(c, null, "SELECT id, name FROM users WHERE name_key IS NULL ORDER BY created_at, id"))
        {
            while (await q.Reader.ReadAsync()) missing.Add((q.Reader.GetString(0), q.Reader.GetString(1)));
        }
        // With nothing to fill, no transaction is opened, so calling this at each start costs one
        // query.
        if (missing.Count == 0) return 0;
        await using var tx = await c.BeginTransactionAsync();
        // Holds the keys already in the table as well as those handed out in this run. The
        // comparison is exact, because keyOf has done the folding.
        var used = new HashSet<string>(StringComparer.Ordinal);
        await using (var q = await QueryAsync(c, tx, "SELECT name_key FROM users WHERE name_key IS NOT NULL"))
        {
            while (await q.Reader.ReadAsync()) used.Add(q.Reader.GetString(0));
        }
        int filled = 0;
        foreach (var (id, name) in missing)
        {
            var key = keyOf(name);
            // Skips names for which keyOf finds no key and keys that are already held; updating
            // with a held key would break the unique index and lose the whole run. If two names
            // both give "k", the first gets it and the second stays NULL, to be looked at again on
            // the next call.
            if (key == null || !used.Add(key)) continue;
            filled += await ExecAsync(c, tx, "UPDATE users SET name_key = @k WHERE id = @id", ("k", key), ("id", id));
        }
        await tx.CommitAsync();
        return filled;
    }

    /// <summary>Sixteen decimal digits, the first not zero, like the social network's ids.</summary>
    static string NewUserId()
    {
        Span<char> digits = stackalloc char[16];
        // GetInt32(9) gives 0 to 8, hence '1' to '9' here; the later digits use 0 to 9. That makes
        // 9 × 10^15 possible ids. Nothing here checks for a clash: RegisterAsync relies on the
        // primary key for that.
        digits[0] = (char)('1' + RandomNumberGenerator.GetInt32(9));
        for (int i = 1; i < 16; i++) digits[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return new string(digits);
    }

    /// <summary>
    /// Looks up by hash, so the caller must hash the token exactly as it did when storing it. The
    /// inner join also gives null for a token whose user has no row.
    /// </summary>
    public async Task<UserRow> FindBySocialTokenAsync(string tokenHash)
    {
        await using var c = await OpenAsync();
        await using var q = await QueryAsync(c, null,
            "SELECT u.id, u.name FROM social_tokens t JOIN users u ON u.id = t.user_id WHERE t.token_hash = @h", ("h", tokenHash));
        return await q.Reader.ReadAsync() ? new UserRow(q.Reader.GetString(0), q.Reader.GetString(1)) : null;
    }

    public async Task<UserRow> FindUserAsync(string id)
    {
        await using var c = await OpenAsync();
        await using var q = await QueryAsync(c, null, "SELECT id, name FROM users WHERE id = @id", ("id", id));
        return await q.Reader.ReadAsync() ? new UserRow(q.Reader.GetString(0), q.Reader.GetString(1)) : null;
    }

    /// <summary>
    /// Names are unique, so the order is fully determined and the limit cuts off the same tail each
    /// time. The result is an empty list, not null, when nobody else exists.
    /// </summary>
    public async Task<List<UserRow>> OtherUsersAsync(string id, int limit)
    {
        await using var c = await OpenAsync();
        await using var q = await QueryAsync(c, null,
            "SELECT id, name FROM users WHERE id <> @id ORDER BY name LIMIT @lim", ("id", id), ("lim", limit));
        var list = new List<UserRow>();
        while (await q.Reader.ReadAsync()) list.Add(new UserRow(q.Reader.GetString(0), q.Reader.GetString(1)));
        return list;
    }

    // --- models ---

    /// <summary>
    /// Stores a model and counts its pictures as used. <paramref name="pictureData"/> gives the bytes of each
    /// picture, kept in the database when it keeps pictures.
    /// </summary>
    public async Task<long> AddModelAsync(NewModel m, Func<string, byte[]> pictureData)
    {
        using var writer = await WriterAsync();
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        // RETURNING hands back the generated id from the insert itself, so no second query has to
        // find the new row. The conversion accepts whichever integer type the provider uses.
        var id = Convert.ToInt64(await ScalarAsync(c, tx,
            "INSERT INTO models (user_id, model_name, bg_name, preview, created_at, like_count) " +
            "VALUES (@u, @m, @b, @p, @t, 0) RETURNING id",
            ("u", m.UserId), ("m", m.ModelName), ("b", m.BgName), ("p", m.Preview), ("t", Now)));
        // The index is stored as position, by which DetailAsync sorts to give the textures back in
        // the order they came; the parts of each are kept as one JSON array.
        for (int i = 0; i < m.Textures.Count; i++)
        {
            await ExecAsync(c, tx, "INSERT INTO textures (model_id, position, picture, parts) VALUES (@id, @i, @p, @parts)",
                ("id", id), ("i", i), ("p", m.Textures[i].Picture), ("parts", JsonSerializer.Serialize(m.Textures[i].Parts)));
        }
        // The preview and the textures are counted together. A preview "a" with textures "b" and
        // "a" yields ("a", 2) and ("b", 1), and DeleteAsync takes the same numbers off again.
        foreach (var (hash, uses) in Uses(m.Textures.Select(t => t.Picture).Prepend(m.Preview)))
            await UsePictureAsync(c, tx, hash, uses, pictureData);
        // Until here an exception, including one from pictureData, discards the model, its
        // textures and the counts together.
        await tx.CommitAsync();
        return id;
    }

    /// <summary>
    /// Each picture once with its number of uses, in one order for every transaction: two uploads (or an upload
    /// and a delete) that count the same pictures in different orders would otherwise lock each other out.
    /// </summary>
    static IEnumerable<(string Hash, int Uses)> Uses(IEnumerable<string> hashes) =>
        hashes.GroupBy(h => h, StringComparer.Ordinal).Select(g => (g.Key, g.Count())).OrderBy(u => u.Key, StringComparer.Ordinal);

    /// <summary>
    /// Adds to the picture's count in the caller's transaction and creates the row on first use.
    /// pictureData is called just when the row is missing and the database keeps the bytes.
    /// </summary>
    async Task UsePictureAsync(DbConnection c, DbTransaction tx, string hash, int uses, Func<string, byte[]> pictureData)
    {
        // Known pictures only get counted, so their bytes are not sent again.
        if (await ExecAsync(c, tx, "UPDATE pictures SET refs = refs + @n WHERE hash = @h", ("n", uses), ("h", hash)) == 1) return;
        // The conflict branch covers a row that another transaction added after the update found
        // none. It raises that row's count by the same number and leaves its bytes alone.
        await ExecAsync(c, tx,
            "INSERT INTO pictures (hash, refs, data) VALUES (@h, @n, @d) ON CONFLICT (hash) DO UPDATE SET refs = pictures.refs + @n",
            ("h", hash), ("n", uses), ("d", KeepsPictures ? pictureData(hash) : null));
    }

    /// <summary>How many stored model places use the picture (0 when none or unknown).</summary>
    public async Task<int> PictureRefsAsync(string hash)
    {
        await using var c = await OpenAsync();
        var v = await ScalarAsync(c, null, "SELECT refs FROM pictures WHERE hash = @h", ("h", hash));
        return v is null or DBNull ? 0 : Convert.ToInt32(v);
    }

    /// <summary>A used picture's bytes as a stream, or null; the stream holds its connection until disposed.</summary>
    public async Task<StoredPicture> OpenPictureAsync(string hash)
    {
        // Not in a using declaration, because on success the connection must outlive this method.
        // Each way out that hands over no stream has to go through Nothing, which closes it.
        var c = await OpenAsync();
        Rows q = null;
        try
        {
            // Sequential access lets the provider stream the bytes instead of loading the row into
            // memory, but columns must then be read in order. That is why the length is selected,
            // and read, ahead of the data.
            q = await QueryAsync(c, null, CommandBehavior.SequentialAccess, "SELECT length(data), data FROM pictures WHERE hash = @h AND refs > 0", ("h", hash));
            if (!await q.Reader.ReadAsync()) return await Nothing();
            // The length of NULL is NULL: the picture is in use but its bytes are elsewhere. The
            // answer then has a null Stream and no close action, as the connection is already
            // released.
            if (q.Reader.IsDBNull(0)) return await Nothing(new StoredPicture(null, 0, null));
            var length = Convert.ToInt64(q.Reader.GetValue(0));
            // From here the caller owns reader, command and connection, and must dispose the
            // picture to give them back. They close from the inside out, and the stream is
            // unusable afterwards.
            return new StoredPicture(q.Reader.GetStream(1), length, async () => { await q.DisposeAsync(); await c.DisposeAsync(); });
        }
        catch
        {
            // No picture was handed out, so nobody else could close the connection.
            await Nothing();
            throw;
        }

        // Releases what was opened and passes the answer through. q is still null when the query
        // itself failed.
        async Task<StoredPicture> Nothing(StoredPicture answer = null)
        {
            if (q != null) await q.DisposeAsync();
            await c.DisposeAsync();
            return answer;
        }
    }

    /// <summary>Pictures that are in use but whose bytes are not in the database (kept as files before).</summary>
    public async Task<List<string>> PicturesWithoutDataAsync()
    {
        await using var c = await OpenAsync();
        await using var q = await QueryAsync(c, null, "SELECT hash FROM pictures WHERE data IS NULL AND refs > 0");
        var list = new List<string>();
        while (await q.Reader.ReadAsync()) list.Add(q.Reader.GetString(0));
        return list;
    }

    /// <summary>
    /// Fills in the bytes of a row that has none. A picture that already has data, or has no row,
    /// is left as it is, so repeating the call changes nothing; once filled, the hash drops out of
    /// PicturesWithoutDataAsync.
    /// </summary>
    public async Task SetPictureDataAsync(string hash, byte[] data)
    {
        using var writer = await WriterAsync();
        await using var c = await OpenAsync();
        await ExecAsync(c, null, "UPDATE pictures SET data = @d WHERE hash = @h AND data IS NULL", ("d", data), ("h", hash));
    }

    /// <summary>
    /// ReadModel reads these by position, so the two must change together. COALESCE covers a model
    /// whose user has no row, and the last column is 1 when the viewer likes the model.
    /// </summary>
    const string ModelColumns =
        "m.id, m.user_id, COALESCE(u.name, ''), m.model_name, m.bg_name, m.preview, m.created_at, m.like_count, " +
        "CASE WHEN l.user_id IS NULL THEN 0 ELSE 1 END";

    const string ModelJoins =
        " FROM models m LEFT JOIN users u ON u.id = m.user_id " +
        "LEFT JOIN likes l ON l.model_id = m.id AND l.user_id = @viewer";

    /// <summary>
    /// The indexes follow ModelColumns. Rank is not stored but given by the caller: a place counted
    /// from 1 in PageAsync, 0 in DetailAsync.
    /// </summary>
    static ModelRow ReadModel(DbDataReader r, int rank) => new(
        Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
        Convert.ToInt64(r.GetValue(6)), Convert.ToInt32(r.GetValue(7)), Convert.ToInt32(r.GetValue(8)) != 0, rank);

    /// <summary>One page of a list; <paramref name="key"/> is the user id or model name for those lists.</summary>
    public async Task<ModelPage> PageAsync(ListKind kind, string key, int pageIndex, int pageSize, string viewer)
    {
        // Ending each order with the unique id keeps models with equal likes in a fixed sequence;
        // otherwise one could show up on two pages or on none. The key itself is bound as a
        // parameter, not placed in the text.
        var (where, order) = kind switch
        {
            ListKind.Hotest => ("", " ORDER BY m.like_count DESC, m.id DESC"),
            ListKind.Latest => ("", " ORDER BY m.id DESC"),
            ListKind.User => (" WHERE m.user_id = @key", " ORDER BY m.id DESC"),
            ListKind.Model => (" WHERE m.model_name = @key", " ORDER BY m.like_count DESC, m.id DESC"),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        // Pages count from 1: page 3 of size 20 skips (3 - 1) × 20 = 40 rows. The cast comes
        // before the multiplication, so a large page number does not overflow an int.
        long offset = (long)(pageIndex - 1) * pageSize;
        await using var c = await OpenAsync();
        // One snapshot for the count and the rows, so "total_records" matches the page it came with.
        await using var tx = await BeginReadAsync(c);
        var keyArg = where.Length > 0 ? new[] { ("key", (object)key) } : Array.Empty<(string, object)>();
        var total = Convert.ToInt32(await ScalarAsync(c, tx, "SELECT COUNT(*) FROM models m" + where, keyArg));
        var rows = new List<ModelRow>();
        // A page beyond the end skips the second query and returns no rows, but still the true
        // total.
        if (offset < total)
        {
            await using var q = await QueryAsync(c, tx,
                "SELECT " + ModelColumns + ModelJoins + where + order + " LIMIT @lim OFFSET @off",
                [("viewer", viewer ?? ""), .. keyArg, ("lim", pageSize), ("off", offset)]);
            // Fits an int because it is below total. Ranks run on across pages: with offset 40 the
            // first row gets 41.
            int rank = (int)offset;
            while (await q.Reader.ReadAsync()) rows.Add(ReadModel(q.Reader, ++rank));
        }
        await tx.CommitAsync();
        return new ModelPage(total, rows);
    }

    public async Task<(ModelRow Model, List<TextureRow> Textures)> DetailAsync(long id, string viewer)
    {
        await using var c = await OpenAsync();
        // Model and textures come from one snapshot, so a delete between the two queries cannot
        // produce a model stripped of its textures.
        await using var tx = await BeginReadAsync(c);
        ModelRow model;
        // The block closes this reader before the next command runs, as a connection may not allow
        // two at once.
        await using (var q = await QueryAsync(c, tx, "SELECT " + ModelColumns + ModelJoins + " WHERE m.id = @id",
                         ("viewer", viewer ?? ""), ("id", id)))
        {
            if (!await q.Reader.ReadAsync()) return (null, null);
            model = ReadModel(q.Reader, 0);
        }
        var textures = new List<TextureRow>();
        await using (var q = await QueryAsync(c, tx, "SELECT picture, parts FROM textures WHERE model_id = @id ORDER BY position", ("id", id)))
        {
            while (await q.Reader.ReadAsync())
                textures.Add(new TextureRow(q.Reader.GetString(0), JsonSerializer.Deserialize<List<string>>(q.Reader.GetString(1))));
        }
        await tx.CommitAsync();
        return (model, textures);
    }

    public async Task<(LikeOutcome Outcome, int LikeCount)> LikeAsync(long modelId, string userId)
    {
        using var writer = await WriterAsync();
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        // A no-op update takes the row's write lock, so a delete cannot slip in between.
        var owner = await ScalarAsync(c, tx, "UPDATE models SET like_count = like_count WHERE id = @id RETURNING user_id", ("id", modelId)) as string;
        // The update returned no row, so the model does not exist; leaving without a commit rolls
        // back.
        if (owner == null) return (LikeOutcome.NoSuchModel, 0);
        var added = await ExecAsync(c, tx,
            "INSERT INTO likes (model_id, user_id, created_at) VALUES (@id, @u, @t) ON CONFLICT DO NOTHING",
            ("id", modelId), ("u", userId), ("t", Now));
        // The primary key of likes lets a user count once per model, and both counters move just
        // when a row was really added. With 4 likes, a first call answers Liked and 5; repeating
        // it answers AlreadyLiked and still 5.
        if (added == 1)
        {
            await ExecAsync(c, tx, "UPDATE models SET like_count = like_count + 1 WHERE id = @id", ("id", modelId));
            await ExecAsync(c, tx, "UPDATE users SET notify_count = notify_count + 1 WHERE id = @u", ("u", owner));
        }
        // Read after the update and in the same transaction, so the answer includes this like.
        var count = Convert.ToInt32(await ScalarAsync(c, tx, "SELECT like_count FROM models WHERE id = @id", ("id", modelId)));
        await tx.CommitAsync();
        return (added == 1 ? LikeOutcome.Liked : LikeOutcome.AlreadyLiked, count);
    }

    /// <summary>Deletes one's own model; the pictures no model uses any more are dropped and named in the answer.</summary>
    public async Task<(DeleteOutcome Outcome, List<string> Unused)> DeleteAsync(long modelId, string userId)
    {
        using var writer = await WriterAsync();
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        // The same no-op update as in LikeAsync gives the owner and locks the row. A like that
        // arrives meanwhile waits and, after the commit, finds no model.
        var owner = await ScalarAsync(c, tx, "UPDATE models SET like_count = like_count WHERE id = @id RETURNING user_id", ("id", modelId)) as string;
        if (owner == null) return (DeleteOutcome.NoSuchModel, null);
        if (owner != userId) return (DeleteOutcome.NotOwner, null);
        // Collected before the rows go, as they are the record of which pictures the model used.
        // Repeated names stay in the list, because each one stands for a counted use.
        var used = new List<string> { (string)await ScalarAsync(c, tx, "SELECT preview FROM models WHERE id = @id", ("id", modelId)) };
        await using (var q = await QueryAsync(c, tx, "SELECT picture FROM textures WHERE model_id = @id", ("id", modelId)))
        {
            while (await q.Reader.ReadAsync()) used.Add(q.Reader.GetString(0));
        }
        // The schema declares no foreign keys, so nothing cascades and dependent rows have to be
        // deleted by name.
        await ExecAsync(c, tx, "DELETE FROM textures WHERE model_id = @id", ("id", modelId));
        await ExecAsync(c, tx, "DELETE FROM likes WHERE model_id = @id", ("id", modelId));
        await ExecAsync(c, tx, "DELETE FROM models WHERE id = @id", ("id", modelId));
        var unused = new List<string>();
        foreach (var (hash, uses) in Uses(used))
        {
            // With refs 3, giving back 2 leaves 1 and the picture stays; giving back 3 leaves 0
            // and it is listed as unused. A hash without a row returns null and is passed over.
            var left = await ScalarAsync(c, tx, "UPDATE pictures SET refs = refs - @n WHERE hash = @h RETURNING refs", ("n", uses), ("h", hash));
            if (left is not (null or DBNull) && Convert.ToInt32(left) <= 0) unused.Add(hash);
        }
        foreach (var hash in unused) await ExecAsync(c, tx, "DELETE FROM pictures WHERE hash = @h AND refs <= 0", ("h", hash));
        // The names go out after the commit, once the pictures are really gone from the table.
        // Files are not touched here, so removing any copy on disk is up to the caller.
        await tx.CommitAsync();
        return (DeleteOutcome.Deleted, unused);
    }

    /// <summary>
    /// Likes received since the last ClearNotifyAsync, as counted by LikeAsync; an unknown user has
    /// 0.
    /// </summary>
    public async Task<int> NotifyCountAsync(string userId)
    {
        await using var c = await OpenAsync();
        var v = await ScalarAsync(c, null, "SELECT notify_count FROM users WHERE id = @u", ("u", userId));
        return v is null or DBNull ? 0 : Convert.ToInt32(v);
    }

    /// <summary>
    /// Sets the count back to zero and leaves the likes themselves alone. An unknown id changes no
    /// row and raises no error.
    /// </summary>
    public async Task ClearNotifyAsync(string userId)
    {
        using var writer = await WriterAsync();
        await using var c = await OpenAsync();
        await ExecAsync(c, null, "UPDATE users SET notify_count = 0 WHERE id = @u", ("u", userId));
    }

    /// <summary>
    /// Appends a row per call, without looking for repeats. The event's own time is kept as the
    /// text received, and received_at comes from this store's clock. The columns are NOT NULL, so a
    /// null field makes the insert fail.
    /// </summary>
    public async Task AddAdEventAsync(AdEvent e)
    {
        using var writer = await WriterAsync();
        await using var c = await OpenAsync();
        await ExecAsync(c, null,
            "INSERT INTO ad_events (kind, offer_id, package_name, platform, event_time, idfa, aid, gaid, received_at) " +
            "VALUES (@k, @o, @p, @pl, @t, @i, @a, @g, @r)",
            ("k", e.Kind), ("o", e.OfferId), ("p", e.PackageName), ("pl", e.Platform), ("t", e.Time),
            ("i", e.Idfa), ("a", e.Aid), ("g", e.Gaid), ("r", Now));
    }

    /// <summary>
    /// Matches kind exactly. COUNT returns a row even when nothing matches, so the result needs no
    /// null test.
    /// </summary>
    public async Task<int> CountAdEventsAsync(string kind)
    {
        await using var c = await OpenAsync();
        return Convert.ToInt32(await ScalarAsync(c, null, "SELECT COUNT(*) FROM ad_events WHERE kind = @k", ("k", kind)));
    }

    /// <summary>Counts of the stored rows, for checks that a refused request left nothing behind.</summary>
    public async Task<(int Models, int Textures, int Likes)> CountsAsync()
    {
        await using var c = await OpenAsync();
        // Three separate statements without a shared snapshot, so the numbers belong together only
        // while nothing else is writing.
        var m = Convert.ToInt32(await ScalarAsync(c, null, "SELECT COUNT(*) FROM models"));
        var t = Convert.ToInt32(await ScalarAsync(c, null, "SELECT COUNT(*) FROM textures"));
        var l = Convert.ToInt32(await ScalarAsync(c, null, "SELECT COUNT(*) FROM likes"));
        return (m, t, l);
    }

    // --- helpers ---

    static DbCommand Command(DbConnection c, DbTransaction tx, string sql, (string, object)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // A null transaction leaves the statement to commit by itself. Inside a transaction it has
        // to be passed on, as some providers refuse a command that lacks it.
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            // ADO.NET expects DBNull for SQL NULL; a plain null counts as a value that was not
            // set.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Returns the number of affected rows. Callers use it to tell whether an insert with ON
    /// CONFLICT DO NOTHING stored its row (1) or met an existing one (0).
    /// </summary>
    protected static async Task<int> ExecAsync(DbConnection c, DbTransaction tx, string sql, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Gives null when there is no row and DBNull when the value is NULL, which is why callers test
    /// for both.
    /// </summary>
    protected static async Task<object> ScalarAsync(DbConnection c, DbTransaction tx, string sql, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteScalarAsync();
    }

    static Task<Rows> QueryAsync(DbConnection c, DbTransaction tx, string sql, params (string, object)[] args) =>
        QueryAsync(c, tx, CommandBehavior.Default, sql, args);

    /// <summary>
    /// The command is not disposed here, because the reader still needs it. The returned Rows owns
    /// both, and the caller must dispose it before the connection.
    /// </summary>
    static async Task<Rows> QueryAsync(DbConnection c, DbTransaction tx, CommandBehavior behavior, string sql, params (string, object)[] args)
    {
        var cmd = Command(c, tx, sql, args);
        try
        {
            return new Rows(cmd, await cmd.ExecuteReaderAsync(behavior));
        }
        catch
        {
            // Without a reader there is no Rows to own the command, so it is released here.
            await cmd.DisposeAsync();
            throw;
        }
    }

    /// <summary>A reader that also disposes its command.</summary>
    sealed class Rows(DbCommand command, DbDataReader reader) : IAsyncDisposable
    {
        public DbDataReader Reader { get; } = reader;

        /// <summary>
        /// The reader goes first since it runs on the command. The connection belongs to the caller
        /// and stays open.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            await Reader.DisposeAsync();
            await command.DisposeAsync();
        }
    }

    /// <summary>
    /// Nothing is held between calls here; a subclass with pooled connections overrides this.
    /// </summary>
    public virtual void Dispose() { }
}
