using Microsoft.Data.Sqlite;

namespace ArStudio.DevServer;

/// <summary>
/// The server's SQLite file: reads on pooled connections, which WAL lets run beside a write, and every write on one
/// connection of its own, one at a time, with its statements prepared once. Writers queue in the process instead of
/// meeting SQLite's busy lock, whose back-off sleeps made logins under load wait for hundreds of milliseconds.
/// </summary>
public sealed class SqliteDatabase : IDisposable
{
    private readonly string connectionString;
    private readonly Lock writeGate = new();
    private readonly Dictionary<string, SqliteCommand> prepared = [];
    private SqliteConnection? writer;

    /// <summary>Opens (creating when missing) the database file at <paramref name="path"/>.</summary>
    public SqliteDatabase(string path)
    {
        // The file holds the backend's app secret: readable by this user only.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder);
            else
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        if (!File.Exists(path) && !OperatingSystem.IsWindows())
            new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite }).Dispose();
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
        using var connection = Open();
        using var wal = connection.CreateCommand();
        wal.CommandText = "PRAGMA journal_mode=WAL;";
        wal.ExecuteNonQuery();
    }

    /// <summary>An open connection for reading; the caller disposes it.</summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var timeout = connection.CreateCommand();
        // Another process (a second server on the same file) may still hold the write lock.
        timeout.CommandText = "PRAGMA busy_timeout=5000;";
        timeout.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Runs a writing statement with named parameters ("$name" → value) and returns the rows changed.</summary>
    public int Execute(string sql, params (string Name, object? Value)[] parameters) =>
        Write(w => w.Execute(sql, parameters));

    /// <summary>Runs a writing statement that returns rows (RETURNING) and maps each with <paramref name="map"/>.</summary>
    public List<T> ExecuteQuery<T>(string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] parameters) =>
        Write(w => w.Query(sql, map, parameters));

    /// <summary>Runs <paramref name="work"/>'s statements in one transaction on the writing connection, after any other writer.</summary>
    public T Write<T>(Func<Writer, T> work)
    {
        lock (writeGate)
        {
            var connection = writer ??= OpenWriter();
            using var transaction = connection.BeginTransaction();
            var result = work(new Writer(this, connection, transaction));
            transaction.Commit();
            return result;
        }
    }

    /// <summary>Runs a reading query and maps each row with <paramref name="map"/>.</summary>
    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] parameters)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        Bind(command, parameters);
        return Rows(command, map);
    }

    public void Dispose()
    {
        lock (writeGate)
        {
            foreach (var command in prepared.Values)
                command.Dispose();
            prepared.Clear();
            writer?.Dispose();
            writer = null;
        }
    }

    private SqliteConnection OpenWriter()
    {
        var connection = Open();
        using var synchronous = connection.CreateCommand();
        // With WAL this keeps the file consistent through a crash; only the last commits before a power cut may be lost.
        synchronous.CommandText = "PRAGMA synchronous=NORMAL;";
        synchronous.ExecuteNonQuery();
        return connection;
    }

    private static void Bind(SqliteCommand command, (string Name, object? Value)[] parameters)
    {
        command.Parameters.Clear();
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
    }

    private static List<T> Rows<T>(SqliteCommand command, Func<SqliteDataReader, T> map)
    {
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
            rows.Add(map(reader));
        return rows;
    }

    /// <summary>The statements of one write transaction.</summary>
    public readonly struct Writer
    {
        private readonly SqliteDatabase db;
        private readonly SqliteConnection connection;
        private readonly SqliteTransaction transaction;

        internal Writer(SqliteDatabase db, SqliteConnection connection, SqliteTransaction transaction)
        {
            this.db = db;
            this.connection = connection;
            this.transaction = transaction;
        }

        public int Execute(string sql, params (string Name, object? Value)[] parameters) => Command(sql, parameters).ExecuteNonQuery();

        public List<T> Query<T>(string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] parameters) =>
            Rows(Command(sql, parameters), map);

        private SqliteCommand Command(string sql, (string Name, object? Value)[] parameters)
        {
            if (!db.prepared.TryGetValue(sql, out var command))
            {
                command = connection.CreateCommand();
                command.CommandText = sql;
                db.prepared[sql] = command;
            }
            command.Transaction = transaction;
            Bind(command, parameters);
            return command;
        }
    }
}
