using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Velotra.Platform;

/// <summary>
/// Commits the store's writes on a thread of its own: a commit usually costs microseconds, but SQLite's
/// automatic checkpoint makes about one in a thousand take a whole frame.
/// </summary>
internal sealed class ProfileWriter : IDisposable
{
    // How long a batch stays open after its first write, so the writes of a few frames share one commit.
    private const int BatchMilliseconds = 20;

    private readonly SqliteConnection _connection;
    private readonly string _path;
    private readonly Log _log;
    private readonly Thread _thread;

    private readonly SqliteCommand _begin;
    private readonly SqliteCommand _commit;
    private readonly SqliteCommand _rollback;
    private readonly SqliteCommand _checkpoint;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _key;
    private readonly SqliteParameter _type;
    private readonly SqliteParameter _int;
    private readonly SqliteParameter _float;
    private readonly SqliteParameter _string;

    // Guarded by _gate. Pending writes keep only the latest value of each key: one batch commits atomically,
    // so the order of different keys within it does not matter.
    private readonly object _gate = new();
    private Dictionary<string, ProfileEntry> _pending = [];
    private long _flushRequested;
    private long _flushDone;
    private bool _stopping;

    // Writer thread only.
    private Dictionary<string, ProfileEntry> _draining = [];
    private readonly Dictionary<string, ProfileEntry> _unsaved = [];
    private bool _failing;

    public ProfileWriter(SqliteConnection connection, string path, Log log)
    {
        _connection = connection;
        _path = path;
        _log = log;

        _begin = Prepare("BEGIN IMMEDIATE");
        _commit = Prepare("COMMIT");
        _rollback = Prepare("ROLLBACK");
        // Syncs the log, copies it into the database and syncs that: what Flush promises.
        _checkpoint = Prepare("PRAGMA wal_checkpoint(TRUNCATE)");
        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO entries (key, type, ival, fval, sval) VALUES ($key, $type, $ival, $fval, $sval) "
            + "ON CONFLICT (key) DO UPDATE SET type = excluded.type, ival = excluded.ival, fval = excluded.fval, sval = excluded.sval";
        _key = _upsert.Parameters.Add("$key", SqliteType.Text);
        _type = _upsert.Parameters.Add("$type", SqliteType.Integer);
        _int = _upsert.Parameters.Add("$ival", SqliteType.Integer);
        _float = _upsert.Parameters.Add("$fval", SqliteType.Real);
        _string = _upsert.Parameters.Add("$sval", SqliteType.Text);
        _upsert.Prepare();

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

    /// <summary>Returns once every write queued before the call is committed and synced.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            var ticket = ++_flushRequested;
            Monitor.Pulse(_gate);
            while (_flushDone < ticket)
            {
                Monitor.Wait(_gate);
            }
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

        _upsert.Dispose();
        _begin.Dispose();
        _commit.Dispose();
        _rollback.Dispose();
        _checkpoint.Dispose();
        _connection.Dispose();
    }

    private void Run()
    {
        while (true)
        {
            long flushTicket;
            bool stopping;
            lock (_gate)
            {
                while (_pending.Count == 0 && _flushRequested == _flushDone && !_stopping)
                {
                    Monitor.Wait(_gate);
                }
                var deadline = Environment.TickCount64 + BatchMilliseconds;
                while (_flushRequested == _flushDone && !_stopping)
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

            Save(_draining, sync: flushTicket != _flushDone);
            _draining.Clear();

            if (flushTicket != _flushDone)
            {
                lock (_gate)
                {
                    _flushDone = flushTicket;
                    Monitor.PulseAll(_gate);
                }
            }
            if (stopping)
            {
                return;
            }
        }
    }

    private void Save(Dictionary<string, ProfileEntry> batch, bool sync)
    {
        // Writes that failed earlier stay here and go out with the next batch.
        foreach (var (key, entry) in batch)
        {
            _unsaved[key] = entry;
        }
        try
        {
            if (_unsaved.Count > 0)
            {
                _begin.ExecuteNonQuery();
                try
                {
                    foreach (var (key, entry) in _unsaved)
                    {
                        Bind(key, entry);
                        _upsert.ExecuteNonQuery();
                    }
                    _commit.ExecuteNonQuery();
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
                _checkpoint.ExecuteNonQuery();
            }
            if (_failing)
            {
                _failing = false;
                _log.Write($"profile: saving to {_path} again");
            }
        }
        catch (Exception e)
        {
            // Anything thrown here would end the game; the values are still in memory for this run.
            if (!_failing)
            {
                _failing = true;
                _log.Write($"profile: could not save to {_path} ({e.Message}); changes are kept for this run and saved when it works again");
            }
        }
    }

    private void Rollback()
    {
        try
        {
            _rollback.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // SQLite has already rolled back after some errors (a full disk among them).
        }
    }

    private void Bind(string key, in ProfileEntry entry)
    {
        _key.Value = key;
        _type.Value = (int)entry.Type;
        _int.Value = entry.Type == ProfileEntryType.Int ? entry.Int : DBNull.Value;
        // SQLite keeps a NaN as NULL anyway; the driver refuses to bind one.
        _float.Value = entry.Type == ProfileEntryType.Float && !float.IsNaN(entry.Float) ? entry.Float : DBNull.Value;
        _string.Value = entry.Type == ProfileEntryType.String ? entry.String : DBNull.Value;
    }

    private SqliteCommand Prepare(string sql)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Prepare();
        return command;
    }
}
