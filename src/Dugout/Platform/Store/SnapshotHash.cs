using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Dugout.Platform.Store;

/// <summary>
/// A node's content hash: SHA-256 over its JSON (children in key order), in URL-safe base64. Equal
/// content gives an equal hash on every store, so it serves as the node's version tag.
/// </summary>
public static class SnapshotHash
{
    public static string Of(DataSnapshot node)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using (var sink = new HashSink(hash))
        using (var w = new Utf8JsonWriter(sink, SnapshotJson.Options))
        {
            SnapshotJson.Write(w, node);
        }
        return Convert.ToBase64String(hash.GetHashAndReset()).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    sealed class HashSink(IncrementalHash hash) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count) => hash.AppendData(buffer, offset, count);
        public override void Write(ReadOnlySpan<byte> buffer) => hash.AppendData(buffer);
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}

/// <summary>Writes a snapshot as JSON straight to a writer: no intermediate text, so large nodes stream.</summary>
public static class SnapshotJson
{
    // Korean text stays readable (and small); the output is served as JSON, never embedded in a page
    public static readonly JsonWriterOptions Options = new()
    {
        SkipValidation = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static void Write(Utf8JsonWriter w, DataSnapshot node)
    {
        switch (node.LeafValue)
        {
            case string s: w.WriteStringValue(s); return;
            case double d: WriteNumber(w, d); return;
        }
        if (node.Children.Count == 0) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        foreach (var c in node.Children)
        {
            w.WritePropertyName(c.Key);
            Write(w, c);
        }
        w.WriteEndObject();
        if (w.BytesPending > 16 * 1024) w.Flush();
    }

    static void WriteNumber(Utf8JsonWriter w, double d)
    {
        // whole numbers as integers (3, not 3.0), the rest in round-trip form
        if (d == Math.Floor(d) && Math.Abs(d) < 9007199254740992d) w.WriteNumberValue((long)d);
        else w.WriteRawValue(DataSnapshot.FormatNumber(d), skipInputValidation: true);
    }

    public static byte[] ToUtf8(DataSnapshot node)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, SnapshotJson.Options)) Write(w, node);
        return buffer.ToArray();
    }
}
