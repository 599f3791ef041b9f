/*
 * Checks that the SQLite store's streamed JSON matches, character for character, the text written
 * from a snapshot of the same node. The main test loads one set of entries into SQLite and into
 * the in-memory store, takes the in-memory snapshot as the expected text, and compares both SQLite
 * paths with it. The other tests put broken UTF-8 into the file through a second connection, and
 * let the output stream fail in the middle of a scan. Each test works on its own database file in
 * a TempFolder, which Dispose removes.
 */
using System.Text;
using System.Text.Json;
using Dugout.Platform.Store;
using Microsoft.Data.Sqlite;

namespace Dugout.Tests.Platform.Store;

/// <summary>The embedded store writes a node's JSON as it scans the rows: the same text its snapshot writes.</summary>
public sealed class StreamedJsonTests : IDisposable
{
    readonly TempFolder _temp = new();
    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The same options serve both sides of each comparison, so a difference in text comes from the
    /// store and not from indentation or escaping.
    /// </summary>
    static readonly JsonWriterOptions Pretty = new()
    {
        Indented = true, SkipValidation = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static string Json(Action<Utf8JsonWriter> write)
    {
        var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read: it holds text back until it is
        // flushed, and ToArray would otherwise miss the end.
        using (var w = new Utf8JsonWriter(buffer, Pretty)) write(w);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // keys whose file order (bytes of "key/...") differs from ordinal order, at the top and deeper,
    // beside the ordinary shapes: a prefix key after its longer siblings, U+E000..U+FFFF before
    // beyond U+FFFF, both as nodes and as leaves
    static readonly Dictionary<string, object> Tricky = new()
    {
        ["/t/a/x"] = "node a",
        ["/t/a-b/x"] = "node a-b",
        ["/t/a b"] = "leaf a b",
        ["/t/a!/y/z"] = 1.0,
        ["/t/ab"] = "plain",
        ["/e/k\uE000/x"] = "private use",
        ["/e/k\U0001F600/x"] = "beyond the first plane",
        ["/e/k\uFFFD"] = "replacement",
        ["/e/j"] = "before",
        ["/t/m/n-1/v"] = 2.0,
        ["/t/m/n/v"] = 3.0,
        ["/t/m/n 2"] = "x",
        ["/t/m/o"] = "after",
        ["/t/z/text"] = "김 \"타자\" \\ </script> 🙂\n\t",
        ["/t/z/num/half"] = 12.5,
        ["/t/z/num/negative"] = -1.0,
        ["/t/z/num/big"] = 9007199254740992.0,
        ["/t/z/empty"] = "",
        ["/plain/2026-12-24AM 08:00host-1/MatchInformation/matchFee"] = "10000",
        ["/plain/2026-12-24AM 08:00host-1/MatchInformation/matchOwner"] = "host-1",
        ["/plain/2026-12-24AM 08:00host-2/MatchInformation/matchOwner"] = "host-2",
        ["/u/a-b"] = "leaf a-b",
        ["/u/a/x"] = "the prefix node after it",
    };

    /// <summary>
    /// The paths cover the root, inner nodes, single leaves (one text, one number) and a path with
    /// nothing under it, where the stream must still write what an absent snapshot writes.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("t")]
    [InlineData("t/m")]
    [InlineData("e")]
    [InlineData("t/a-b")]
    [InlineData("t/z/text")]
    [InlineData("t/z/num/big")]
    [InlineData("plain")]
    [InlineData("u")]
    [InlineData("nobody/here")]
    public async Task The_rows_written_as_they_are_read_give_the_snapshot_text(string path)
    {
        using var db = SqliteTreeDatabase.Open(_temp.File("t.db"));
        await db.UpdateAsync(Tricky);
        var memory = new InMemoryTreeDatabase();
        await memory.UpdateAsync(Tricky);

        // The in-memory store has no file order to undo, so its text is the reference for both the
        // SQLite snapshot and the SQLite stream.
        var expected = Json((await memory.GetAsync(path)).WriteTo);
        Assert.Equal(expected, Json((await db.GetAsync(path)).WriteTo));
        Assert.Equal(expected, Json(w => db.WriteJsonAsync(path, w).GetAwaiter().GetResult()));
    }

    [Fact]
    public async Task Text_that_is_no_valid_utf8_is_written_as_a_snapshot_reads_it()
    {
        var file = _temp.File("bad.db");
        using var db = SqliteTreeDatabase.Open(file);
        await db.UpdateAsync(new Dictionary<string, object> { ["/n/ok"] = "fine" });
        // Pooling is off so that disposing this connection really closes the file before the store
        // reads it again.
        using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // another program's writer: a lone continuation byte in a text cast from a blob
            cmd.CommandText = "INSERT INTO tree VALUES ('n/bad', CAST(x'41FF42' AS TEXT)), (CAST(x'6E2F6BFF' AS TEXT), 'v')";
            // One row has the bad bytes in its value and the other in its path, so both leaf text
            // and keys go through the decoding. Only the two ways of reading are compared; no
            // particular replacement text is demanded.
            cmd.ExecuteNonQuery();
        }
        Assert.Equal(Json((await db.GetAsync("n")).WriteTo), Json(w => db.WriteJsonAsync("n", w).GetAwaiter().GetResult()));
    }

    /// <summary>
    /// Accepts bytes up to the given total, then throws before storing the write that would pass
    /// it. With 199,000 bytes held and a limit of 200,000, a write of 1,500 fails whole.
    /// </summary>
    sealed class FailingStream(int after) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Length + count > after) throw new IOException("the disk is full");
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// Sent through the array overload so that the limit holds whichever overload the JSON
        /// writer calls.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }

    [Fact]
    public async Task A_failing_output_stops_the_scan_and_is_reported()
    {
        using var db = SqliteTreeDatabase.Open(_temp.File("big.db"));
        var u = new Dictionary<string, object>();
        // The keys alone come to several times the 200,000 bytes allowed below, so the failure is
        // sure to fall inside the scan. D5 pads the number, which gives code00007 for the read at
        // the end.
        for (int i = 0; i < 20_000; i++) u[$"/m/code{i:D5}/MatchInformation/matchPark"] = "잠실야구장 " + i;
        await db.UpdateAsync(u);

        using var w = new Utf8JsonWriter(new FailingStream(after: 200_000), Pretty);
        // The time limit turns a scan that hangs after the failure into a failed test, since a
        // TimeoutException is not the IOException asked for.
        var e = await Assert.ThrowsAsync<IOException>(() => db.WriteJsonAsync("m", w).WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Contains("full", e.Message);
        // the store is still usable
        Assert.Equal("잠실야구장 7", (await db.GetAsync("m/code00007/MatchInformation/matchPark")).ValueText);
    }
}
