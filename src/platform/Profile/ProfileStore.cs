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
    private bool _disposed;

    private ProfileStore(Dictionary<string, ProfileEntry> entries, ProfileWriter? writer, string? filePath)
    {
        _entries = entries;
        _writer = writer;
        FilePath = filePath;
    }

    /// <summary>Raised after each write, with its key.</summary>
    public event Action<string>? Written;

    /// <summary>The profile file, or null for a store that keeps nothing.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// Opens the profile at <paramref name="path"/>, creating it and its folders when missing. A file that is not
    /// a readable profile is moved aside (the log says where) and a fresh profile is started.
    /// </summary>
    public static ProfileStore Open(string path, Log log) => Open(path, log, TimeProvider.System);

    internal static ProfileStore Open(string path, Log log, TimeProvider clock)
    {
        var fullPath = Path.GetFullPath(path);
        var entries = new Dictionary<string, ProfileEntry>();
        try
        {
            var connection = ProfileFile.Open(fullPath, log, clock, entries);
            return new ProfileStore(entries, new ProfileWriter(connection, fullPath, log), fullPath);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // The file could not be opened at all (no access, a folder in its place): play on without saving.
            log.Write($"profile: cannot use {fullPath} ({e.Message}); this run's progress will not be saved");
            return InMemory();
        }
    }

    /// <summary>A store that keeps its values in memory only.</summary>
    public static ProfileStore InMemory() => new([], null, null);

    /// <summary>$XDG_DATA_HOME/velotra/profile.db, else ~/.local/share/velotra/profile.db.</summary>
    public static string DefaultPath()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // XDG base directory rules: a relative path here is to be ignored.
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(dataHome, "velotra", "profile.db");
    }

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

    /// <summary>Returns once everything written so far is committed and synced to disk.</summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _writer?.Flush();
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
    }

    private void Write(string key, in ProfileEntry entry)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CollectionsMarshal.GetValueRefOrAddDefault(_entries, key, out _) = entry;
        _writer?.Enqueue(key, entry);
        Written?.Invoke(key);
    }
}
