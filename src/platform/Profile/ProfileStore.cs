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

    // A shared flock on the profile file itself, for the life of the store: another name for the same file
    // (a hard link) takes another lock file, but finds this one on the file.
    private FileStream? _held;
    private volatile string? _saveProblem;
    private bool _disposed;

    // The keys (as "key=value" lines) whose too large integers this profile has already reported; null for none.
    private List<string>? _outOfRangeSaid;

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
        var givenPath = Path.GetFullPath(path);
        if (Path.EndsInDirectorySeparator(path) || Path.GetDirectoryName(givenPath) is null)
        {
            throw new ArgumentException($"'{path}' names a folder, not a profile file", nameof(path));
        }

        // SQLite opens the file a link points to and keeps its -wal beside that file: so the lock, the checks
        // and a move-aside all work on the real file, and a second name for it finds it in use.
        var fullPath = RealPath(givenPath);

        var entries = new Dictionary<string, ProfileEntry>();
        FileStream? fileLock = null;
        try
        {
            if (readOnly)
            {
                ProfileFile.Load(fullPath, log, clock, entries, readOnly: true, out _);
                log.Write($"profile: {fullPath} is open read-only; this run's progress will not be saved");
                return new ProfileStore(entries, fullPath, "this run is read-only");
            }

            fileLock = Lock(fullPath, givenPath, log);
            var fresh = ProfileFile.Load(fullPath, log, clock, entries, readOnly: false, out var outOfRangeNote, afterRename);
            var connection = ProfileFile.Connect(fullPath, SqliteOpenMode.ReadWriteCreate);
            var store = new ProfileStore(entries, fullPath, fileLock, connection, fresh, log) { _held = Hold(fullPath) };
            if (outOfRangeNote is not null)
            {
                store.WriteString(ProfileFile.OutOfRangeNoteKey, outOfRangeNote);
            }

            var noted = store.ReadString(ProfileFile.OutOfRangeNoteKey);
            if (noted.Length > 0)
            {
                store._outOfRangeSaid = [.. noted.Split('\n')];
            }

            return store;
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

    /// <summary>
    /// Loads and starts the SQLite library, which the first connection of a process otherwise waits 10 to 20 ms
    /// for, so that an <see cref="Open"/> begun meanwhile or later finds it ready. Touches no file.
    /// </summary>
    public static void LoadLibrary()
    {
        using var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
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

    /// <summary>Stores the text as the file can keep it (<see cref="WellFormedText"/>), so it reads back the same now and after a restart.</summary>
    public void WriteString(string key, string value) => Write(key, ProfileEntry.FromString(WellFormedText.Of(value)));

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
        // Only after SQLite has closed the file: closing any descriptor of it drops this process's POSIX locks on it.
        _held?.Dispose();
        _lock?.Dispose();
    }

    private void Write(string key, in ProfileEntry entry)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CollectionsMarshal.GetValueRefOrAddDefault(_entries, key, out _) = entry;
        _writer?.Enqueue(key, entry);
        if (_outOfRangeSaid is not null)
        {
            ForgetSaid(key);
        }

        Written?.Invoke(key);
    }

    // The game has written the key: a value too large stored there again is said again.
    private void ForgetSaid(string key)
    {
        bool forgot = false;
        for (int i = _outOfRangeSaid!.Count - 1; i >= 0; i--)
        {
            var line = _outOfRangeSaid[i];
            if (line.Length > key.Length && line[key.Length] == '=' && line.StartsWith(key, StringComparison.Ordinal))
            {
                _outOfRangeSaid.RemoveAt(i);
                forgot = true;
            }
        }

        if (forgot)
        {
            var rest = string.Join('\n', _outOfRangeSaid);
            _outOfRangeSaid = _outOfRangeSaid.Count > 0 ? _outOfRangeSaid : null;
            Write(ProfileFile.OutOfRangeNoteKey, ProfileEntry.FromString(rest));
        }
    }

    /// <summary>
    /// Takes the lock file beside the profile for the life of the store, so two games never write one profile.
    /// Returns null when the folder cannot hold one (then nothing can be written there either).
    /// </summary>
    private static FileStream? Lock(string path, string givenPath, Log log)
    {
        var lockPath = path + ".lock";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        FileStream named;
        try
        {
            // FileShare.None takes an exclusive flock on Unix, released by the kernel when the process ends.
            named = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(lockPath) && IsLocked(lockPath))
        {
            throw new ProfileInUseException(givenPath, lockPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"profile: cannot create {lockPath} ({e.Message})");
            return null;
        }

        if (IsHeld(path))
        {
            named.Dispose();
            throw new ProfileInUseException(givenPath, path);
        }

        return named;
    }

    private static FileStream? Hold(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        try
        {
            // Read access with sharing: a shared flock, which the game's own reads of the file share.
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // Whether another store holds the file by some other name: an exclusive flock is refused while it does.
    private static bool IsHeld(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path))
        {
            return false;
        }

        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>
    /// The path with every symbolic link on the way resolved, as SQLite resolves it; the file itself need not
    /// exist yet. A loop of links is left as given (opening it fails, and says so).
    /// </summary>
    internal static string RealPath(string fullPath)
    {
        var root = Path.GetPathRoot(fullPath) ?? "/";
        var pending = new Stack<string>(fullPath[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse());
        var current = root;
        int links = 0;
        while (pending.TryPop(out var part))
        {
            if (part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Combine(current, part);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                target = null;
            }

            if (target is null)
            {
                current = next;
                continue;
            }

            // SQLite gives up after 100 links too.
            if (++links > 100)
            {
                return fullPath;
            }

            foreach (var step in target.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse())
            {
                pending.Push(step);
            }

            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? root;
            }
        }

        return current;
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
