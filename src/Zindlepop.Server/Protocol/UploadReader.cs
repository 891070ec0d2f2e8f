/*
 * Turns an upload body into an UploadBody while it is still arriving. ReadAsync pulls buffers from
 * the pipe and Feed runs a JSON reader over each; Token then acts on every token according to the
 * frame on top of a stack, which mirrors the nesting of the JSON. ObjectToken pairs property names
 * with their values, and Append and FinishPicture collect picture bytes. All of this state lives
 * in one parser object per body, so a value may be split across any number of buffers. Malformed
 * or oversized input ends in an UploadRefused.
 */
using System.Buffers;
using System.IO.Pipelines;
using System.Text.Json;

namespace Zindlepop.Server.Protocol;

/// <summary>Why an upload body was not taken: the HTTP status and a message for the player.</summary>
public sealed class UploadRefused(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}

/// <summary>The limits an upload body is read under.</summary>
public sealed record UploadLimits(long MaxPictureBytes, long MaxPicturesTotal, int MaxTextures, int MaxPartsPerTexture);

/// <summary>
/// Reads an upload body as it arrives, decoding the number arrays straight into bytes. It stops at the first
/// byte past a limit, so an upload never holds much more than its pictures (at most twice, while one is
/// finished), however long the body claims to be.
/// </summary>
public sealed class UploadReader
{
    /// <summary>Longest single token (a name, a number); a longer one is refused instead of buffered.</summary>
    const int MaxToken = 16 * 1024;
    const int ChunkBytes = 64 * 1024;

    /// <summary>
    /// The place in the JSON that the next token belongs to. Body and Texture are objects,
    /// TextureList, Parts and Bytes are arrays, and Skip covers an ignored value with everything
    /// inside it.
    /// </summary>
    enum Frame { Root, Body, TextureList, Texture, Parts, Bytes, Skip }

    /// <summary>
    /// The property whose value is awaited. None means that a property name or the end of the
    /// object comes next; Unknown leads to the value being ignored.
    /// </summary>
    enum Key { None, UserId, BgName, ModelName, Preview, TextureList, Texture, SubmodelList, Unknown }

    readonly UploadLimits _limits;
    readonly Stack<Frame> _frames = new();
    readonly UploadBody _body = new();
    /// <summary>
    /// One field serves both object levels, because it is back to None before a nested frame is
    /// pushed.
    /// </summary>
    Key _pending;
    int _skipDepth;
    /// <summary>
    /// Set once the root value is complete, either by the closing brace of the body or by a root
    /// null.
    /// </summary>
    bool _done;
    bool _rootNull;
    /// <summary>
    /// Counts over the whole body and is not reset per picture, so pictures later replaced by a
    /// repeated key still count.
    /// </summary>
    long _picturesTotal;

    // The picture being decoded: 64 KB pieces (small enough to stay out of the large-object heap).
    readonly List<byte[]> _chunks = new();
    int _inChunk;
    long _pictureLength;
    Key _pictureKey;
    string _pictureName;

    UploadReader(UploadLimits limits)
    {
        _limits = limits;
        _frames.Push(Frame.Root);
    }

    /// <summary>The body, or null when it is the JSON value null; throws <see cref="UploadRefused"/> otherwise.</summary>
    public static async Task<UploadBody> ReadAsync(PipeReader pipe, UploadLimits limits, CancellationToken ct)
    {
        var parser = new UploadReader(limits);
        var state = new JsonReaderState(new JsonReaderOptions { MaxDepth = 16 });
        while (true)
        {
            var result = await pipe.ReadAsync(ct);
            var buffer = result.Buffer;
            long consumed;
            try
            {
                consumed = parser.Feed(buffer, result.IsCompleted, ref state);
            }
            catch (JsonException e)
            {
                // Each read of the pipe must be matched by an AdvanceTo, also on failure; here
                // nothing is consumed and everything is marked as examined.
                pipe.AdvanceTo(buffer.Start, buffer.End);
                throw new UploadRefused(400, "malformed JSON body: " + e.Message);
            }
            catch
            {
                pipe.AdvanceTo(buffer.Start, buffer.End);
                throw;
            }
            var left = buffer.Length - consumed;
            // Keeps the unfinished token in the pipe but marks it as examined, so the next
            // ReadAsync waits for new data instead of returning the same bytes at once.
            pipe.AdvanceTo(buffer.GetPosition(consumed), buffer.End);
            if (result.IsCompleted)
            {
                if (!parser._done) throw new UploadRefused(400, "malformed JSON body: it ends before the object does");
                return parser._rootNull ? null : parser._body;
            }
            // What is left is the start of a token that has not ended yet. Without this test an
            // endless string would be buffered on and on, as Token only sees complete ones.
            if (left > MaxToken) throw new UploadRefused(413, $"a single value in the body is longer than {MaxToken} bytes");
        }
    }

    /// <summary>
    /// Runs the reader over one buffer and returns how many bytes it used up. The reader is a ref
    /// struct that cannot be kept across an await, so a new one is made each time and continues
    /// from state.
    /// </summary>
    long Feed(ReadOnlySequence<byte> buffer, bool final, ref JsonReaderState state)
    {
        var r = new Utf8JsonReader(buffer, final, state);
        while (r.Read()) Token(ref r);
        state = r.CurrentState;
        return r.BytesConsumed;
    }

    void Token(ref Utf8JsonReader r)
    {
        var t = r.TokenType;
        // A long value that arrived whole is as unwelcome as one still arriving.
        if (t is JsonTokenType.String or JsonTokenType.PropertyName && (r.HasValueSequence ? r.ValueSequence.Length : r.ValueSpan.Length) > MaxToken)
            throw new UploadRefused(413, $"a single value in the body is longer than {MaxToken} bytes");
        switch (_frames.Peek())
        {
            case Frame.Bytes:
                // TryGetByte fails for 256, -1 or 1.5, which then fall through to the refusal
                // below.
                if (t == JsonTokenType.Number && r.TryGetByte(out var b)) { Append(b); return; }
                if (t == JsonTokenType.EndArray) { FinishPicture(); _frames.Pop(); return; }
                throw new UploadRefused(400, $"{_pictureName}: a byte array must be an array of numbers 0 to 255");

            case Frame.Skip:
                // The depth is lowered only on end tokens. For a skipped [1,{}] it starts at 1,
                // goes to 2 at the inner brace, back to 1, and reaches 0 at the bracket, which
                // ends the skipping.
                if (t is JsonTokenType.StartObject or JsonTokenType.StartArray) _skipDepth++;
                else if (t is JsonTokenType.EndObject or JsonTokenType.EndArray && --_skipDepth == 0) _frames.Pop();
                return;

            case Frame.Root:
                // Body replaces Root, so the stack is empty once the object closes. No token can
                // follow, because the JSON reader itself rejects a second root value.
                if (t == JsonTokenType.StartObject) { _frames.Pop(); _frames.Push(Frame.Body); return; }
                if (t == JsonTokenType.Null) { _rootNull = true; _done = true; _frames.Pop(); return; }
                throw new UploadRefused(400, "body must be a JSON object");

            case Frame.Body:
            case Frame.Texture:
                ObjectToken(ref r);
                return;

            case Frame.TextureList:
                if (t == JsonTokenType.EndArray) { _frames.Pop(); return; }
                // Tested after the end of the array and before an entry is added, so exactly
                // MaxTextures entries pass; null entries count too.
                if (_body.TextureList.Count >= _limits.MaxTextures) throw new UploadRefused(400, $"at most {_limits.MaxTextures} textures");
                if (t == JsonTokenType.Null) { _body.TextureList.Add(null); return; }
                if (t != JsonTokenType.StartObject) throw new UploadRefused(400, "malformed JSON body: _textureList must hold objects");
                // Added before its properties are read, as the code for its keys writes to the
                // last list entry.
                _body.TextureList.Add(new UploadTexture());
                _frames.Push(Frame.Texture);
                return;

            case Frame.Parts:
                if (t == JsonTokenType.EndArray) { _frames.Pop(); return; }
                var parts = _body.TextureList[^1].SubmodelList;
                if (parts.Count >= _limits.MaxPartsPerTexture)
                    throw new UploadRefused(400, $"_textureList[{_body.TextureList.Count - 1}] names more than {_limits.MaxPartsPerTexture} parts");
                if (t == JsonTokenType.String) { parts.Add(r.GetString()); return; }
                if (t == JsonTokenType.Null) { parts.Add(null); return; }
                throw new UploadRefused(400, "malformed JSON body: submodelList must hold strings");
        }
    }

    /// <summary>
    /// Handles Body and Texture, where names and values alternate: one call stores the key in
    /// _pending, the next takes the value for it.
    /// </summary>
    void ObjectToken(ref Utf8JsonReader r)
    {
        var t = r.TokenType;
        bool inBody = _frames.Peek() == Frame.Body;
        if (_pending == Key.None)
        {
            if (t == JsonTokenType.EndObject)
            {
                _frames.Pop();
                if (inBody) _done = true;
                return;
            }
            // Only property names come here: the reader itself refuses anything else in an object.
            _pending = inBody
                ? (r.ValueTextEquals("userId"u8) ? Key.UserId
                    : r.ValueTextEquals("bgName"u8) ? Key.BgName
                    : r.ValueTextEquals("modelName"u8) ? Key.ModelName
                    : r.ValueTextEquals("modelPreview"u8) ? Key.Preview
                    : r.ValueTextEquals("_textureList"u8) ? Key.TextureList
                    : Key.Unknown)
                : (r.ValueTextEquals("texture"u8) ? Key.Texture
                    : r.ValueTextEquals("submodelList"u8) ? Key.SubmodelList
                    : Key.Unknown);
            return;
        }

        var key = _pending;
        // Cleared before the value is handled, since a nested texture object uses the same field
        // for its own keys.
        _pending = Key.None;
        switch (key)
        {
            case Key.UserId or Key.BgName or Key.ModelName:
                if (t is not (JsonTokenType.String or JsonTokenType.Null))
                    throw new UploadRefused(400, $"malformed JSON body: {Name(key)} must be a string");
                var s = t == JsonTokenType.Null ? null : r.GetString();
                if (key == Key.UserId) _body.UserId = s;
                else if (key == Key.BgName) _body.BgName = s;
                else _body.ModelName = s;
                return;

            case Key.Preview or Key.Texture:
                // Drops the result of an earlier, repeated key before the new picture is read, so
                // both are not held at once and the last one wins.
                if (key == Key.Preview) _body.ModelPreview = null;
                else _body.TextureList[^1].Texture = null;
                if (t == JsonTokenType.Null) return;
                _pictureName = key == Key.Preview ? "modelPreview" : $"_textureList[{_body.TextureList.Count - 1}].texture";
                if (t != JsonTokenType.StartArray) throw new UploadRefused(400, $"{_pictureName}: a byte array must be an array of numbers 0 to 255");
                _pictureKey = key;
                _pictureLength = 0;
                _inChunk = 0;
                _chunks.Clear();
                _frames.Push(Frame.Bytes);
                return;

            case Key.TextureList:
                if (t == JsonTokenType.Null) { _body.TextureList = null; return; }
                if (t != JsonTokenType.StartArray) throw new UploadRefused(400, "malformed JSON body: _textureList must be an array");
                // A repeated key starts a new list and discards the earlier entries.
                _body.TextureList = new List<UploadTexture>();
                _frames.Push(Frame.TextureList);
                return;

            case Key.SubmodelList:
                if (t == JsonTokenType.Null) { _body.TextureList[^1].SubmodelList = null; return; }
                if (t != JsonTokenType.StartArray) throw new UploadRefused(400, "malformed JSON body: submodelList must be an array");
                _body.TextureList[^1].SubmodelList = new List<string>();
                _frames.Push(Frame.Parts);
                return;

            default:
                if (t is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    // Counts the container just opened. A plain value needs no frame, as its
                    // single token is already used up.
                    _skipDepth = 1;
                    _frames.Push(Frame.Skip);
                }
                return;
        }
    }

    static string Name(Key k) => k switch { Key.UserId => "userId", Key.BgName => "bgName", _ => "modelName" };

    void Append(byte b)
    {
        // Both limits are tested before the byte is stored: with a limit of 10, the tenth byte is
        // taken and the eleventh refused.
        if (_pictureLength >= _limits.MaxPictureBytes)
            throw new UploadRefused(413, $"{_pictureName} is larger than {_limits.MaxPictureBytes} bytes");
        if (_picturesTotal >= _limits.MaxPicturesTotal)
            throw new UploadRefused(413, $"the pictures of one upload are larger than {_limits.MaxPicturesTotal} bytes together");
        // Opens a piece only when a byte needs it: 65536 bytes fit in one, and byte 65537 starts
        // the second.
        if (_chunks.Count == 0 || _inChunk == ChunkBytes)
        {
            _chunks.Add(new byte[ChunkBytes]);
            _inChunk = 0;
        }
        _chunks[^1][_inChunk++] = b;
        _pictureLength++;
        _picturesTotal++;
    }

    void FinishPicture()
    {
        // Joins the pieces into one array of the exact size. For 65546 bytes the loop copies 65536
        // and then 10; for an empty JSON array there are no pieces and the result is an empty
        // array, not null.
        var bytes = new byte[_pictureLength];
        long at = 0;
        foreach (var chunk in _chunks)
        {
            var n = (int)Math.Min(ChunkBytes, _pictureLength - at);
            Buffer.BlockCopy(chunk, 0, bytes, (int)at, n);
            at += n;
        }
        _chunks.Clear();
        if (_pictureKey == Key.Preview) _body.ModelPreview = bytes;
        else _body.TextureList[^1].Texture = bytes;
    }
}
