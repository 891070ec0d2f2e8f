/*
 * Checks the server's rules without sending it requests: account names, PNG structure, model
 * names, the settings file and the command line. Most groups are tables of inputs with the
 * expected result or a fragment of the expected message. The PNG tests assemble files from chunks,
 * so one field can be wrong while the checksums stay right. The settings and command-line tests
 * that need a folder make a temporary one and delete it in a finally block, so they share no
 * state.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Zindlepop.Server.Pictures;
using Zindlepop.Server.Protocol;
using Zindlepop.Server.Accounts;

namespace Zindlepop.Server.Tests;

public sealed class AccountNameTests
{
    [Theory]
    [InlineData("Bob", "bob")]
    [InlineData("ＢＯＢ", "bob")]            // full-width letters fold to the plain ones
    [InlineData("Straße", "strasse")]
    [InlineData("ΣΟΦΊΑ", "σοφία")]
    [InlineData("Anna Maria", "anna maria")]
    [InlineData("山田たろう", "山田たろう")]   // Han with kana is one writing system
    [InlineData("김민준", "김민준")]
    [InlineData("player_01", "player_01")]
    public void Names_fold_to_their_key(string name, string key)
    {
        // Normalize returns the name to show, or null with the reason in problem. Key then folds
        // that shown form, so the two are called in this order.
        var shown = AccountNames.Normalize(name, out var problem);
        Assert.Null(problem);
        Assert.Equal(key, AccountNames.Key(shown));
    }

    /// <summary>
    /// Each row holds only a fragment of the message, so the wording around it can change. An empty
    /// name is reported as missing, while three blanks get the message about letters.
    /// </summary>
    [Theory]
    [InlineData("Bоb", "alphabets")]         // Cyrillic о between Latin letters
    [InlineData("pаypal", "alphabets")]
    [InlineData("Αlice", "alphabets")]       // Greek capital alpha
    [InlineData("", "missing")]
    [InlineData("   ", "letters")]
    [InlineData("Bob  Smith", "single blanks")]
    [InlineData("12345", "one letter")]
    [InlineData("../admin", "letters")]
    [InlineData("Bob\u200b", "letters")]     // a zero-width space does not hide in a name
    public void Bad_names_are_refused_with_a_reason(string name, string reasonPart)
    {
        Assert.Null(AccountNames.Normalize(name, out var problem));
        Assert.Contains(reasonPart, problem);
    }

    /// <summary>
    /// Both sides of the limit are compared as one pair: 64 letters pass and 65 are refused.
    /// </summary>
    [Fact]
    public void Names_have_a_length_limit() =>
        Assert.Equal((true, false), (AccountNames.Normalize(new string('a', 64), out _) != null, AccountNames.Normalize(new string('a', 65), out _) != null));
}

public sealed class PngCheckTests
{
    /// <summary>
    /// Lays out one PNG chunk: data length, type, data, checksum. The length counts the data alone,
    /// but the checksum covers type and data together. A 13-byte header thus becomes 4 + 4 + 13 + 4
    /// = 25 bytes.
    /// </summary>
    static byte[] Chunk(string type, byte[] data)
    {
        var ms = new MemoryStream();
        var len = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
        ms.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        ms.Write(typed);
        // The buffer can be reused because the stream has already copied the length out of it.
        BinaryPrimitives.WriteUInt32BigEndian(len, PngCrc.Compute(typed));
        ms.Write(len);
        return ms.ToArray();
    }

    /// <summary>A PNG built by hand, so header fields and image data can be made wrong one at a time.</summary>
    static byte[] Handmade(int w, int h, byte depth, byte color, byte interlace, int rawBytes, bool palette = false)
    {
        // Bytes 10 and 11, compression and filter method, stay 0, the only values the PNG standard
        // defines for them.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)h);
        header[8] = depth;
        header[9] = color;
        header[12] = interlace;
        var z = new MemoryStream();
        // The compressor must be disposed before z is read, or the end of the data would be
        // missing; the true argument keeps z open for that. Zero bytes also serve as filter type 0
        // at the start of each row.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(new byte[rawBytes]);
        var parts = new List<byte[]> { new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, Chunk("IHDR", header) };
        if (palette) parts.Add(Chunk("PLTE", new byte[] { 0, 0, 0 }));
        parts.Add(Chunk("IDAT", z.ToArray()));
        parts.Add(Chunk("IEND", Array.Empty<byte>()));
        return parts.SelectMany(p => p).ToArray();
    }

    /// <summary>
    /// Raw sizes count one filter byte per row plus the pixels rounded up to whole bytes. Nine
    /// 1-bit pixels need 2 bytes, so two rows take 2 * (1 + 2) = 6. Four RGBA pixels need 16, so
    /// four rows take 4 * 17 = 68, and one byte less or more must be refused. A null last column
    /// means the picture is accepted.
    /// </summary>
    public static TheoryData<string, byte[], string> Cases() => new()
    {
        { "RGBA 8-bit", PngWriter.Solid(5, 3, 0x11223344), null },
        { "grey 1-bit, 9 px wide", Handmade(9, 2, 1, 0, 0, 2 * (1 + 2)), null },
        { "palette 4-bit", Handmade(3, 3, 4, 3, 0, 3 * (1 + 2), palette: true), null },
        { "palette without PLTE", Handmade(3, 3, 8, 3, 0, 3 * 4), "palette" },
        { "image data too short", Handmade(4, 4, 8, 6, 0, 4 * 17 - 1), "shorter" },
        { "image data too long", Handmade(4, 4, 8, 6, 0, 4 * 17 + 1), "larger" },
        { "depth 3 is not allowed", Handmade(4, 4, 3, 0, 0, 4 * 3), "header" },
        { "zero width", Handmade(0, 4, 8, 6, 0, 4), "no pixels" },
        { "2049 high", Handmade(1, 2049, 8, 0, 0, 2049 * 2), "2048" },
        { "just a signature", new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, "not a PNG" },
        { "empty", Array.Empty<byte>(), "empty" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Pictures_are_judged_by_their_structure(string name, byte[] png, string problemPart)
    {
        // The name only labels the case in the test report.
        _ = name;
        var problem = PngCheck.Problem(png, 2048, 4 * 1024 * 1024);
        if (problemPart == null) Assert.Null(problem);
        else Assert.Contains(problemPart, problem);
    }

    [Fact]
    public void Interlaced_pictures_count_all_seven_passes()
    {
        // 3x3 RGB 16-bit under Adam7: passes 2 and 3 are empty; the others are 1x1, 1x1, 2x1, 1x2 and 3x1.
        int bpp = 6;
        // A pass without pixels adds nothing, not even filter bytes. One with 2x1 pixels adds 1 +
        // 2 * 6 = 13.
        int Rows(int w, int h) => w == 0 || h == 0 ? 0 : h * (1 + w * bpp);
        int expected = Rows(1, 1) + Rows(1, 1) + Rows(2, 1) + Rows(1, 2) + Rows(3, 1);
        // The passes add up to 7 + 7 + 13 + 14 + 19 = 60 bytes. Counting the picture as not
        // interlaced would give 3 * 19 = 57, so an exact match at 60 shows that the passes are
        // used.
        Assert.Null(PngCheck.Problem(Handmade(3, 3, 16, 2, 1, expected), 2048, 1 << 22));
        Assert.NotNull(PngCheck.Problem(Handmade(3, 3, 16, 2, 1, expected + 1), 2048, 1 << 22));
    }

    [Fact]
    public void Size_limit_in_bytes_holds()
    {
        var png = PngWriter.Rgba(64, 64, (x, y) => (uint)(x * 2654435761u ^ y));
        // The limit is inclusive: a file of exactly the allowed size passes, and a limit one byte
        // lower refuses it.
        Assert.Null(PngCheck.Problem(png, 2048, png.Length));
        Assert.Contains("larger than", PngCheck.Problem(png, 2048, png.Length - 1));
    }
}

public sealed class NameTests
{
    /// <summary>
    /// Dots are fine singly, as in "2.0", but two in a row are refused even inside a name.
    /// </summary>
    [Theory]
    [InlineData("Car_01", true)]
    [InlineData("Dress (red) 2.0", true)]
    [InlineData("Küche", true)]
    [InlineData("", false)]
    [InlineData(" Car", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("..", false)]
    [InlineData("x..y", false)]
    [InlineData("it's", false)]
    [InlineData("say \"hi\"", false)]
    [InlineData("tab\tname", false)]
    [InlineData("<script>", false)]
    public void Safe_names(string name, bool ok) => Assert.Equal(ok, Names.IsSafe(name));

    /// <summary>
    /// The limit here is 128 characters, twice that of account names.
    /// </summary>
    [Fact]
    public void Names_have_a_length_limit() =>
        Assert.Equal((true, false), (Names.IsSafe(new string('a', 128)), Names.IsSafe(new string('a', 129))));
}

public sealed class SettingsTests
{
    [Fact]
    public void First_start_writes_the_file_with_a_key_that_later_starts_reuse()
    {
        var dir = Directory.CreateTempSubdirectory("zp-settings-").FullName;
        try
        {
            var first = ServerSettings.Load(dir, null);
            var path = Path.Combine(dir, ServerSettings.FileName);
            var file = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            // The written file must list each known setting, so an operator can see what can be
            // changed.
            foreach (var key in ServerSettings.SettingKeys) Assert.True(file.ContainsKey(key), key);
            Assert.Equal(32, first.SigningKey.Length);
            // Windows has no Unix file modes, so the check that only the owner can read and write
            // the file is left out there.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            var second = ServerSettings.Load(dir, null);
            Assert.Equal(first.SigningKey, second.SigningKey);

            // Edits the parsed file and writes all of it back, so the signing key and other
            // settings stay as they were.
            file["requests_per_second"] = 7;
            File.WriteAllText(path, file.ToJsonString());
            Assert.Equal(7, ServerSettings.Load(dir, null).RequestsPerSecond);
            // An override wins over the file, which still says 7.
            Assert.Equal(9, ServerSettings.Load(dir, new Dictionary<string, string> { ["requests_per_second"] = "9" }).RequestsPerSecond);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Covers numbers out of range, text where a number belongs, and signing keys that are refused.
    /// The values come in as overrides, so no settings file has to be prepared.
    /// </summary>
    [Theory]
    [InlineData("requests_per_second", "0")]
    [InlineData("requests_per_second", "-3")]
    [InlineData("max_body_bytes", "lots")]
    [InlineData("signing_key", "c2hvcnQ=")]
    [InlineData("signing_key", "not base64 !!")]
    public void Bad_values_stop_the_start_with_a_message(string key, string value)
    {
        var dir = Directory.CreateTempSubdirectory("zp-settings-").FullName;
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => ServerSettings.Load(dir, new Dictionary<string, string> { [key] = value }));
            // The message must name the setting, so an operator knows which one to correct.
            Assert.Contains(key, e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_temporary_file_left_by_an_old_start_does_not_make_the_key_readable_by_others()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("zp-settings-").FullName;
        try
        {
            var path = Path.Combine(dir, ServerSettings.FileName);
            var stale = path + ".tmp";
            File.WriteAllText(stale, "half");
            // The leftover can be read by group and others. If a start wrote the key into it and
            // renamed it, the settings file would inherit that mode.
            File.SetUnixFileMode(stale, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            ServerSettings.Load(dir, null);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            // Exactly one must remain: moving the leftover into place would give none, and a start
            // that left its own behind would give two.
            Assert.Single(Directory.GetFiles(dir, "*.tmp"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_unreadable_file_is_reported_not_overwritten()
    {
        var dir = Directory.CreateTempSubdirectory("zp-settings-").FullName;
        try
        {
            var path = Path.Combine(dir, ServerSettings.FileName);
            File.WriteAllText(path, "{ not json");
            var e = Assert.Throws<InvalidDataException>(() => ServerSettings.Load(dir, null));
            Assert.Contains("unreadable", e.Message);
            // The text must survive, because writing fresh settings over it would lose the
            // operator's values and signing key.
            Assert.Equal("{ not json", File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

public sealed class CommandLineTests
{
    /// <summary>
    /// Main returns the exit code: 2 for a usage error, 0 for help. In the third row --data-dir is
    /// followed by another option, which must not be taken as its value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, 2)]
    [InlineData(new[] { "--urls" }, 2)]
    [InlineData(new[] { "--data-dir", "--urls", "x" }, 2)]
    [InlineData(new[] { "--postgres=" }, 2)]
    [InlineData(new[] { "--postgres", "no_such_setting" }, 2)]
    [InlineData(new[] { "--postgres", "not a;setting" }, 2)]
    [InlineData(new[] { "--help" }, 0)]
    [InlineData(new[] { "-h" }, 0)]
    public async Task Options(string[] args, int exitCode) => Assert.Equal(exitCode, await Program.Main(args));

    /// <summary>
    /// The string looks like key=value but uses an unknown key, so it must end as exit code 2 and
    /// not as an unhandled exception.
    /// </summary>
    [Fact]
    public async Task A_bad_postgres_string_is_a_usage_error()
    {
        var dir = Directory.CreateTempSubdirectory("zp-cli-").FullName;
        try
        {
            Assert.Equal(2, await Program.Main(new[] { "--data-dir", dir, "--postgres", "Nonsense Key=1" }));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
