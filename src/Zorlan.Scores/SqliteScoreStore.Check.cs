using Microsoft.Data.Sqlite;

namespace Zorlan.Scores;

public sealed partial class SqliteScoreStore
{
    /// <summary>The tables and columns this build's schema has: a file of this schema without them is damaged.</summary>
    private static readonly (string Table, string[] Columns)[] Schema =
    [
        ("players", ["id", "name", "token_hash", "created_ms"]),
        ("best", ["board", "scope", "period", "player_id", "value", "at_ms", "offset_min"]),
        ("report_keys", ["key", "player_id", "at_ms"]),
        ("imports", ["source", "at_ms"]),
    ];

    /// <summary>A log shorter than its header holds no frame.</summary>
    private const int LogHeaderBytes = 32;

    /// <summary>
    /// Looks at the database at <paramref name="path"/> before it is opened for writing, reading only, and never
    /// changing the file, its log or what the log holds: SQLite's quick check of the pages, this build's schema (a
    /// database of another program is not taken over), and where a write-ahead log is left beside it (a run that
    /// ended without closing the store), whether the log belongs to this file. Every write of this store only adds
    /// players and raises bests, so a log of its own never loses a player or lowers a best of the file without it;
    /// one that does came from another database. What takes longer than <paramref name="limit"/> is left unchecked.
    /// </summary>
    public static StoreCheck Check(string path, TimeSpan limit)
    {
        if (!File.Exists(path)) return new(StoreVerdict.Sound, "");
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FileUri(path, "mode=ro"),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = 2,
        }.ToString();
        var gate = new object();
        bool over = false;
        try
        {
            using var c = new SqliteConnection(cs);
            c.Open();
            using var timer = new Timer(_ =>
            {
                lock (gate)
                {
                    if (over) return;
                    over = true;
                    SQLitePCL.raw.sqlite3_interrupt(c.Handle);
                }
            }, null, limit, Timeout.InfiniteTimeSpan);
            try
            {
                return Verdict(c, path);
            }
            finally
            {
                lock (gate) over = true;
            }
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 9) // SQLITE_INTERRUPT
        {
            return new(StoreVerdict.Unchecked, $"its check took longer than {limit.TotalSeconds:0.#} s");
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26) // SQLITE_CORRUPT, SQLITE_NOTADB
        {
            return new(StoreVerdict.Damaged, "is not a score database or is damaged");
        }
        catch (SqliteException e)
        {
            return new(StoreVerdict.Unchecked, $"could not be checked ({e.Message})");
        }
    }

    private static StoreCheck Verdict(SqliteConnection c, string path)
    {
        string? whole = Fault(c, "main");
        bool logged = File.Exists(path + "-wal") && new FileInfo(path + "-wal").Length > LogHeaderBytes;
        if (!logged) return whole is null ? new(StoreVerdict.Sound, "") : new(StoreVerdict.Damaged, whole);

        // The file alone, as it was before the log: read as a file that nothing changes, so its log is not read.
        string? alone;
        try
        {
            Execute(c, $"ATTACH '{FileUri(path, "immutable=1").Replace("'", "''", StringComparison.Ordinal)}' AS alone;");
            alone = Fault(c, "alone");
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            // Torn by a run that stopped while folding the log in: only the log makes it whole again.
            alone = "is damaged";
        }
        if (alone is not null)
            return whole is null ? new(StoreVerdict.Sound, "") : new(StoreVerdict.Damaged, whole);
        if (whole is not null) return new(StoreVerdict.ForeignLog, $"its write-ahead log does not belong to it (with the log it {whole})");
        // A file made by a run that stopped before its first fold holds nothing of its own to lose.
        if ((long)Scalar(c, null, "PRAGMA alone.user_version;")! != SchemaVersion || (long)Scalar(c, null, "PRAGMA main.user_version;")! != SchemaVersion)
            return new(StoreVerdict.Sound, "");
        if (Lowered(c) is { } lowered) return new(StoreVerdict.ForeignLog, $"its write-ahead log does not belong to it ({lowered})");
        return new(StoreVerdict.Sound, "");
    }

    /// <summary>Why the database <paramref name="schema"/> of the connection cannot be written by this build, or null.</summary>
    private static string? Fault(SqliteConnection c, string schema)
    {
        using (var check = Command(c, null, $"PRAGMA {schema}.quick_check(3);"))
        using (var r = check.ExecuteReader())
        {
            var found = new List<string>();
            while (r.Read()) found.Add(r.GetString(0));
            if (found is not ["ok"]) return $"fails its check ({string.Join("; ", found)})";
        }
        long version = (long)Scalar(c, null, $"PRAGMA {schema}.user_version;")!;
        // A newer build's file: opening it says so, and leaves it as it is.
        if (version > SchemaVersion) return null;
        long objects = (long)Scalar(c, null, $"SELECT count(*) FROM {schema}.sqlite_master WHERE name NOT LIKE 'sqlite%';")!;
        if (version == 0) return objects == 0 ? null : $"is a database of another program ({objects} tables and indexes of its own)";
        using var columns = Command(c, null, "SELECT name FROM pragma_table_info($table, $schema);");
        var table = columns.Parameters.Add("$table", SqliteType.Text);
        columns.Parameters.AddWithValue("$schema", schema);
        foreach (var (name, wanted) in Schema)
        {
            table.Value = name;
            var has = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            using (var r = columns.ExecuteReader())
                while (r.Read()) has.Add(r.GetString(0));
            if (has.Count == 0) return $"lacks the table {name} of its schema";
            if (wanted.FirstOrDefault(w => !has.Contains(w)) is { } missing) return $"lacks the column {name}.{missing} of its schema";
        }
        return null;
    }

    /// <summary>What the log would take away from the file alone: players gone or bests lowered; null when nothing.</summary>
    private static string? Lowered(SqliteConnection c)
    {
        long players = (long)Scalar(c, null, """
            SELECT count(*) FROM alone.players o WHERE NOT EXISTS (SELECT 1 FROM main.players p WHERE p.id = o.id);
            """)!;
        long bests = (long)Scalar(c, null, """
            SELECT count(*) FROM alone.best o WHERE NOT EXISTS (
                SELECT 1 FROM main.best b
                WHERE b.board = o.board AND b.scope = o.scope AND b.period = o.period AND b.player_id = o.player_id AND b.value >= o.value);
            """)!;
        if (players == 0 && bests == 0) return null;
        return $"with it {players} players would be gone and {bests} bests lowered";
    }

    /// <summary>
    /// A store in memory that starts as a copy of the file at <paramref name="path"/>, read as a file that nothing
    /// changes (no lock, no index or log made beside it): the board of a file this user may not write. An empty store
    /// when the file cannot be read as a score database of this build.
    /// </summary>
    public static SqliteScoreStore CopyInMemory(string path)
    {
        var store = InMemory();
        try
        {
            using var source = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = FileUri(path, "immutable=1"),
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            source.Open();
            if ((long)Scalar(source, null, "PRAGMA user_version;")! == SchemaVersion && Fault(source, "main") is null)
                source.BackupDatabase(store._keeper!);
        }
        catch (SqliteException) { }
        return store;
    }

    /// <summary>
    /// An SQLite file name in URI form, so that it can carry <paramref name="query"/>; each part of the path is
    /// escaped, so a '?' or '#' in a folder's name stays part of the name.
    /// </summary>
    private static string FileUri(string path, string query)
    {
        string full = Path.GetFullPath(path).Replace('\\', '/');
        string joined = string.Join('/', full.Split('/').Select(Uri.EscapeDataString));
        return "file:" + (joined.StartsWith('/') ? joined : "/" + joined) + "?" + query;
    }
}

/// <summary>What <see cref="SqliteScoreStore.Check"/> found, with the reason in words for a message.</summary>
public sealed record StoreCheck(StoreVerdict Verdict, string Reason);

public enum StoreVerdict
{
    /// <summary>Fit to be opened and written.</summary>
    Sound,
    /// <summary>The check did not finish (too slow, or the file was busy): opened as it is.</summary>
    Unchecked,
    /// <summary>Damaged, or of another schema: to be set aside with its log and never written.</summary>
    Damaged,
    /// <summary>The file is sound but its write-ahead log came from elsewhere: the log goes, the file stays.</summary>
    ForeignLog,
}
