using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Velotra.Platform;

/// <summary>
/// The player's profile: named int, float and string values that outlive scenes and runs. Reads come from
/// memory, so a write is visible at once; a thread of its own commits the writes to the profile file.
/// Called on the main thread only.
/// </summary>
public sealed class ProfileStore : IDisposable
{
    private readonly Dictionary<string, ProfileEntry> _entries;
    private readonly ProfileWriter? _writer;
    private readonly FileStream? _lock;
    private volatile string? _saveProblem;
    private bool _disposed;

    private ProfileStore(Dictionary<string, ProfileEntry> entries, string? filePath, string? saveProblem, FileStream? fileLock = null)
    {
        _entries = entries;
        FilePath = filePath;
        _saveProblem = saveProblem;
        _lock = fileLock;
    }

    private ProfileStore(Dictionary<string, ProfileEntry> entries, string filePath, FileStream? fileLock, SqliteConnection connection, bool fresh, Log log)
        : this(entries, filePath, null, fileLock)
    {
        _writer = new ProfileWriter(connection, filePath, fresh, log, problem => _saveProblem = problem);
    }

    /// <summary>Raised after each write, with its key.</summary>
    public event Action<string>? Written;

    /// <summary>The profile file, or null for a store that keeps nothing.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// Why what is written now is not being saved (a read-only run, a folder that cannot be written, a full
    /// disk, another program holding the file), or null while saving works. Writes made meanwhile stay in
    /// memory and, unless the run is read-only, are saved as soon as saving works again.
    /// </summary>
    public string? SaveProblem => _saveProblem;

    /// <summary>
    /// Opens the profile at <paramref name="path"/>, creating it and its folders when missing, and holds it for
    /// this process (a lock file beside it). A file that is not a readable profile is moved aside (the log says
    /// where) and a fresh profile is started. With <paramref name="readOnly"/> nothing on disk changes and
    /// nothing is saved.
    /// </summary>
    /// <exception cref="ProfileInUseException">Another process holds the profile (not with readOnly).</exception>
    public static ProfileStore Open(string path, Log log, bool readOnly = false) => Open(path, log, TimeProvider.System, readOnly);

    internal static ProfileStore Open(string path, Log log, TimeProvider clock, bool readOnly = false, Action<string>? afterRename = null)
    {
        var fullPath = Path.GetFullPath(path);
        if (Path.EndsInDirectorySeparator(path) || Path.GetDirectoryName(fullPath) is null)
        {
            throw new ArgumentException($"'{path}' names a folder, not a profile file", nameof(path));
        }

        var entries = new Dictionary<string, ProfileEntry>();
        FileStream? fileLock = null;
        try
        {
            if (readOnly)
            {
                ProfileFile.Load(fullPath, log, clock, entries, readOnly: true);
                log.Write($"profile: {fullPath} is open read-only; this run's progress will not be saved");
                return new ProfileStore(entries, fullPath, "this run is read-only");
            }

            fileLock = Lock(fullPath, log);
            var fresh = ProfileFile.Load(fullPath, log, clock, entries, readOnly: false, afterRename);
            var connection = ProfileFile.Connect(fullPath, SqliteOpenMode.ReadWriteCreate);
            return new ProfileStore(entries, fullPath, fileLock, connection, fresh, log);
        }
        catch (Exception e) when (e is (SqliteException or IOException or UnauthorizedAccessException) and not ProfileInUseException)
        {
            // Not writable (a read-only folder, a full disk, a folder in its place): play on with what was read.
            fileLock?.Dispose();
            var problem = ProfileWriter.Describe(e, fullPath);
            log.Write($"profile: cannot save to {fullPath} ({e.Message}); this run's progress will not be saved");
            return new ProfileStore(entries, entries.Count > 0 ? fullPath : null, problem);
        }
    }

    /// <summary>A store that keeps its values in memory only.</summary>
    public static ProfileStore InMemory() => new([], null, null);

    /// <summary>profile.db in the player's data folder (<see cref="UserFolders.Data"/>): $XDG_DATA_HOME/velotra, else ~/.local/share/velotra; %LOCALAPPDATA%\Velotra on Windows.</summary>
    /// <exception cref="InvalidOperationException">No absolute home folder is known.</exception>
    public static string DefaultPath() => DefaultPath(Environment.GetEnvironmentVariable, OperatingSystem.IsWindows());

    internal static string DefaultPath(Func<string, string?> environment, bool windows = false) =>
        JoinFor(windows, UserFolders.Data(environment, windows), "profile.db");

    /// <summary>Joins with the separator of the platform the folder is for, whichever runs the code.</summary>
    internal static string JoinFor(bool windows, string folder, string name) => windows ? folder + "\\" + name : Path.Combine(folder, name);

    /// <summary>The stored integer, or 0 when the key was never written as one.</summary>
    public int ReadInt(string key) =>
        _entries.TryGetValue(key, out var entry) && entry.Type == ProfileEntryType.Int ? entry.Int : 0;

    /// <summary>The stored float, or 0 when the key was never written as one.</summary>
    public float ReadFloat(string key) =>
        _entries.TryGetValue(key, out var entry) && entry.Type == ProfileEntryType.Float ? entry.Float : 0f;

    /// <summary>The stored string, or "" when the key was never written as one.</summary>
    public string ReadString(string key) =>
        _entries.TryGetValue(key, out var entry) && entry.Type == ProfileEntryType.String ? entry.String! : "";

    public void WriteInt(string key, int value) => Write(key, ProfileEntry.FromInt(value));

    public void WriteFloat(string key, float value) => Write(key, ProfileEntry.FromFloat(value));

    public void WriteString(string key, string value) => Write(key, ProfileEntry.FromString(value));

    /// <summary>
    /// Makes everything written so far durable. Returns true once it is committed and synced to disk; false
    /// when it could not be saved (the log says why), in which case the writes stay queued for a later try.
    /// Waits at most about a second for another process's lock.
    /// </summary>
    public bool Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _writer?.Flush() ?? false;
    }

    /// <summary>Saves what is left to save and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _writer?.Dispose();
        _lock?.Dispose();
    }

    private void Write(string key, in ProfileEntry entry)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CollectionsMarshal.GetValueRefOrAddDefault(_entries, key, out _) = entry;
        _writer?.Enqueue(key, entry);
        Written?.Invoke(key);
    }

    /// <summary>
    /// Takes the lock file beside the profile for the life of the store, so two games never write one profile.
    /// Returns null when the folder cannot hold one (then nothing can be written there either).
    /// </summary>
    private static FileStream? Lock(string path, Log log)
    {
        var lockPath = path + ".lock";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            // FileShare.None takes an exclusive flock on Unix, released by the kernel when the process ends.
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(lockPath) && IsLocked(lockPath))
        {
            throw new ProfileInUseException(path, lockPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"profile: cannot create {lockPath} ({e.Message})");
            return null;
        }
    }

    private static bool IsLocked(string lockPath)
    {
        try
        {
            using var probe = new FileStream(lockPath, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}

/// <summary>Another process (another copy of the game, most likely) holds the profile.</summary>
public sealed class ProfileInUseException(string path, string lockPath)
    : IOException($"{path} is in use by another running game (it holds {lockPath})")
{
    public string ProfilePath { get; } = path;
}
