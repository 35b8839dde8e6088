using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Velotra.Platform;

/// <summary>
/// Opening the profile's SQLite file: checks that an existing file is a profile, loads its entries,
/// and moves a file that is not one out of the way so the game can start fresh.
/// </summary>
internal static class ProfileFile
{
    // Written into the database header so a profile is told apart from any other SQLite file ("VLTR").
    private const long ApplicationId = 0x564C5452;

    internal const string EntriesTable =
        "CREATE TABLE entries (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL CHECK (type BETWEEN 1 AND 3), "
        + "ival INTEGER, fval REAL, sval TEXT) STRICT, WITHOUT ROWID";

    // SQLite keeps these beside the database; they belong to whichever file carries the name.
    private static readonly string[] Sidecars = ["-wal", "-shm", "-journal"];

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>Opens (or creates) the profile at <paramref name="path"/> for reading and writing.</summary>
    public static SqliteConnection Open(string path, Log log, TimeProvider clock, Dictionary<string, ProfileEntry> entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);

        var fresh = true;
        if (File.Exists(path) && new FileInfo(path).Length > 0)
        {
            var problem = Inspect(path, entries, out fresh);
            if (problem is not null)
            {
                entries.Clear();
                var aside = MoveAside(path, clock);
                log.Write($"profile: {path} is not a readable profile ({problem}); moved it to {aside} and started a fresh profile");
                fresh = true;
            }
        }

        var connection = Connect(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            Execute(connection, "PRAGMA journal_mode=WAL");
            Execute(connection, "PRAGMA synchronous=NORMAL");
            if (fresh)
            {
                Execute(connection, $"BEGIN IMMEDIATE; {EntriesTable}; PRAGMA application_id={ApplicationId}; COMMIT");
            }
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Reads an existing file without changing it. Returns null when it is a profile (its entries loaded,
    /// <paramref name="empty"/> false) or an empty database (<paramref name="empty"/> true), else why it is not one.
    /// </summary>
    private static string? Inspect(string path, Dictionary<string, ProfileEntry> entries, out bool empty)
    {
        empty = false;
        // Read-only, so closing never checkpoints or rewrites a file that turns out not to be ours.
        using var connection = Connect(path, SqliteOpenMode.ReadOnly);
        try
        {
            var applicationId = (long)Scalar(connection, "PRAGMA application_id")!;
            var objects = new List<(string Type, string Name, string? Sql)>();
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "SELECT type, name, sql FROM sqlite_schema";
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    objects.Add((reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2)));
                }
            }

            if (applicationId == 0 && objects.Count == 0)
            {
                empty = true;
                return null;
            }
            if (applicationId != ApplicationId)
            {
                return "a database of another application";
            }
            if (objects is not [("table", "entries", EntriesTable)])
            {
                return "unexpected tables";
            }

            var check = (string)Scalar(connection, "PRAGMA quick_check(1)")!;
            if (check != "ok")
            {
                return "damaged: " + check;
            }

            Load(connection, entries);
            return null;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteCorrupt)
        {
            return "damaged";
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteNotADatabase)
        {
            return "not an SQLite database";
        }
    }

    private static void Load(SqliteConnection connection, Dictionary<string, ProfileEntry> entries)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, type, ival, fval, sval FROM entries";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            entries[key] = (ProfileEntryType)reader.GetInt32(1) switch
            {
                ProfileEntryType.Int => ProfileEntry.FromInt(reader.IsDBNull(2) ? 0 : reader.GetInt32(2)),
                // SQLite stores a NaN as NULL.
                ProfileEntryType.Float => ProfileEntry.FromFloat(reader.IsDBNull(3) ? float.NaN : reader.GetFloat(3)),
                _ => ProfileEntry.FromString(reader.IsDBNull(4) ? "" : reader.GetString(4)),
            };
        }
    }

    /// <summary>Renames the file (and SQLite's files beside it) to a name no file has yet; returns the new name.</summary>
    private static string MoveAside(string path, TimeProvider clock)
    {
        var stamp = clock.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (var n = 1; ; n++)
        {
            var target = n == 1 ? $"{path}.unreadable-{stamp}" : $"{path}.unreadable-{stamp}-{n}";
            if (File.Exists(target) || Sidecars.Any(s => File.Exists(target + s)))
            {
                continue;
            }
            File.Move(path, target, overwrite: false);
            foreach (var sidecar in Sidecars)
            {
                if (File.Exists(path + sidecar))
                {
                    File.Move(path + sidecar, target + sidecar, overwrite: false);
                }
            }
            return target;
        }
    }

    private static SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        // Pooled connections would keep the file open after Dispose.
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA trusted_schema=OFF");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    internal static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
