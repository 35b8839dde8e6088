using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Velotra.Platform.Tests;

/// <summary>A temporary folder holding one profile, with helpers that make the files a profile can find beside it.</summary>
internal sealed class ProfileFolder : IDisposable
{
    private bool _readOnly;
    private bool _immutable;

    public ProfileFolder() => Directory.CreateDirectory(Data);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "velotra-profile-tests", Guid.NewGuid().ToString("N"));

    public string Data => Path.Combine(Root, "data");

    public string ProfilePath => Path.Combine(Data, "profile.db");

    /// <summary>Writes the values through a store, closes it cleanly and returns the file's bytes.</summary>
    public byte[] MakeProfile(params (string Key, int Value)[] values)
    {
        using (var store = ProfileStore.Open(ProfilePath, new MemoryLog()))
        {
            foreach (var (key, value) in values)
            {
                store.WriteInt(key, value);
            }
        }
        return File.ReadAllBytes(ProfilePath);
    }

    public SqliteConnection Connect(string? path = null)
    {
        var connection = new SqliteConnection($"Data Source={path ?? ProfilePath};Pooling=False");
        connection.Open();
        return connection;
    }

    public static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>Every file under the folder but the live profile and its lock, by content.</summary>
    public List<byte[]> OtherFiles() =>
        [.. Directory.GetFiles(Data).Where(f => f != ProfilePath && !f.EndsWith(".lock", StringComparison.Ordinal)).Select(File.ReadAllBytes)];

    /// <summary>
    /// Makes the data folder read-only. Root ignores permission bits, so there the folder becomes a read-only
    /// bind mount of itself.
    /// </summary>
    public void MakeReadOnly()
    {
        if (Environment.IsPrivilegedProcess)
        {
            if (!Run(false, "mount", "--bind", Data, Data))
            {
                // No mounts here (a container without the right): the immutable flag stops root as well.
                Run(true, "chattr", "+i", Data);
                _immutable = true;
            }
            else
            {
                Run(true, "mount", "-o", "remount,ro,bind", Data);
            }
        }
        else if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(Data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        _readOnly = true;
    }

    public void Dispose()
    {
        if (_readOnly)
        {
            if (_immutable)
            {
                Run(true, "chattr", "-i", Data);
            }
            else if (Environment.IsPrivilegedProcess)
            {
                // The store's files may still be closing on another thread: retry a busy unmount briefly.
                for (var i = 0; i < 50 && !Run(false, "umount", Data); i++)
                {
                    Thread.Sleep(100);
                }
            }
            else if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(Data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        Directory.Delete(Root, recursive: true);
    }

    private static bool Run(bool check, string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (check && process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} failed: {error}");
        }
        return process.ExitCode == 0;
    }
}
