using System.Collections.Concurrent;
using System.Data.Common;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Dugout.Server;

/// <summary>
/// A failure of the storage itself (the database away, the disk full), told apart from a refused
/// request: it is answered 503 or 507 so the app tries again, and its details (file paths, socket
/// folders, driver messages) go to the server's log once per kind, never to the client.
/// </summary>
public sealed record StorageFault(int Status, string Kind, string Detail)
{
    static readonly ConcurrentDictionary<string, byte> Logged = new();
    // set when a failure is logged: every request served asks, and asking the dictionary itself takes all its locks
    static volatile bool _anyLogged;

    public bool Full => Status == 507;

    /// <summary>The storage failure behind <paramref name="e"/>, or null when the storage was not at fault.</summary>
    public static StorageFault? Of(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            switch (x)
            {
                case SqliteException s:
                    int code = s.SqliteErrorCode & 0xFF;
                    return code == 13 ? new(507, "sqlite-full", s.Message) : new(503, "sqlite-" + code, s.Message);
                case PostgresException p:
                    return p.SqlState == "53100" ? new(507, "postgres-full", p.Message) : new(503, "postgres-" + p.SqlState, p.Message);
                case NpgsqlException n:
                    return new(503, "postgres-unreachable", n.Message);
                case IOException io when DiskFull(io):
                    return new(507, "disk-full", io.Message);
                case IOException io:
                    return new(503, "io", io.Message);
                case SocketException so:
                    return new(503, "socket-" + so.SocketErrorCode, so.Message);
                case TimeoutException t:
                    return new(503, "timeout", t.Message);
                case DbException d:
                    return new(503, "database", d.Message);
            }
        }
        return null;
    }

    // ENOSPC on Unix, ERROR_HANDLE_DISK_FULL / ERROR_DISK_FULL on Windows
    static bool DiskFull(IOException e) => (e.HResult & 0xFFFF) is 28 or 39 or 112
        || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase);

    /// <summary>Writes the failure to the log the first time this kind is seen (and again after it cleared and came back).</summary>
    public void Log()
    {
        if (!Logged.TryAdd(Kind, 0)) return;
        _anyLogged = true;
        Console.Error.WriteLine($"server: storage failure ({Kind}): {Detail}");
    }

    /// <summary>A request served again: the failures seen so far are logged anew when they come back.</summary>
    public static void Cleared()
    {
        if (!_anyLogged) return;
        _anyLogged = false;
        Logged.Clear();
    }

    public string Message => Full
        ? "the server's storage is full: the request was not carried out"
        : "the server's storage cannot be reached at the moment: the request was not carried out; try again shortly";
}
