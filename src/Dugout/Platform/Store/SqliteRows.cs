using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Dugout.Platform.Store;

/// <summary>
/// The rows of one prepared statement, stepped and read straight from the SQLite library the
/// store already loaded. A whole-list read steps millions of rows; through the general binding
/// each column read costs a checked call with a thread transition, more than the read itself.
/// </summary>
/// <remarks>
/// The column reads are entered without the runtime's thread transition: they only return
/// pointers and numbers of the current row. When the library cannot be reached that way (another
/// build of it, another platform), the general binding is used instead.
/// </remarks>
internal readonly unsafe struct SqliteRows
{
    static readonly delegate* unmanaged[Cdecl]<nint, int> StepFn;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, byte*> BlobFn;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> BytesFn;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> TypeFn;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, double> DoubleFn;
    static readonly bool Direct;

    static SqliteRows()
    {
        try
        {
            SQLitePCL.Batteries_V2.Init();
            // the library the binding itself calls, resolved as it resolves it
            var lib = NativeLibrary.Load("e_sqlite3", typeof(SQLite3Provider_e_sqlite3).Assembly, null);
            var version = (delegate* unmanaged[Cdecl]<byte*>)NativeLibrary.GetExport(lib, "sqlite3_libversion");
            byte* ours = version();
            fixed (byte* theirs = raw.sqlite3_libversion())
                // one copy of SQLite in the process: a statement of one copy must never reach another
                if (ours != theirs) return;
            StepFn = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(lib, "sqlite3_step");
            BlobFn = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, byte*>)NativeLibrary.GetExport(lib, "sqlite3_column_blob");
            BytesFn = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)NativeLibrary.GetExport(lib, "sqlite3_column_bytes");
            TypeFn = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)NativeLibrary.GetExport(lib, "sqlite3_column_type");
            DoubleFn = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, double>)NativeLibrary.GetExport(lib, "sqlite3_column_double");
            Direct = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeLoadException)
        {
            Log.Debug("row reads go through the general SQLite binding: " + e.Message);
        }
    }

    readonly sqlite3_stmt _stmt;
    readonly nint _handle;

    public SqliteRows(sqlite3_stmt stmt)
    {
        _stmt = stmt;
        _handle = stmt.DangerousGetHandle();
    }

    /// <summary>Prepares <paramref name="sql"/> on <paramref name="db"/>; the caller disposes the statement.</summary>
    public static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        Check(db, raw.sqlite3_prepare_v2(db, sql, out var stmt));
        return stmt;
    }

    public static void Check(sqlite3 db, int rc)
    {
        if (rc != raw.SQLITE_OK && rc != raw.SQLITE_ROW && rc != raw.SQLITE_DONE)
            throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), rc);
    }

    /// <summary>Steps to the next row; false when there is none. A failed step throws.</summary>
    public bool Next()
    {
        int rc = Direct ? StepFn(_handle) : raw.sqlite3_step(_stmt);
        if (rc == raw.SQLITE_ROW) return true;
        if (rc != raw.SQLITE_DONE) Check(raw.sqlite3_db_handle(_stmt), rc);
        return false;
    }

    /// <summary>The column's bytes as stored (a text's UTF-8); valid until the next step.</summary>
    public ReadOnlySpan<byte> Bytes(int column) =>
        Direct ? new ReadOnlySpan<byte>(BlobFn(_handle, column), BytesFn(_handle, column)) : raw.sqlite3_column_blob(_stmt, column);

    /// <summary>SQLITE_INTEGER, SQLITE_FLOAT, SQLITE_TEXT, SQLITE_BLOB or SQLITE_NULL.</summary>
    public int Type(int column) => Direct ? TypeFn(_handle, column) : raw.sqlite3_column_type(_stmt, column);

    public double Number(int column) => Direct ? DoubleFn(_handle, column) : raw.sqlite3_column_double(_stmt, column);
}
