using System.Globalization;
using System.Text;
using GameShell.Tools.Cli;
using Microsoft.Data.Sqlite;

namespace GameShell.Tools.Services;

/// <summary>
/// Start-up reports in SQLite: one row per start, kept once by its id, with its downloads and pack
/// versions in tables beside it and the whole record as JSON. The stand-in services keep it in a
/// file; <c>gameshell report</c> loads a data folder's records into one in memory, so both are
/// summed up by the same queries. Every value goes in as a parameter.
/// </summary>
internal sealed class StartupReportStore : IDisposable
{
    /// <summary>The database's file name in its folder.</summary>
    public const string FileName = "startup-reports.sqlite";

    private const int SchemaVersion = 1;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS startup_reports (
            id TEXT PRIMARY KEY,
            install_id TEXT NOT NULL,
            started_at TEXT NOT NULL,
            updated_at TEXT NOT NULL,
            attempt INTEGER NOT NULL,
            received_at TEXT NOT NULL,
            shell_version TEXT NOT NULL,
            app_version TEXT,
            app_id TEXT,
            play_mode TEXT NOT NULL,
            pack_mode TEXT NOT NULL,
            stage TEXT NOT NULL,
            outcome TEXT NOT NULL,
            reason TEXT,
            time_to_game_ms REAL,
            record TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS startup_reports_install ON startup_reports (install_id, started_at);
        CREATE INDEX IF NOT EXISTS startup_reports_started ON startup_reports (started_at);
        CREATE TABLE IF NOT EXISTS startup_downloads (
            report_id TEXT NOT NULL REFERENCES startup_reports (id),
            pack TEXT NOT NULL,
            version INTEGER NOT NULL,
            kind TEXT NOT NULL,
            bytes INTEGER NOT NULL,
            cdn TEXT);
        CREATE TABLE IF NOT EXISTS startup_packs (
            report_id TEXT NOT NULL REFERENCES startup_reports (id),
            pack TEXT NOT NULL,
            version_before INTEGER,
            version_after INTEGER,
            PRIMARY KEY (report_id, pack));
        """;

    private readonly SqliteConnection _connection;
    private readonly Func<DateTimeOffset> _now;

    // One connection for the store's life, so an in-memory database lives as long; requests of the
    // server take turns on it.
    private readonly Lock _lock = new();

    private StartupReportStore(SqliteConnection connection, Func<DateTimeOffset> now)
    {
        _connection = connection;
        _now = now;
    }

    /// <summary>Where the store is, for messages: the file, or "memory".</summary>
    public string Where => _connection.DataSource is { Length: > 0 } file ? file : "memory";

    /// <summary>The database in <paramref name="folder"/>, made (folder included) when there is none.</summary>
    /// <param name="now">The clock that stamps when a record came in (default: the system's).</param>
    /// <exception cref="ToolException">The file cannot be opened or is not this store's database.</exception>
    public static StartupReportStore Open(string folder, Func<DateTimeOffset>? now = null)
    {
        Directory.CreateDirectory(folder);
        return Connect(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, FileName), Mode = SqliteOpenMode.ReadWriteCreate }, now, create: true);
    }

    /// <summary>An existing database file, for reading its figures.</summary>
    /// <exception cref="ToolException">There is no such file, or it is not this store's database.</exception>
    public static StartupReportStore OpenExisting(string path)
    {
        if (!File.Exists(path))
        {
            throw new ToolException($"{path}: no such start-up report database.");
        }
        return Connect(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite }, null, create: false);
    }

    /// <summary>An empty store in memory, gone when disposed.</summary>
    public static StartupReportStore InMemory() =>
        Connect(new SqliteConnectionStringBuilder { DataSource = ":memory:" }, null, create: true);

    private static StartupReportStore Connect(SqliteConnectionStringBuilder settings, Func<DateTimeOffset>? now, bool create)
    {
        settings.Pooling = false;
        var connection = new SqliteConnection(settings.ToString());
        try
        {
            connection.Open();
            var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            if (version > SchemaVersion || (version == 0 && !create))
            {
                throw new ToolException(version == 0
                    ? $"{settings.DataSource}: not a start-up report database (made by gameshell serve --services)."
                    : $"{settings.DataSource}: made by a newer gameshell (schema {version}); use that one to read it.");
            }
            if (create)
            {
                // Readers in other processes (gameshell report) see the last whole batch while the server writes.
                Execute(connection, "PRAGMA journal_mode = WAL");
                Execute(connection, Schema);
                Execute(connection, FormattableString.Invariant($"PRAGMA user_version = {SchemaVersion}"));
            }
            return new StartupReportStore(connection, now ?? (() => DateTimeOffset.UtcNow));
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new ToolException($"{settings.DataSource}: cannot open the start-up report database: {e.Message}");
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Keeps <paramref name="reports"/> in one transaction; a record whose id the store has already
    /// is left as it is. Returns the ids of all of them: the store holds each now.
    /// </summary>
    /// <exception cref="SqliteException">The database cannot be written; nothing of the batch is kept.</exception>
    public IReadOnlyList<string> Store(IReadOnlyList<StartupReport> reports)
    {
        lock (_lock)
        {
            using var transaction = _connection.BeginTransaction();
            var received = Time(_now());
            foreach (var report in reports)
            {
                if (Insert(transaction, report, received))
                {
                    InsertParts(transaction, report);
                }
            }
            transaction.Commit();
        }
        return reports.Select(r => r.Id).Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>The figures of every start the store holds.</summary>
    public StartupSummary Summarize()
    {
        lock (_lock)
        {
            return StartupSummary.Read(_connection);
        }
    }

    public void Dispose() => _connection.Dispose();

    /// <summary>A time as the store keeps it: UTC to the millisecond, so text order is time order.</summary>
    public static string Time(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private bool Insert(SqliteTransaction transaction, StartupReport report, string received)
    {
        using var command = Command(transaction, """
            INSERT OR IGNORE INTO startup_reports (id, install_id, started_at, updated_at, attempt, received_at, shell_version, app_version, app_id,
                play_mode, pack_mode, stage, outcome, reason, time_to_game_ms, record)
            VALUES ($id, $install, $started, $updated, $attempt, $received, $shell, $app, $appId, $play, $pack, $stage, $outcome, $reason, $toGame, $record)
            """);
        command.Parameters.AddWithValue("$id", report.Id);
        command.Parameters.AddWithValue("$install", report.InstallId);
        command.Parameters.AddWithValue("$started", Time(report.StartedAt));
        command.Parameters.AddWithValue("$updated", Time(report.UpdatedAt));
        command.Parameters.AddWithValue("$attempt", report.Attempt);
        command.Parameters.AddWithValue("$received", received);
        command.Parameters.AddWithValue("$shell", report.ShellVersion);
        command.Parameters.AddWithValue("$app", (object?)report.AppVersion ?? DBNull.Value);
        command.Parameters.AddWithValue("$appId", (object?)report.AppId ?? DBNull.Value);
        command.Parameters.AddWithValue("$play", report.PlayMode);
        command.Parameters.AddWithValue("$pack", report.PackMode);
        command.Parameters.AddWithValue("$stage", report.Stage);
        command.Parameters.AddWithValue("$outcome", report.Outcome);
        command.Parameters.AddWithValue("$reason", (object?)report.Reason ?? DBNull.Value);
        command.Parameters.AddWithValue("$toGame", (object?)report.TimeToGameMs ?? DBNull.Value);
        command.Parameters.AddWithValue("$record", Encoding.UTF8.GetString(report.ToJson()));
        return command.ExecuteNonQuery() == 1;
    }

    private static void InsertParts(SqliteTransaction transaction, StartupReport report)
    {
        foreach (var download in report.Downloads)
        {
            using var command = Command(transaction,
                "INSERT INTO startup_downloads (report_id, pack, version, kind, bytes, cdn) VALUES ($id, $pack, $version, $kind, $bytes, $cdn)");
            command.Parameters.AddWithValue("$id", report.Id);
            command.Parameters.AddWithValue("$pack", download.Pack);
            command.Parameters.AddWithValue("$version", download.Version);
            command.Parameters.AddWithValue("$kind", download.Kind);
            command.Parameters.AddWithValue("$bytes", download.Bytes);
            command.Parameters.AddWithValue("$cdn", (object?)download.Cdn ?? DBNull.Value);
            command.ExecuteNonQuery();
        }
        foreach (var pack in report.PacksBefore.Keys.Union(report.PacksAfter.Keys, StringComparer.Ordinal))
        {
            using var command = Command(transaction,
                "INSERT INTO startup_packs (report_id, pack, version_before, version_after) VALUES ($id, $pack, $before, $after)");
            command.Parameters.AddWithValue("$id", report.Id);
            command.Parameters.AddWithValue("$pack", pack);
            command.Parameters.AddWithValue("$before", report.PacksBefore.TryGetValue(pack, out var before) ? before : DBNull.Value);
            command.Parameters.AddWithValue("$after", report.PacksAfter.TryGetValue(pack, out var after) ? after : DBNull.Value);
            command.ExecuteNonQuery();
        }
    }

    private static SqliteCommand Command(SqliteTransaction transaction, string sql)
    {
        var command = transaction.Connection!.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
