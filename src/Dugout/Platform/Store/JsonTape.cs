using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Dugout.Platform.Store;

/// <summary>
/// Hands JSON writing to a second thread: one thread records the calls (keys, values, objects) on
/// pieces of tape, the other plays them onto the writer. A long row scan and the writing of its
/// JSON then take about as long as the longer of the two, not both.
/// </summary>
/// <remarks>
/// Nothing reaches the writer but from the playing thread. A failure on either side stops both:
/// the player's is thrown, as a <see cref="JsonOutputException"/>, by the next record call or by
/// <see cref="Finish"/>; the recorder's stops the player when the tape is disposed.
/// </remarks>
internal sealed class JsonTape : IDisposable
{
    const byte Key = 1, Start = 2, End = 3, Number = 4, Text = 5, Null = 6, Members = 7;
    const int Piece = 1 << 17;

    readonly BlockingCollection<(byte[] Bytes, int Length, object[]? Objects)> _full = new(boundedCapacity: 8);
    readonly ConcurrentBag<byte[]> _spare = new();
    readonly CancellationTokenSource _stop = new();
    readonly Task _player;
    byte[] _piece = new byte[Piece];
    int _length;
    List<object>? _objects;

    public JsonTape(Utf8JsonWriter writer)
    {
        _player = Task.Factory.StartNew(() => Play(writer), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public void WriteKey(ReadOnlySpan<byte> utf8) => Put(Key, utf8);
    public void WriteStartObject() => Put(Start);
    public void WriteEndObject() => Put(End);
    public void WriteNull() => Put(Null);
    public void WriteText(ReadOnlySpan<byte> utf8) => Put(Text, utf8);

    public void WriteNumber(double d)
    {
        Room(9);
        _piece[_length] = Number;
        BinaryPrimitives.WriteDoubleLittleEndian(_piece.AsSpan(_length + 1), d);
        _length += 9;
    }

    /// <summary>The children of <paramref name="node"/> as members of the object open now.</summary>
    public void WriteMembers(DataSnapshot node)
    {
        Put(Members);
        (_objects ??= new()).Add(node);
    }

    void Put(byte op)
    {
        Room(1);
        _piece[_length++] = op;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Put(byte op, ReadOnlySpan<byte> utf8)
    {
        Room(5 + utf8.Length);
        _piece[_length] = op;
        BinaryPrimitives.WriteInt32LittleEndian(_piece.AsSpan(_length + 1), utf8.Length);
        utf8.CopyTo(_piece.AsSpan(_length + 5));
        _length += 5 + utf8.Length;
    }

    void Room(int n)
    {
        if (_length + n <= _piece.Length) return;
        Send();
        if (n > _piece.Length) _piece = new byte[n];
    }

    void Send()
    {
        if (_length == 0) return;
        try { _full.Add((_piece, _length, _objects?.ToArray()), _stop.Token); }
        catch (OperationCanceledException) { WaitForPlayer(); throw; } // the player's failure
        _piece = _spare.TryTake(out var spare) ? spare : new byte[Piece];
        _length = 0;
        _objects = null;
    }

    /// <summary>Plays what is left and waits for the player; its failure is thrown here.</summary>
    public void Finish()
    {
        Send();
        _full.CompleteAdding();
        WaitForPlayer();
    }

    void WaitForPlayer()
    {
        try { _player.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is not OperationCanceledException) { throw new JsonOutputException(e); }
    }

    /// <summary>Stops the player after a failure of the recording side; nothing more is written.</summary>
    public void Dispose()
    {
        if (!_full.IsAddingCompleted)
        {
            _stop.Cancel();
            _full.CompleteAdding();
            try { _player.Wait(); } catch (AggregateException) { } // the recorder's own failure is the one reported
        }
        _stop.Dispose();
        _full.Dispose();
    }

    void Play(Utf8JsonWriter writer)
    {
        try
        {
            foreach (var (bytes, length, objects) in _full.GetConsumingEnumerable(_stop.Token))
            {
                Play(writer, bytes.AsSpan(0, length), objects);
                // the writer keeps everything until flushed: hand it on piece by piece
                writer.Flush();
                if (bytes.Length == Piece) _spare.Add(bytes);
            }
        }
        catch
        {
            _stop.Cancel();
            throw;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Play(Utf8JsonWriter writer, ReadOnlySpan<byte> tape, object[]? objects)
    {
        int member = 0;
        for (int i = 0; i < tape.Length;)
        {
            byte op = tape[i++];
            switch (op)
            {
                case Start: writer.WriteStartObject(); continue;
                case End: writer.WriteEndObject(); continue;
                case Null: writer.WriteNullValue(); continue;
                case Number:
                    writer.WriteNumberValue(BinaryPrimitives.ReadDoubleLittleEndian(tape[i..]));
                    i += 8;
                    continue;
                case Members:
                    ((DataSnapshot)objects![member++]).WriteChildrenTo(writer);
                    continue;
            }
            int n = BinaryPrimitives.ReadInt32LittleEndian(tape[i..]);
            var utf8 = tape.Slice(i + 4, n);
            i += 4 + n;
            // a text that is no valid UTF-8 is written as a snapshot reads it
            if (op == Key)
            {
                if (Utf8.IsValid(utf8)) writer.WritePropertyName(utf8);
                else writer.WritePropertyName(Encoding.UTF8.GetString(utf8));
            }
            else if (Utf8.IsValid(utf8)) writer.WriteStringValue(utf8);
            else writer.WriteStringValue(Encoding.UTF8.GetString(utf8));
        }
    }
}

/// <summary>The writer of a <see cref="JsonTape"/> failed (its output, not the data read); the writer's own exception is inside.</summary>
internal sealed class JsonOutputException(Exception inner) : Exception(inner.Message, inner);
