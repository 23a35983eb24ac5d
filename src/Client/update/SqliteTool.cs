/*
 * Opens, checks and queries the SQLite database of the updater. OpenOrCreateDB yields a
 * SqliteHandle, which callers pass to each later operation and finally to Close. ExecuteQuery,
 * Exec and ExecInTransaction take the handle's lock and look at its connection inside it, so work
 * on one handle runs one call at a time and a call after Close gets the failure value. SQLite
 * errors raised by a statement are logged and turned into null, false or a result code, so callers
 * must test what they get back.
 */
using Client.Diagnostics;
using Client.Host;
using Microsoft.Data.Sqlite;

namespace Client.Update;

/// <summary>
/// An open update database: one connection behind one lock, shared by the main thread, the
/// download workers, the list writer and the zip thread. Closed once; a closed handle answers
/// every query with null.
/// </summary>
public sealed class SqliteHandle
{
    /// <summary>
    /// Held for a whole statement, reading included, and not just while Connection is fetched;
    /// otherwise Close on another thread could dispose the connection under a running reader.
    /// </summary>
    internal readonly object Lock = new();
    /// <summary>
    /// Null means closed. Close clears it under Lock, so read it only while holding Lock and do not
    /// use the reference after letting go.
    /// </summary>
    internal SqliteConnection? Connection;

    // Statements run often (a row per downloaded file) are prepared once per connection.
    internal readonly Dictionary<string, SqliteCommand> Prepared = new(StringComparer.Ordinal);

    internal SqliteHandle(SqliteConnection connection) => Connection = connection;

    public bool IsOpen
    {
        get
        {
            // The answer may be outdated as soon as the lock is released, so a caller still has to
            // handle the failure value of its next operation.
            lock (Lock) return Connection is not null;
        }
    }
}

/// <summary>The rows of a query in step order; each row maps a column name to its value.</summary>
public sealed class SqliteResult
{
    /// <summary>
    /// Filled before the first row is read, so the names are present even when no row matched.
    /// </summary>
    public List<string> Columns { get; } = [];
    public List<Dictionary<string, object?>> Rows { get; } = [];

    /// <summary>The value of a column of a row; null when the row lacks the column.</summary>
    public static object? Get(Dictionary<string, object?> row, string column) => row.TryGetValue(column, out object? v) ? v : null;
}

/// <summary>
/// The access layer of the update database. Stateless: every operation takes the handle. Values
/// bind as statement parameters; INTEGER columns read as 32-bit (wider values are cut), FLOAT
/// as double, TEXT as string, BLOB as bytes, NULL as null. Failures are logged and answered with
/// the operation's failure value.
/// </summary>
public sealed class SqliteTool : Singleton<SqliteTool>
{
    /// <summary>
    /// Three statements run as one command. They lack IF NOT EXISTS and fail on a table that is
    /// already there, so they suit only a new file; existing files go through s_tables.
    /// </summary>
    internal const string Schema =
        "CREATE TABLE update_file_info(path char(256),md5 char(32),version integer,PRIMARY KEY (path));" +
        "CREATE TABLE client_info(info_type char(256),info_value integer,PRIMARY KEY (info_type));" +
        "CREATE TABLE uncompress_info ( path char(256), version integer, PRIMARY KEY (path));";

    // An existing file gets any table it lacks (a lost table would otherwise drop every write to it).
    private static readonly (string Name, string Create)[] s_tables =
    [
        ("update_file_info", "CREATE TABLE IF NOT EXISTS update_file_info(path char(256),md5 char(32),version integer,PRIMARY KEY (path));"),
        ("client_info", "CREATE TABLE IF NOT EXISTS client_info(info_type char(256),info_value integer,PRIMARY KEY (info_type));"),
        ("uncompress_info", "CREATE TABLE IF NOT EXISTS uncompress_info ( path char(256), version integer, PRIMARY KEY (path));"),
    ];

    /// <summary>
    /// Both constants equal SQLite's own SQLITE_OK and SQLITE_ERROR, which lets Exec return them
    /// beside codes taken from a SqliteException.
    /// </summary>
    private const int SqliteOk = 0;
    private const int SqliteError = 1;

    /// <summary>Opens the database at the relative path, creating it when absent; a broken file is moved aside and replaced once when asked.</summary>
    public bool OpenOrCreateDB(out SqliteHandle? handle, string relativePath, bool retryBroken)
    {
        // Runs at most twice. The second pass starts only after the broken file was moved or
        // deleted, and retryBroken is false by then. Example: a file failing its check becomes
        // path.broken, pass two finds no file and creates one, and a failure there returns false.
        while (true)
        {
            handle = null;
            // The hook's path wins; Util is asked only when the hook answers null.
            string path = EngineHooks.GetWritablePath(relativePath) ?? Util.GetWritablePath(relativePath);
            string? invalid;
            if (!File.Exists(path))
            {
                string? dir = Path.GetDirectoryName(path);
                try
                {
                    // SQLite creates a missing file but not a missing directory. GetDirectoryName
                    // gives null or an empty string when the path has no directory part, and then
                    // there is nothing to create.
                    if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    VuskLog.LogError("[KeyPath] OpenOrCreateDB create directory error\tWritablePath[{0}]\tdbPath[{1}]\terror[{2}]",
                        Util.m_persistent_data_path, path, ex.Message);
                    return false;
                }
                handle = Open(path, SqliteOpenMode.ReadWriteCreate);
                if (handle is null)
                {
                    VuskLog.LogError("create database error.\tdbPath[{0}]", path);
                    return false;
                }
                if (CreateTables(handle) != SqliteOk)
                {
                    // The error text has to be read before Close, because a closed handle answers
                    // with an empty string.
                    VuskLog.LogError("Create Table for database {0} error ({1})", relativePath, GetErrorMessage(handle));
                    Close(handle);
                    handle = null;
                    return false;
                }
                if (CheckIntegrity(handle)) return true;
                invalid = string.Format(System.Globalization.CultureInfo.InvariantCulture, "database open success but not valid.\tdbPath[{0}]", path);
            }
            else
            {
                // Without the create flag, a file that vanished since the check above gives an
                // open error instead of an empty database with no tables.
                handle = Open(path, SqliteOpenMode.ReadWrite);
                if (handle is null) invalid = "database open error.\tdbPath[" + path + "]";
                else if (CheckIntegrity(handle))
                {
                    // Done only once the file has passed its check. A table that cannot be created
                    // is logged there and the open still succeeds.
                    AddMissingTables(handle, relativePath);
                    return true;
                }
                else invalid = "database open success but not valid.\tdbPath[" + path + "]";
            }

            VuskLog.LogError(invalid);
            // The connection must be gone before the file is moved or deleted, since an open file
            // can refuse both, as on Windows. Close accepts the null left by a failed open.
            Close(handle);
            handle = null;
            if (!retryBroken) return false;

            VuskLog.Log("backup the broken database and try create one.");
            string backup = path + ".broken";
            try
            {
                // File.Move does not overwrite, so an older backup has to go first; only the
                // latest broken file is kept.
                if (File.Exists(backup))
                {
                    VuskLog.Log("backup database already exist, delete it first.\tbackupDBPath[{0}]", backup);
                    File.Delete(backup);
                }
                File.Move(path, backup);
                DeleteSideFiles(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                VuskLog.LogError("backup database failed,try delete it.\terror[{0}]", ex.Message);
                try
                {
                    // The move may have succeeded and only the side files failed. Then path no
                    // longer exists, the backup stays, and just the side files are tried again.
                    if (File.Exists(path)) File.Delete(path);
                    DeleteSideFiles(path);
                }
                catch (Exception ex2) when (ex2 is IOException or UnauthorizedAccessException)
                {
                    VuskLog.LogError("delete database failed.\terror[{0}]", ex2.Message);
                    return false;
                }
            }
            retryBroken = false;
        }
    }

    /// <summary>Runs a statement with its parameters ("$name" -> value); null when the handle is closed or the statement failed.</summary>
    public SqliteResult? ExecuteQuery(SqliteHandle? handle, string sql, params (string Name, object? Value)[] parameters)
    {
        if (handle is null) return null;
        if (sql.Length == 0) VuskLog.LogWarning("SqliteTool query  is nil");
        lock (handle.Lock)
        {
            SqliteConnection? connection = handle.Connection;
            if (connection is null) return null;
            try
            {
                using SqliteCommand command = Command(connection, null, sql, parameters);
                using SqliteDataReader reader = command.ExecuteReader();
                // A statement without a result set yields empty lists rather than null, which
                // leaves null to mean closed or failed.
                var result = new SqliteResult();
                for (int i = 0; i < reader.FieldCount; i++) result.Columns.Add(reader.GetName(i));
                while (reader.Read())
                {
                    var row = new Dictionary<string, object?>(result.Columns.Count, StringComparer.Ordinal);
                    // Assigning through the indexer lets a repeated column name overwrite instead
                    // of throwing: "select a, a" gives two entries in Columns but one in the row,
                    // holding the last value.
                    for (int i = 0; i < reader.FieldCount; i++) row[result.Columns[i]] = ReadValue(reader, i);
                    result.Rows.Add(row);
                }
                return result;
            }
            catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
            {
                // Rows read before a failure midway are dropped; the caller gets null, not part of
                // a result.
                VuskLog.LogWarning("SqliteTool query failed: {0}", ex.Message);
                return null;
            }
        }
    }

    /// <summary>Runs statements without reading results; 0 on success, else the SQLite result code.</summary>
    public int Exec(SqliteHandle? handle, string sql, params (string Name, object? Value)[] parameters)
    {
        if (handle is null) return SqliteError;
        lock (handle.Lock)
        {
            SqliteConnection? connection = handle.Connection;
            if (connection is null) return SqliteError;
            try
            {
                // The key is the exact SQL text, and entries stay until Close. Pass changing
                // values as parameters, because building them into the text would add a cached
                // command for each value.
                if (!handle.Prepared.TryGetValue(sql, out SqliteCommand? command))
                {
                    command = Command(connection, null, sql, parameters);
                    command.Prepare();
                    // Stored only after Prepare succeeded, so SQL that does not compile is never
                    // cached.
                    handle.Prepared[sql] = command;
                }
                else
                {
                    // Only the names passed in this call are rebound, and another parameter would
                    // keep its value from the call before. Pass the same names each time: a first
                    // call with $value 1 and a second with $value 2 reuse one command.
                    foreach ((string name, object? value) in parameters) command.Parameters[name].Value = value ?? DBNull.Value;
                }
                command.ExecuteNonQuery();
                return SqliteOk;
            }
            catch (SqliteException ex)
            {
                VuskLog.LogWarning("SqliteTool exec failed: {0}", ex.Message);
                // A code of 0 would read as success to the caller, so it is turned into 1.
                return ex.SqliteErrorCode == SqliteOk ? SqliteError : ex.SqliteErrorCode;
            }
            catch (InvalidOperationException ex)
            {
                VuskLog.LogWarning("SqliteTool exec failed: {0}", ex.Message);
                return SqliteError;
            }
        }
    }

    /// <summary>Runs several parameterised statements in one transaction; false (and nothing written) when one fails.</summary>
    public bool ExecInTransaction(SqliteHandle? handle, params (string Sql, (string Name, object? Value)[] Parameters)[] statements)
    {
        if (handle is null) return false;
        lock (handle.Lock)
        {
            SqliteConnection? connection = handle.Connection;
            if (connection is null) return false;
            try
            {
                using SqliteTransaction transaction = connection.BeginTransaction();
                // Statements run in the order given, and their commands are disposed after use
                // instead of going into Prepared.
                foreach ((string sql, (string Name, object? Value)[] parameters) in statements)
                {
                    using SqliteCommand command = Command(connection, transaction, sql, parameters);
                    command.ExecuteNonQuery();
                }
                // Nothing is kept until this point: an exception above leaves through the using,
                // and disposing an uncommitted transaction rolls it back.
                transaction.Commit();
                return true;
            }
            catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
            {
                VuskLog.LogWarning("SqliteTool transaction failed: {0}", ex.Message);
                return false;
            }
        }
    }

    /// <summary>
    /// Opens, fills, queries and closes a private in-memory database through this layer, so that
    /// the native library and the provider's code are loaded by the caller (a worker at start-up)
    /// rather than inside the first real open on the main thread. Logs nothing when it works.
    /// </summary>
    public static void Warm()
    {
        var tool = new SqliteTool();
        // In-memory databases opened with a shared cache under one name are the same database
        // within the process, so the random name keeps this one apart from others.
        SqliteHandle? handle = Open("warm-" + Guid.NewGuid().ToString("N"), SqliteOpenMode.Memory);
        if (handle is null) return;
        try
        {
            tool.CreateTables(handle);
            tool.CheckIntegrity(handle);
            // Goes through the prepared path of Exec, as the calls around it go through the
            // transaction and the reader, so each route is exercised once.
            tool.Exec(handle, "insert or replace into client_info(info_type, info_value) values($type, $value)", ("$type", "warm"), ("$value", 1));
            tool.ExecuteQuery(handle, "select info_type, info_value from client_info where info_type = $type", ("$type", "warm"));
        }
        finally
        {
            tool.Close(handle);
        }
    }

    /// <summary>
    /// Looks up each expected table in sqlite_master and creates those not found, leaving existing
    /// tables and their rows alone. One failure does not stop the remaining tables.
    /// </summary>
    private void AddMissingTables(SqliteHandle handle, string relativePath)
    {
        foreach ((string name, string create) in s_tables)
        {
            // A failed lookup gives null and is handled like a missing table; IF NOT EXISTS in the
            // create statement makes that harmless when the table is there.
            SqliteResult? found = ExecuteQuery(handle, "select name from sqlite_master where type = 'table' and name = $name", ("$name", name));
            if (found is { Rows.Count: > 0 }) continue;
            if (Exec(handle, create) != SqliteOk)
            {
                VuskLog.LogError("Create Table for database {0} error ({1})", relativePath, GetErrorMessage(handle));
                continue;
            }
            VuskLog.LogWarning("[KeyPath] OpenOrCreateDB table {0} was missing from {1} and is created empty", name, relativePath);
        }
    }

    /// <summary>The schema, in one transaction.</summary>
    public int CreateTables(SqliteHandle? handle) => ExecInTransaction(handle, (Schema, [])) ? SqliteOk : SqliteError;

    public bool CheckIntegrity(SqliteHandle? handle)
    {
        SqliteResult? result = ExecuteQuery(handle, "PRAGMA integrity_check;");
        if (result is null || result.Rows.Count == 0) return false;
        return SqliteResult.Get(result.Rows[0], "integrity_check") is string text && text == "ok";
    }

    public void SetSyncOff(SqliteHandle? handle)
    {
        if (handle is null) return;
        SqliteResult? result = ExecuteQuery(handle, "PRAGMA synchronous;");
        if (result is null || result.Rows.Count == 0) return;
        // The value arrives as int because ReadValue cuts INTEGER to 32 bits. 0 is OFF, and then
        // the journal mode is left as it is too.
        if (SqliteResult.Get(result.Rows[0], "synchronous") is int sync && sync == 0) return;
        // With OFF, SQLite does not wait for data to reach the disk: writes get faster, but a
        // power cut can damage the file. The setting lasts for this connection only, while WAL
        // mode is recorded in the file.
        ExecuteQuery(handle, "PRAGMA synchronous=OFF;");
        ExecuteQuery(handle, "PRAGMA journal_mode=WAL;");
    }

    /// <summary>The connection's last error text; empty for a closed handle.</summary>
    public string GetErrorMessage(SqliteHandle? handle)
    {
        if (handle is null) return "";
        lock (handle.Lock)
        {
            // The text belongs to the latest SQLite call on the connection, so ask for it right
            // after the failure.
            if (handle.Connection?.Handle is not { } db) return "";
            return SQLitePCL.raw.sqlite3_errmsg(db).utf8_to_string() ?? "";
        }
    }

    public void Close(SqliteHandle? handle)
    {
        if (handle is null) return;
        lock (handle.Lock)
        {
            SqliteConnection? connection = handle.Connection;
            if (connection is null) return;
            // Cleared before anything is disposed, so a second Close returns early and later
            // operations see a closed handle even if closing throws.
            handle.Connection = null;
            // Prepared commands hold native statements of this connection, so they are released
            // before it.
            foreach (SqliteCommand command in handle.Prepared.Values) command.Dispose();
            handle.Prepared.Clear();
            try
            {
                connection.Close();
                connection.Dispose();
            }
            catch (SqliteException ex)
            {
                VuskLog.LogWarning("close database file error: ({0})", ex.SqliteErrorCode);
            }
        }
    }

    private static SqliteHandle? Open(string path, SqliteOpenMode mode)
    {
        // Pooling is off so that closing really releases the file, which OpenOrCreateDB moves or
        // deletes straight afterwards. The builder also quotes a path that contains characters
        // special to connection strings.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Cache = SqliteCacheMode.Shared,
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            return new SqliteHandle(connection);
        }
        catch (SqliteException ex)
        {
            VuskLog.LogWarning("open database {0} failed: {1}", path, ex.Message);
            // No handle owns the connection yet, so it is disposed here.
            connection.Dispose();
            return null;
        }
    }

    /// <summary>
    /// The caller owns the command: ExecuteQuery and ExecInTransaction dispose it after use, Exec
    /// hands it to Prepared. The transaction has to be set because the provider refuses a command
    /// that does not carry the connection's open one.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, (string Name, object? Value)[] parameters)
    {
        SqliteCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        // The provider rejects a parameter whose value is a plain null, so null is bound as DBNull
        // and stored as SQL NULL.
        foreach ((string name, object? value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    private static object? ReadValue(SqliteDataReader reader, int i)
    {
        // Tested first because the typed getters throw on NULL.
        if (reader.IsDBNull(i)) return null;
        Type type = reader.GetFieldType(i);
        // Keeps the low 32 bits without an overflow error: 4294967297 becomes 1 and 2147483648
        // becomes -2147483648.
        if (type == typeof(long)) return unchecked((int)reader.GetInt64(i));
        if (type == typeof(double)) return reader.GetDouble(i);
        if (type == typeof(byte[])) return (byte[])reader.GetValue(i);
        return reader.GetString(i);
    }

    /// <summary>
    /// SQLite finds these files by the database name plus a suffix, so ones left by the old file
    /// could be taken up by a new database at the same path. Exceptions go to the caller, which
    /// handles them with those of the move.
    /// </summary>
    private static void DeleteSideFiles(string path)
    {
        foreach (string side in new[] { path + "-wal", path + "-shm", path + "-journal" })
        {
            if (File.Exists(side)) File.Delete(side);
        }
    }
}
