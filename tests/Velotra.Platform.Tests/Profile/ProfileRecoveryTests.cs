/*
 * Puts damaged, foreign or half-written files at the profile's path, opens a ProfileStore over
 * them and checks the values, the log and the files left beside the profile. ProfileFolder
 * supplies a fresh folder for each test, and a raw SQLite connection or plain file writes do the
 * damage while no store is open. Many tests then open the profile again, because a value read from
 * the first store could still be only in memory. OtherFiles shows what was moved aside: it must be
 * empty after a repair in place, or hold the foreign bytes unchanged.
 */
using Microsoft.Data.Sqlite;

namespace Velotra.Platform.Tests;

/// <summary>What the store makes of the files that crashes, full disks and other programs leave at the profile's place.</summary>
public sealed class ProfileRecoveryTests : IDisposable
{
    private readonly ProfileFolder _folder = new();

    private string ProfilePath => _folder.ProfilePath;

    /// <summary>
    /// xUnit makes a new instance for each test and calls this after it, when the stores and
    /// connections in the test's using statements are already closed.
    /// </summary>
    public void Dispose() => _folder.Dispose();

    [Fact]
    public void AHotRollbackJournalIsRolledBackAndTheProfileKept()
    {
        _folder.MakeProfile(("Cash", 700), ("locked2", 1));
        // A kill in the middle of a transaction in rollback mode: the file already holds some of the new pages,
        // the journal beside it the old ones. Copying both while the transaction is open is that state.
        var killed = Path.Combine(_folder.Root, "killed.db");
        using (var connection = _folder.Connect())
        {
            // The DELETE mode makes SQLite keep old pages in a -journal file. A cache of two pages
            // is soon full, which forces changed pages into the database file before any commit.
            ProfileFolder.Execute(connection, "PRAGMA journal_mode=DELETE; PRAGMA cache_size=2; BEGIN");
            ProfileFolder.Execute(connection, "UPDATE entries SET ival = 999999 WHERE key = 'Cash'");
            // 300 rows of 400 characters are about 120,000 bytes, far more than two pages can
            // hold.
            for (var i = 0; i < 300; i++)
            {
                ProfileFolder.Execute(connection, $"INSERT INTO entries (key, type, sval) VALUES ('junk{i}', 3, '{new string('x', 400)}')");
            }
            // Proves that the state to be copied is there; without a journal the test would check
            // nothing.
            Assert.True(File.Exists(ProfilePath + "-journal"));
            File.Copy(ProfilePath, killed);
            File.Copy(ProfilePath + "-journal", killed + "-journal");
            ProfileFolder.Execute(connection, "ROLLBACK");
        }
        // The rollback has restored the live file and removed its journal, so the copied pair has
        // to be put back. That is also why only the first copy needs to overwrite.
        File.Copy(killed, ProfilePath, overwrite: true);
        File.Copy(killed + "-journal", ProfilePath + "-journal");

        var log = new MemoryLog();
        using (var store = ProfileStore.Open(ProfilePath, log))
        {
            Assert.Equal(700, store.ReadInt("Cash"));
            Assert.Equal(1, store.ReadInt("locked2"));
            // The row came from the open transaction, so it must be gone and read as never
            // written.
            Assert.Equal("", store.ReadString("junk0"));
            store.WriteInt("Cash", 800);
            Assert.True(store.Flush());
            Assert.Null(store.SaveProblem);
        }
        Assert.Empty(log.Lines);
        Assert.Empty(_folder.OtherFiles());

        using var reopened = ProfileStore.Open(ProfilePath, log);
        Assert.Equal(800, reopened.ReadInt("Cash"));
    }

    /// <summary>
    /// The values go past both ends of an int. A plain cast would turn 1L &lt;&lt; 40 into 0 as
    /// well, because its low 32 bits are zero, but int.MaxValue + 1 would become int.MinValue, so
    /// the last case tells a range check from a cast.
    /// </summary>
    [Theory]
    [InlineData(1L << 40)]
    [InlineData(-(1L << 40))]
    [InlineData((long)int.MaxValue + 1)]
    public void AnIntegerTooLargeForItsKeyReadsAsZeroStaysInTheFileAndIsSaidOnce(long stored)
    {
        _folder.MakeProfile(("Cash", 700), ("level2unlocked", 1));
        using (var connection = _folder.Connect())
        {
            // Goes round the store, whose WriteInt takes nothing larger than an int.
            ProfileFolder.Execute(connection, $"UPDATE entries SET ival = {stored} WHERE key = 'Cash'");
        }

        var log = new MemoryLog();
        using (var store = ProfileStore.Open(ProfilePath, log))
        {
            Assert.Equal(0, store.ReadInt("Cash"));
            Assert.Equal(1, store.ReadInt("level2unlocked"));
            // Saving another key must not write the 0 that was read for Cash over the number in
            // the file.
            store.WriteInt("level3unlocked", 1);
            Assert.True(store.Flush());
        }

        Assert.Contains("\"Cash\"", Assert.Single(log.Lines));
        Assert.Empty(_folder.OtherFiles());
        using (var check = _folder.Connect())
        {
            // SQLite integers come back as long, hence also the 1L below.
            Assert.Equal(stored, ProfileFolder.Scalar(check, "SELECT ival FROM entries WHERE key = 'Cash'"));
            Assert.Equal(1L, ProfileFolder.Scalar(check, "SELECT ival FROM entries WHERE key = 'level3unlocked'"));
        }

        // The next starts say nothing more about it...
        var again = new MemoryLog();
        for (var start = 0; start < 2; start++)
        {
            using var store = ProfileStore.Open(ProfilePath, again);
            Assert.Equal(0, store.ReadInt("Cash"));
        }

        Assert.Empty(again.Lines);

        // ...until a value that does not fit is stored there again, once the game has written the key.
        using (var store = ProfileStore.Open(ProfilePath, again))
        {
            // The game's own value fits and replaces the large one, so the next misfit under this
            // key is new and must be logged again.
            store.WriteInt("Cash", 5);
        }

        using (var connection = _folder.Connect())
        {
            ProfileFolder.Execute(connection, $"UPDATE entries SET ival = {stored} WHERE key = 'Cash'");
        }

        using (var store = ProfileStore.Open(ProfilePath, again))
        {
            Assert.Equal(0, store.ReadInt("Cash"));
        }

        Assert.Contains("\"Cash\"", Assert.Single(again.Lines));
    }

    [Fact]
    public void AProfileInAFolderThatCannotBeWrittenIsReadAndSaysItWillNotBeSaved()
    {
        _folder.MakeProfile(("Cash", 700), ("carsel", 2));
        // Must follow MakeProfile, which needs to write into the folder.
        _folder.MakeReadOnly();

        var log = new MemoryLog();
        using var store = ProfileStore.Open(ProfilePath, log);
        Assert.Equal(700, store.ReadInt("Cash"));
        Assert.Equal(2, store.ReadInt("carsel"));

        store.WriteInt("Cash", 1100);
        // A failed save is reported by the result and by SaveProblem, but the new value still
        // counts for this session.
        Assert.False(store.Flush());
        Assert.Equal(1100, store.ReadInt("Cash"));
        Assert.NotNull(store.SaveProblem);
        Assert.Contains(log.Lines, l => l.Contains("could not save", StringComparison.Ordinal) || l.Contains("will not be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void AForeignWalBesideAGoodProfileIsMovedAsideAlone()
    {
        _folder.MakeProfile(("Cash", 700), ("locked3", 1));
        // A well-formed -wal, but of another database, so its form alone does not give it away.
        var wal = OtherDatabasesWal();
        File.WriteAllBytes(ProfilePath + "-wal", wal);

        var log = new MemoryLog();
        using (var store = ProfileStore.Open(ProfilePath, log))
        {
            Assert.Equal(700, store.ReadInt("Cash"));
            Assert.Equal(1, store.ReadInt("locked3"));
            Assert.True(store.Flush());
        }

        Assert.Contains("-wal", Assert.Single(log.Lines));
        // One file with exactly these bytes: the -wal was kept whole, and the good profile was not
        // moved along with it.
        Assert.Equal(wal, Assert.Single(_folder.OtherFiles()));
        using var reopened = ProfileStore.Open(ProfilePath, new MemoryLog());
        Assert.Equal(700, reopened.ReadInt("Cash"));
    }

    [Fact]
    public void AWalSqliteWouldIgnoreIsKeptAsideRatherThanOverwritten()
    {
        _folder.MakeProfile(("Cash", 700));
        // The bytes begin 0, 31, 62, 93, which is no WAL header, so SQLite would take the file for
        // empty and write over it.
        var junk = Enumerable.Range(0, 3000).Select(i => (byte)(i * 31 % 256)).ToArray();
        File.WriteAllBytes(ProfilePath + "-wal", junk);

        using (var store = ProfileStore.Open(ProfilePath, new MemoryLog()))
        {
            Assert.Equal(700, store.ReadInt("Cash"));
        }

        Assert.Equal(junk, Assert.Single(_folder.OtherFiles()));
    }

    [Fact]
    public void AKillBetweenTheRenamesOfAMoveAsideLosesNoByte()
    {
        // The two patterns differ in step, modulus and length, so neither file can pass for the
        // other at the end.
        var main = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 % 251)).ToArray();
        var wal = Enumerable.Range(0, 4000).Select(i => (byte)(i * 13 % 253)).ToArray();
        File.WriteAllBytes(ProfilePath, main);
        File.WriteAllBytes(ProfilePath + "-wal", wal);

        // The first rename happens; the process dies before the next.
        var renames = 0;
        // The callback runs after a rename, so throwing in it stops the move with one file renamed
        // and the other not. Nothing catches the exception here: Open itself has to deal with it
        // and still return a store.
        using (ProfileStore.Open(ProfilePath, new MemoryLog(), TimeProvider.System, afterRename: _ =>
        {
            if (++renames == 1)
            {
                throw new IOException("killed");
            }
        }))
        {
        }

        using (var store = ProfileStore.Open(ProfilePath, new MemoryLog()))
        {
            store.WriteInt("Cash", 5);
            Assert.True(store.Flush());
        }
        using (var store = ProfileStore.Open(ProfilePath, new MemoryLog()))
        {
            Assert.Equal(5, store.ReadInt("Cash"));
        }

        var kept = _folder.OtherFiles();
        // Looks for the contents anywhere beside the profile, because the names and the number of
        // files are not the point here.
        Assert.Contains(kept, k => k.SequenceEqual(main));
        Assert.Contains(kept, k => k.SequenceEqual(wal));
    }

    /// <summary>
    /// killAt is the rename after which the process dies. The count starts at 1, so 0 never matches
    /// and gives the run without a kill, as does a number above the renames that take place.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void WhateverMomentAKillComesTheCopyKeptAsideOpensWithEveryRowOfItsWal(int killAt)
    {
        // Another program's database at the profile's place, open, its 50 rows still in its -wal only.
        var other = Path.Combine(_folder.Root, "other.db");
        using (var connection = _folder.Connect(other))
        {
            // With automatic checkpoints off, the rows stay in the -wal.
            ProfileFolder.Execute(connection, "PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0; CREATE TABLE scores (name TEXT, points INTEGER)");
            for (var i = 0; i < 50; i++)
            {
                ProfileFolder.Execute(connection, $"INSERT INTO scores VALUES ('player {i}', {i})");
            }

            // Copied while the connection is open, because closing the last one would move the
            // rows into the main file and delete the -wal. The empty suffix stands for the
            // database file itself.
            foreach (var sidecar in new[] { "", "-wal", "-shm" })
            {
                File.Copy(other + sidecar, ProfilePath + sidecar);
            }
        }

        var steps = 0;
        try
        {
            using var killed = ProfileStore.Open(ProfilePath, new MemoryLog(), TimeProvider.System, afterRename: _ =>
            {
                if (++steps == killAt)
                {
                    throw new IOException("killed");
                }
            });
        }
        catch (IOException)
        {
            // The process died there.
        }

        using (var store = ProfileStore.Open(ProfilePath, new MemoryLog()))
        {
            store.WriteInt("Cash", 5);
            Assert.True(store.Flush());
        }

        // The pattern also matches the -wal and -shm kept beside a copy; only the database files
        // are to be opened.
        var kept = Directory.GetFiles(_folder.Data, "profile.db.unreadable-*").Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)).ToArray();
        // Keeps the loop below from passing with nothing to look at.
        Assert.NotEmpty(kept);
        foreach (var copy in kept)
        {
            using var connection = _folder.Connect(copy);
            // SQLite looks for the -wal under the copy's own name, so all 50 rows appear only if
            // the two files were kept under matching names.
            Assert.Equal(50L, ProfileFolder.Scalar(connection, "SELECT count(*) FROM scores"));
        }

        using var reopened = ProfileStore.Open(ProfilePath, new MemoryLog());
        Assert.Equal(5, reopened.ReadInt("Cash"));
    }

    // The database of some other program, switched to WAL, with a change still in its -wal.
    private byte[] OtherDatabasesWal()
    {
        var path = Path.Combine(_folder.Root, "other.db");
        using var connection = _folder.Connect(path);
        ProfileFolder.Execute(connection, "PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0; CREATE TABLE scores (name TEXT, points INTEGER)");
        for (var i = 0; i < 50; i++)
        {
            ProfileFolder.Execute(connection, $"INSERT INTO scores VALUES ('player {i}', {i})");
        }
        // Read before the connection closes, since closing would empty the -wal into the database
        // and remove it.
        var bytes = File.ReadAllBytes(path + "-wal");
        Assert.NotEmpty(bytes);
        SqliteConnection.ClearAllPools();
        return bytes;
    }
}
