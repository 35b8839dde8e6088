using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Velotra.Platform;

/// <summary>
/// Reading the profile's SQLite file: checks that an existing file is a profile and loads its entries, and
/// moves whatever is not a profile out of the way (keeping every byte) so the game can start fresh.
/// </summary>
internal static class ProfileFile
{
    // Written into the database header so a profile is told apart from any other SQLite file ("VLTR").
    internal const long ApplicationId = 0x564C5452;

    internal const string EntriesTable =
        "CREATE TABLE entries (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL CHECK (type BETWEEN 1 AND 3), "
        + "ival INTEGER, fval REAL, sval TEXT) STRICT, WITHOUT ROWID";

    /// <summary>How long a statement waits for another process's lock before it fails (seconds).</summary>
    internal const int BusySeconds = 1;

    // SQLite keeps these beside the database; they belong to whichever file carries the name.
    private static readonly string[] Sidecars = ["-wal", "-shm", "-journal"];

    private static ReadOnlySpan<byte> SqliteMagic => "SQLite format 3\0"u8;

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>
    /// Loads the profile at <paramref name="path"/> into <paramref name="entries"/>. Unless
    /// <paramref name="readOnly"/>, creates its folder and moves aside what is not a profile. Returns true
    /// when the file is missing or empty, so the writer must create the table.
    /// </summary>
    /// <param name="outOfRangeNote">The new text of <see cref="OutOfRangeNoteKey"/> to save, when it changed.</param>
    /// <param name="afterRename">Called after each rename of a move-aside (tests stop there, as a kill would).</param>
    public static bool Load(
        string path, Log log, TimeProvider clock, Dictionary<string, ProfileEntry> entries, bool readOnly, out string? outOfRangeNote, Action<string>? afterRename = null)
    {
        outOfRangeNote = null;
        if (!readOnly)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }

        if (!File.Exists(path))
        {
            // SQLite would take files left beside a missing database as its own, and drop them.
            if (!readOnly && Sidecars.Any(s => File.Exists(path + s)))
            {
                var aside = MoveAside(path, clock, sidecarsOnly: true, afterRename);
                log.Write($"profile: files of a missing profile were left beside {path}; moved them to {aside}-*");
            }
            return true;
        }

        if (new FileInfo(path).Length == 0 && !Sidecars.Any(s => File.Exists(path + s)))
        {
            return true;
        }

        var problem = Inspect(path, entries, out var empty, out var foreignWal, out var outOfRange);
        outOfRangeNote = NoteOutOfRange(outOfRange, entries, log);

        if (problem is not null)
        {
            entries.Clear();
            if (readOnly)
            {
                log.Write($"profile: {path} is not a readable profile ({problem}); this read-only run starts empty and leaves the file as it is");
                return true;
            }

            var aside = MoveAside(path, clock, sidecarsOnly: false, afterRename);
            log.Write($"profile: {path} is not a readable profile ({problem}); moved it to {aside} and started a fresh profile");
            return true;
        }

        if (foreignWal && !readOnly)
        {
            var aside = MoveAside(path, clock, sidecarsOnly: true, afterRename);
            log.Write($"profile: {path}-wal does not belong to the profile; moved it to {aside}-wal and kept the profile");
        }
        return empty;
    }

    /// <summary>
    /// The profile's own record of the integers already reported as too large, one "key=value" a line, so each
    /// is said once and not at every start until the game writes that key.
    /// </summary>
    internal const string OutOfRangeNoteKey = "profile.out-of-range-said";

    private static string? NoteOutOfRange(List<(string Key, long Value)> outOfRange, Dictionary<string, ProfileEntry> entries, Log log)
    {
        var before = entries.TryGetValue(OutOfRangeNoteKey, out var entry) && entry.Type == ProfileEntryType.String ? entry.String! : "";
        var said = before.Split('\n');
        var note = new List<string>();
        foreach (var (key, value) in outOfRange)
        {
            var line = string.Create(CultureInfo.InvariantCulture, $"{key}={value}");
            note.Add(line);
            if (!said.Contains(line))
            {
                log.Write($"profile: the value of \"{key}\" does not fit a 32-bit integer; it reads as 0 until the game writes that key, and stays as it is in the file (said once)");
            }
        }

        var after = string.Join('\n', note);
        return after == before ? null : after;
    }

    /// <summary>
    /// Reads an existing file without changing it. Returns null when it is a profile (its entries loaded) or an
    /// empty database (<paramref name="empty"/> true), else why it is not one. <paramref name="foreignWal"/>
    /// says the file is a profile only without the -wal beside it, which belongs to some other database.
    /// </summary>
    private static string? Inspect(
        string path, Dictionary<string, ProfileEntry> entries, out bool empty, out bool foreignWal, out List<(string Key, long Value)> outOfRange)
    {
        empty = false;
        foreignWal = false;
        outOfRange = [];

        var header = ReadStart(path, 100);
        if (header.Length > 0)
        {
            if (header.Length < 100 || !header.AsSpan(0, 16).SequenceEqual(SqliteMagic))
            {
                return "not an SQLite database";
            }
            var headerId = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(68));
            if (headerId != 0 && headerId != ApplicationId)
            {
                return "a database of another application";
            }
        }

        var wal = path + "-wal";
        var hasWal = File.Exists(wal) && new FileInfo(wal).Length > 0;
        if (!hasWal && !File.Exists(path + "-journal"))
        {
            // Nothing beside it to apply: read it where it is. Read-only, so closing never checkpoints or
            // rewrites a file that turns out not to be ours.
            try
            {
                return InspectAt(path, SqliteOpenMode.ReadOnly, entries, out empty, outOfRange);
            }
            catch (SqliteException)
            {
                // Locked by another program, or a WAL file in a folder where its index cannot be made: the
                // copy below reads it all the same.
                entries.Clear();
                outOfRange.Clear();
            }
        }

        // A hot journal is rolled back and a -wal applied by the first connection that reads, which needs write
        // access; so the file and what lies beside it are read from a copy, and the original changes only when
        // the writer opens it.
        string? problem = null;
        if (!hasWal || WalHeaderFits(wal, header))
        {
            problem = InspectCopy(path, withWal: true, entries, out empty, outOfRange);
            if (problem is null || !hasWal)
            {
                return problem;
            }
        }

        // The file with its -wal is not a profile (or SQLite would not take that -wal at all). If the file alone
        // is one, the -wal came from some other database.
        entries.Clear();
        outOfRange.Clear();
        var alone = InspectCopy(path, withWal: false, entries, out var aloneEmpty, outOfRange);
        if (alone is null && (problem is null || !aloneEmpty))
        {
            empty = aloneEmpty;
            foreignWal = true;
            return null;
        }
        entries.Clear();
        outOfRange.Clear();
        return problem ?? alone;
    }

    private static string? InspectCopy(
        string path, bool withWal, Dictionary<string, ProfileEntry> entries, out bool empty, List<(string Key, long Value)> outOfRange)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velotra-profile-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            var copy = Path.Combine(folder, "profile.db");
            File.Copy(path, copy);
            foreach (var sidecar in (string[])(withWal ? ["-wal", "-journal"] : ["-journal"]))
            {
                if (File.Exists(path + sidecar))
                {
                    File.Copy(path + sidecar, copy + sidecar);
                }
            }
            return InspectAt(copy, SqliteOpenMode.ReadWrite, entries, out empty, outOfRange);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A copy left in the temporary folder harms nothing.
            }
        }
    }

    private static string? InspectAt(
        string path, SqliteOpenMode mode, Dictionary<string, ProfileEntry> entries, out bool empty, List<(string Key, long Value)> outOfRange)
    {
        empty = false;
        using var connection = Connect(path, mode);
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

            Read(connection, entries, outOfRange);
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

    private static void Read(SqliteConnection connection, Dictionary<string, ProfileEntry> entries, List<(string Key, long Value)> outOfRange)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, type, ival, fval, sval FROM entries";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            switch ((ProfileEntryType)reader.GetInt32(1))
            {
                case ProfileEntryType.Int:
                    var value = reader.IsDBNull(2) ? 0L : reader.GetInt64(2);
                    if (value is < int.MinValue or > int.MaxValue)
                    {
                        // Not loaded, so it reads as never written; nothing writes it back unless the game does.
                        outOfRange.Add((key, value));
                        continue;
                    }
                    entries[key] = ProfileEntry.FromInt((int)value);
                    break;
                case ProfileEntryType.Float:
                    // SQLite stores a NaN as NULL.
                    entries[key] = ProfileEntry.FromFloat(reader.IsDBNull(3) ? float.NaN : reader.GetFloat(3));
                    break;
                default:
                    entries[key] = ProfileEntry.FromString(reader.IsDBNull(4) ? "" : reader.GetString(4));
                    break;
            }
        }
    }

    /// <summary>
    /// Whether SQLite would take the -wal at all: a valid header (magic, checksum) for the database's page size.
    /// One it would not take it would also overwrite, so such a file is kept aside instead.
    /// </summary>
    private static bool WalHeaderFits(string wal, byte[] databaseHeader)
    {
        var h = ReadStart(wal, 32);
        if (h.Length < 32)
        {
            return false;
        }
        var magic = BinaryPrimitives.ReadUInt32BigEndian(h);
        if ((magic & 0xFFFFFFFE) != 0x377F0682)
        {
            return false;
        }

        // The header's checksum over its first 24 bytes, in the byte order the magic's low bit names.
        var bigEndian = (magic & 1) == 1;
        uint s0 = 0, s1 = 0;
        for (var i = 0; i < 24; i += 8)
        {
            var x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(h.AsSpan(i)) : BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(i));
            var x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(h.AsSpan(i + 4)) : BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(i + 4));
            s0 += x0 + s1;
            s1 += x1 + s0;
        }
        if (s0 != BinaryPrimitives.ReadUInt32BigEndian(h.AsSpan(24)) || s1 != BinaryPrimitives.ReadUInt32BigEndian(h.AsSpan(28)))
        {
            return false;
        }

        if (databaseHeader.Length < 100)
        {
            return true;
        }
        int pageSize = BinaryPrimitives.ReadUInt16BigEndian(databaseHeader.AsSpan(16));
        if (pageSize == 1)
        {
            pageSize = 65536;
        }
        return BinaryPrimitives.ReadUInt32BigEndian(h.AsSpan(8)) == pageSize;
    }

    private static byte[] ReadStart(string path, int count)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var buffer = new byte[count];
        var read = stream.ReadAtLeast(buffer, count, throwOnEndOfStream: false);
        return read == count ? buffer : buffer[..read];
    }

    /// <summary>
    /// Moves SQLite's files beside the profile and (unless <paramref name="sidecarsOnly"/>) the profile itself
    /// to a name no file has yet; returns that name. The whole set gets its new name before any file loses
    /// its old one: each file is given a second link under the new name (a copy where the file system has no
    /// links), the profile last; then the old names go, the profile first. So whatever moment a kill comes,
    /// the profile and its -wal stay together: all under the old name, which the next start moves aside
    /// again, or all under the new one, with at most side files left beside a missing profile, which the next
    /// start moves aside as such.
    /// </summary>
    private static string MoveAside(string path, TimeProvider clock, bool sidecarsOnly, Action<string>? afterRename)
    {
        var stamp = clock.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (var n = 1; ; n++)
        {
            var target = n == 1 ? $"{path}.unreadable-{stamp}" : $"{path}.unreadable-{stamp}-{n}";
            if (File.Exists(target) || Sidecars.Any(s => File.Exists(target + s)))
            {
                continue;
            }

            var present = Sidecars.Where(s => File.Exists(path + s)).ToArray();
            foreach (var sidecar in present)
            {
                Keep(path + sidecar, target + sidecar);
                afterRename?.Invoke(target + sidecar);
            }

            if (!sidecarsOnly)
            {
                Keep(path, target);
                afterRename?.Invoke(target);
                File.Delete(path);
                afterRename?.Invoke(path);
            }

            foreach (var sidecar in present)
            {
                File.Delete(path + sidecar);
                afterRename?.Invoke(path + sidecar);
            }

            return target;
        }
    }

    /// <summary>Gives <paramref name="from"/> the second name <paramref name="to"/>, or copies it there where links cannot be made.</summary>
    private static void Keep(string from, string to)
    {
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                if (link(from, to) == 0)
                {
                    return;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // No C library to ask: copy.
            }
        }

        File.Copy(from, to, overwrite: false);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);

    internal static SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        // Pooled connections would keep the file open after Dispose. The timeout bounds the wait for another
        // process's lock (Microsoft.Data.Sqlite's default is 30 s).
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = BusySeconds,
        };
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
