using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Velotra.Platform;

/// <summary>
/// Commits the store's writes on a thread of its own: a commit usually costs microseconds, but SQLite's
/// automatic checkpoint makes about one in a thousand take a whole frame, and another process's lock can
/// hold it for as long as that process likes. Writes that could not be saved stay queued and are tried
/// again every <see cref="RetryMilliseconds"/>.
/// </summary>
internal sealed class ProfileWriter : IDisposable
{
    // How long a batch stays open after its first write, so the writes of a few frames share one commit.
    private const int BatchMilliseconds = 20;

    internal const int RetryMilliseconds = 1000;

    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteReadOnly = 8;
    private const int SqliteFull = 13;

    private readonly SqliteConnection _connection;
    private readonly string _path;
    private readonly Log _log;
    private readonly Action<string?> _problem;
    private readonly Thread _thread;

    // Writer thread only; made once the file is set up.
    private SqliteCommand? _begin;
    private SqliteCommand? _commit;
    private SqliteCommand? _rollback;
    private SqliteCommand? _checkpoint;
    private SqliteCommand? _upsert;
    private SqliteParameter? _key;
    private SqliteParameter? _type;
    private SqliteParameter? _int;
    private SqliteParameter? _float;
    private SqliteParameter? _string;
    private bool _fresh;

    // Guarded by _gate. Pending writes keep only the latest value of each key: one batch commits atomically,
    // so the order of different keys within it does not matter.
    private readonly object _gate = new();
    private Dictionary<string, ProfileEntry> _pending = [];
    private long _flushRequested;
    private long _flushDone;
    private bool _flushSaved;
    private bool _stopping;

    // Writer thread only.
    private Dictionary<string, ProfileEntry> _draining = [];
    private readonly Dictionary<string, ProfileEntry> _unsaved = [];
    private bool _failing;

    /// <param name="fresh">The file has no table yet.</param>
    /// <param name="problem">Told why saving fails, on the writer thread, and null once it works again.</param>
    public ProfileWriter(SqliteConnection connection, string path, bool fresh, Log log, Action<string?> problem)
    {
        _connection = connection;
        _path = path;
        _fresh = fresh;
        _log = log;
        _problem = problem;
        _thread = new Thread(Run) { Name = "profile writer", IsBackground = true };
        _thread.Start();
    }

    /// <summary>Queues a write; called on the main thread, so it only takes the lock for a dictionary store.</summary>
    public void Enqueue(string key, in ProfileEntry entry)
    {
        lock (_gate)
        {
            var wasEmpty = _pending.Count == 0;
            CollectionsMarshal.GetValueRefOrAddDefault(_pending, key, out _) = entry;
            if (wasEmpty)
            {
                Monitor.Pulse(_gate);
            }
        }
    }

    /// <summary>
    /// Tries to commit and sync every write queued before the call; returns whether that worked. On failure
    /// the writes stay queued.
    /// </summary>
    public bool Flush()
    {
        lock (_gate)
        {
            var ticket = ++_flushRequested;
            Monitor.Pulse(_gate);
            while (_flushDone < ticket)
            {
                Monitor.Wait(_gate);
            }
            return _flushSaved;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping)
            {
                return;
            }
            _stopping = true;
            _flushRequested++;
            Monitor.Pulse(_gate);
        }
        _thread.Join();

        _upsert?.Dispose();
        _begin?.Dispose();
        _commit?.Dispose();
        _rollback?.Dispose();
        _checkpoint?.Dispose();
        _connection.Dispose();
    }

    /// <summary>A few words for the player on why saving to <paramref name="path"/> fails.</summary>
    internal static string Describe(Exception e, string path) => e switch
    {
        SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked } => "another program is using the profile",
        SqliteException { SqliteErrorCode: SqliteFull } => "the disk is full",
        // A full disk often shows as an I/O error (SQLite's shared-memory file cannot grow).
        SqliteException or IOException when DiskFull(path) => "the disk is full",
        _ => "the profile cannot be written",
    };

    private static bool DiskFull(string path)
    {
        try
        {
            return new DriveInfo(Path.GetDirectoryName(path)!).AvailableFreeSpace < 64 * 1024;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void Run()
    {
        // Set the file up at once, so a profile that cannot be written is known before the first write.
        Save(_draining, sync: false);
        while (true)
        {
            long flushTicket;
            bool stopping;
            lock (_gate)
            {
                while (_pending.Count == 0 && _flushRequested == _flushDone && !_stopping)
                {
                    if (!_failing || (_unsaved.Count == 0 && _upsert is not null))
                    {
                        Monitor.Wait(_gate);
                    }
                    else if (!Monitor.Wait(_gate, RetryMilliseconds))
                    {
                        break;
                    }
                }
                var deadline = Environment.TickCount64 + BatchMilliseconds;
                while (_flushRequested == _flushDone && !_stopping && !_failing)
                {
                    var left = deadline - Environment.TickCount64;
                    if (left <= 0)
                    {
                        break;
                    }
                    Monitor.Wait(_gate, (int)left);
                }
                (_pending, _draining) = (_draining, _pending);
                flushTicket = _flushRequested;
                stopping = _stopping;
            }

            var saved = Save(_draining, sync: flushTicket != _flushDone);
            _draining.Clear();

            if (flushTicket != _flushDone)
            {
                lock (_gate)
                {
                    _flushDone = flushTicket;
                    _flushSaved = saved;
                    Monitor.PulseAll(_gate);
                }
            }
            if (stopping)
            {
                if (!saved && _unsaved.Count > 0)
                {
                    _log.Write($"profile: {_unsaved.Count} change{(_unsaved.Count == 1 ? "" : "s")} could not be saved to {_path} before the game closed");
                }
                return;
            }
        }
    }

    /// <summary>Commits the batch and every write that failed before; returns false when that did not work.</summary>
    private bool Save(Dictionary<string, ProfileEntry> batch, bool sync)
    {
        // Writes that failed earlier stay here and go out with the next batch.
        foreach (var (key, entry) in batch)
        {
            _unsaved[key] = entry;
        }
        try
        {
            if (_upsert is null)
            {
                SetUp();
            }
            if (_unsaved.Count > 0)
            {
                _begin!.ExecuteNonQuery();
                try
                {
                    foreach (var (key, entry) in _unsaved)
                    {
                        Bind(key, entry);
                        _upsert!.ExecuteNonQuery();
                    }
                    _commit!.ExecuteNonQuery();
                }
                catch
                {
                    Rollback();
                    throw;
                }
                _unsaved.Clear();
            }
            if (sync)
            {
                Checkpoint();
            }
            if (_failing)
            {
                _failing = false;
                _problem(null);
                _log.Write($"profile: saving to {_path} again");
            }
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            // Anything thrown here would end the game; the values are still in memory for this run.
            if (!_failing)
            {
                _failing = true;
                _problem(Describe(e, _path));
                _log.Write($"profile: could not save to {_path} ({e.Message}); changes are kept for this run and saved when it works again");
            }
            return false;
        }
    }

    /// <summary>Switches the file to WAL, creates the table of a fresh file and prepares the statements.</summary>
    private void SetUp()
    {
        ProfileFile.Execute(_connection, "PRAGMA journal_mode=WAL");
        ProfileFile.Execute(_connection, "PRAGMA synchronous=NORMAL");
        if (_fresh)
        {
            ProfileFile.Execute(
                _connection, $"BEGIN IMMEDIATE; {ProfileFile.EntriesTable}; PRAGMA application_id={ProfileFile.ApplicationId}; COMMIT");
            _fresh = false;
        }

        _begin = Prepare("BEGIN IMMEDIATE");
        _commit = Prepare("COMMIT");
        _rollback = Prepare("ROLLBACK");
        // Syncs the log, copies it into the database and syncs that: what Flush promises.
        _checkpoint = Prepare("PRAGMA wal_checkpoint(TRUNCATE)");
        var upsert = _connection.CreateCommand();
        upsert.CommandText =
            "INSERT INTO entries (key, type, ival, fval, sval) VALUES ($key, $type, $ival, $fval, $sval) "
            + "ON CONFLICT (key) DO UPDATE SET type = excluded.type, ival = excluded.ival, fval = excluded.fval, sval = excluded.sval";
        _key = upsert.Parameters.Add("$key", SqliteType.Text);
        _type = upsert.Parameters.Add("$type", SqliteType.Integer);
        _int = upsert.Parameters.Add("$ival", SqliteType.Integer);
        _float = upsert.Parameters.Add("$fval", SqliteType.Real);
        _string = upsert.Parameters.Add("$sval", SqliteType.Text);
        upsert.Prepare();
        _upsert = upsert;
    }

    private void Checkpoint()
    {
        // The checkpoint reports a lock it could not get in its first column rather than as an error.
        using var reader = _checkpoint!.ExecuteReader();
        if (reader.Read() && reader.GetInt32(0) != 0)
        {
            throw new SqliteException("another program kept the profile from being checkpointed", SqliteBusy);
        }
    }

    private void Rollback()
    {
        try
        {
            _rollback!.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // SQLite has already rolled back after some errors (a full disk among them).
        }
    }

    private void Bind(string key, in ProfileEntry entry)
    {
        _key!.Value = key;
        _type!.Value = (int)entry.Type;
        _int!.Value = entry.Type == ProfileEntryType.Int ? entry.Int : DBNull.Value;
        // SQLite keeps a NaN as NULL anyway; the driver refuses to bind one.
        _float!.Value = entry.Type == ProfileEntryType.Float && !float.IsNaN(entry.Float) ? entry.Float : DBNull.Value;
        _string!.Value = entry.Type == ProfileEntryType.String ? entry.String : DBNull.Value;
    }

    private SqliteCommand Prepare(string sql)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Prepare();
        return command;
    }
}
