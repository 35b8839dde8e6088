/*
 * Checks what a ProfileStore promises its callers: typed values that survive a restart, a Flush
 * that really reaches the file, one writer for a profile, and a usable store whatever lies at the
 * path. Most tests open a store, write, close it and open it again, since only a second store
 * proves what is on disk. Some look past the store with a raw SQLite connection, either to read
 * the file or to hold a lock on it. MemoryLog catches the messages, and an empty log is part of
 * the promise when nothing was lost.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Velotra.Platform.Tests;

public sealed class ProfileStoreTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so tests that run side by side never share a profile.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velotra-profile-tests", Guid.NewGuid().ToString("N"));

    public ProfileStoreTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// The constructor does not make the data folder: Open has to create it, and tests that place a
    /// file there first create it themselves.
    /// </summary>
    private string ProfilePath => Path.Combine(_folder, "data", "profile.db");

    /// <summary>
    /// Runs after the test's own using statements, so the stores are closed before their folder
    /// goes.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Escaped (\\uXXXX) because test data with a lone surrogate would not survive the test runner's own encoding.
    [Theory]
    [InlineData(@"A\uD83DB", "AB")]
    [InlineData(@"\uDE00x\uD83D", "x")]
    [InlineData(@"\uD83D\uDE97 VEL", "\uD83D\uDE97 VEL")]
    public void AStoredTextReadsBackTheSameNowAndAfterARestart(string written, string read)
    {
        using (var store = ProfileStore.Open(ProfilePath, new MemoryLog()))
        {
            // The verbatim strings hold a backslash and digits; Unescape turns them into the real
            // characters. Half a surrogate pair must vanish, so A, a lone half, B becomes AB,
            // while a whole pair stays.
            store.WriteString("licensepl", System.Text.RegularExpressions.Regex.Unescape(written));
            // The cleaned text must be read back at once and not only after the file has been
            // through a restart.
            Assert.Equal(read, store.ReadString("licensepl"));
        }

        using var again = ProfileStore.Open(ProfilePath, new MemoryLog());
        Assert.Equal(read, again.ReadString("licensepl"));
    }

    [Theory]
    [InlineData("a link to the file")]
    [InlineData("a link to the folder")]
    [InlineData("a relative link through ..")]
    [InlineData("a link to a link")]
    [InlineData("a hard link")]
    public void AProfileInUseIsInUseByEveryNameThatLeadsToIt(string how)
    {
        // Stays open to the end, so the profile is in use through all that follows.
        using var first = ProfileStore.Open(ProfilePath, new MemoryLog());
        first.WriteInt("Cash", 400);
        // Puts the value on disk, where the read-only store at the end will look for it.
        Assert.True(first.Flush());

        var other = Path.Combine(_folder, "elsewhere");
        Directory.CreateDirectory(other);
        string alias = Path.Combine(other, "mine.db");
        switch (how)
        {
            case "a link to the file":
                File.CreateSymbolicLink(alias, ProfilePath);
                break;
            case "a link to the folder":
                // Here the file's own name is unchanged and the link is one folder up, so looking
                // at the last part of the path is not enough.
                Directory.CreateSymbolicLink(Path.Combine(other, "data"), Path.GetDirectoryName(ProfilePath)!);
                alias = Path.Combine(other, "data", "profile.db");
                break;
            case "a relative link through ..":
                // The target is resolved from the folder of the link, elsewhere, and not from the
                // working folder.
                File.CreateSymbolicLink(alias, Path.Combine("..", "data", "profile.db"));
                break;
            case "a link to a link":
                // Two steps lead to the file, so resolving a single link would stop at another
                // link.
                File.CreateSymbolicLink(alias + ".1", ProfilePath);
                File.CreateSymbolicLink(alias, alias + ".1");
                break;
            case "a hard link":
                // A hard link has no target to follow. It is the same file under a second name, so
                // no handling of paths can show that it is in use.
                using (var ln = Process.Start("ln", [ProfilePath, alias]))
                {
                    ln.WaitForExit();
                }

                break;
        }

        var refused = Assert.Throws<ProfileInUseException>(() => ProfileStore.Open(alias, new MemoryLog()));
        // The exception carries the name the caller used, not the one it leads to.
        Assert.Equal(alias, refused.ProfilePath);
        using var reader = ProfileStore.Open(alias, new MemoryLog(), readOnly: true);
        Assert.Equal(400, reader.ReadInt("Cash"));
    }

    /// <summary>
    /// The store in memory must behave like the one on file, so both run the same checks.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ValuesReadBackByTheirTypeAndEverythingElseReadsTheDefault(bool onFile)
    {
        using var store = onFile ? ProfileStore.Open(ProfilePath, new MemoryLog()) : ProfileStore.InMemory();

        Assert.Equal(0, store.ReadInt("Cash"));
        Assert.Equal(0f, store.ReadFloat("distance"));
        Assert.Equal("", store.ReadString("licensepl"));

        store.WriteInt("Cash", 1500);
        store.WriteFloat("distance", 12.25f);
        store.WriteString("licensepl", "VEL 07");

        Assert.Equal(1500, store.ReadInt("Cash"));
        Assert.Equal(12.25f, store.ReadFloat("distance"));
        Assert.Equal("VEL 07", store.ReadString("licensepl"));
        // Another type, or a key that differs only in case or spacing, reads as never written.
        Assert.Equal(0f, store.ReadFloat("Cash"));
        Assert.Equal("", store.ReadString("Cash"));
        Assert.Equal(0, store.ReadInt("distance"));
        Assert.Equal(0, store.ReadInt("licensepl"));
        Assert.Equal(0, store.ReadInt("cash"));
        Assert.Equal(0, store.ReadInt("Cash "));

        // A key holds one value of one type: the text replaces the number, which then reads as the
        // default.
        store.WriteString("Cash", "ten");
        Assert.Equal(0, store.ReadInt("Cash"));
        Assert.Equal("ten", store.ReadString("Cash"));
    }

    [Fact]
    public void WrittenIsRaisedWithTheKeyOnceTheValueReadsBack()
    {
        using var store = ProfileStore.Open(ProfilePath, new MemoryLog());
        var seen = new List<(string Key, int Value)>();
        // Reads the store inside the handler, which would record the old value if the event were
        // raised before the write could be read.
        store.Written += key => seen.Add((key, store.ReadInt(key)));

        store.WriteInt("cam", 1);
        store.WriteInt("cam", 2);

        // One event for each write and in their order, also when the key is the same.
        Assert.Equal([("cam", 1), ("cam", 2)], seen);
    }

    [Fact]
    public void ValuesSurviveAReopen()
    {
        // Quotes, SQL, accents, Chinese, right-to-left scripts and a surrogate pair. It serves
        // both as a value and as a key, so neither may be pasted into a statement as it stands.
        const string awkward = "O'Brien\"; DROP TABLE entries; -- \u00e9\u4e2d \u0645\u0631\u062D\u0628\u0627 \u05E9\u05DC\u05D5\u05DD \uD83D\uDE97";
        using (var store = ProfileStore.Open(ProfilePath, new MemoryLog()))
        {
            // Many writes to one key may be gathered into fewer commits, but the last one, 1000,
            // has to win.
            for (var i = 1; i <= 1000; i++)
            {
                store.WriteFloat("distance", i);
            }
            store.WriteInt("Cash", int.MinValue);
            store.WriteInt("carsel", 3);
            store.WriteInt("carsel", 4);
            // SQLite turns a NaN into NULL when it is stored as a real, so this value cannot make
            // the trip as a plain number.
            store.WriteFloat("gyrosensivity", float.NaN);
            store.WriteString("licensepl", awkward);
            store.WriteString("empty", "");
            store.WriteInt("changed type", 5);
            // The second write changes the type, and after the restart the old number must not
            // come back beside the text.
            store.WriteString("changed type", "five");
            store.WriteInt(awkward, 7);
        }

        var log = new MemoryLog();
        using var reopened = ProfileStore.Open(ProfilePath, log);
        Assert.Empty(log.Lines);
        Assert.Equal(Path.GetFullPath(ProfilePath), reopened.FilePath);
        Assert.Equal(1000f, reopened.ReadFloat("distance"));
        Assert.Equal(int.MinValue, reopened.ReadInt("Cash"));
        Assert.Equal(4, reopened.ReadInt("carsel"));
        Assert.True(float.IsNaN(reopened.ReadFloat("gyrosensivity")));
        Assert.Equal(awkward, reopened.ReadString("licensepl"));
        Assert.Equal("", reopened.ReadString("empty"));
        Assert.Equal(0, reopened.ReadInt("changed type"));
        Assert.Equal("five", reopened.ReadString("changed type"));
        Assert.Equal(7, reopened.ReadInt(awkward));
    }

    [Fact]
    public void FlushReturnsWithEveryEarlierWriteInTheDatabaseFileItself()
    {
        using var store = ProfileStore.Open(ProfilePath, new MemoryLog());
        for (var i = 0; i < 500; i++)
        {
            store.WriteInt($"key{i}", i);
        }
        Assert.True(store.Flush());

        // Only the database file, without its -wal: what a power cut leaves when the -wal was never synced.
        var copy = Path.Combine(_folder, "copy.db");
        // Copied while the store is still open, so the tidying done by a close cannot help Flush
        // to pass.
        File.Copy(ProfilePath, copy);
        using var other = new SqliteConnection($"Data Source={copy};Mode=ReadOnly;Pooling=False");
        other.Open();
        using var command = other.CreateCommand();
        command.CommandText = "SELECT count(*), sum(ival) FROM entries";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal(500, reader.GetInt32(0));
        // The keys hold 0 to 499, which add up to 499 * 500 / 2 = 124750; with the count this
        // shows that no write is missing or doubled.
        Assert.Equal(499 * 500 / 2, reader.GetInt32(1));
    }

    // Killed at once, before its next commit; and later, between commits and checkpoints.
    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    public async Task AKilledWriterLeavesEveryWriteBeforeItsLastFlush(int killAfterMilliseconds)
    {
        // A separate program, because a kill has to end a whole process without any of its closing
        // code running.
        var writer = Path.Combine(AppContext.BaseDirectory, "Velotra.StoreWriter.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { writer, ProfilePath },
            RedirectStandardOutput = true,
        };
        using (var process = Process.Start(start)!)
        {
            // The line comes after the writer's flush, so all that is checked as certain below was
            // promised by then. The time limit keeps a writer that says nothing from hanging the
            // test.
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal("flushed", line);
            // The writer is another process, so the hold on a profile must work across processes
            // and not only within one.
            var refused = Assert.Throws<ProfileInUseException>(() => ProfileStore.Open(ProfilePath, new MemoryLog()));
            Assert.Equal(Path.GetFullPath(ProfilePath), refused.ProfilePath);
            await Task.Delay(killAfterMilliseconds);
            process.Kill();
            // The profile is free only once the process is really gone; opening it earlier could
            // be refused.
            process.WaitForExit();
        }

        var log = new MemoryLog();
        using var store = ProfileStore.Open(ProfilePath, log);
        // Recovering from a kill loses nothing that was promised, so there is nothing to report.
        Assert.Empty(log.Lines);
        for (var i = 0; i < 2000; i++)
        {
            Assert.Equal(i, store.ReadInt($"int{i}"));
            Assert.Equal($"value {i}", store.ReadString($"text{i}"));
        }
        // Later writes may or may not have landed, but commits land whole and in order: no gap in the
        // keys, and "distance" from the same commit as the last key (one behind if it fell between the two).
        var reached = 2000;
        while (store.ReadInt($"int{reached}") == reached)
        {
            reached++;
        }
        Assert.Equal(0, store.ReadInt($"int{reached + 1}"));
        // If reached is 2105, the last key is 2104 and distance must be 1052, or 1051.5 when the
        // commit fell between the two writes.
        Assert.InRange(store.ReadFloat("distance"), (reached - 2) * 0.5f, (reached - 1) * 0.5f);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("other database")]
    [InlineData("one byte")]
    [InlineData("header only")]
    public void AFileThatIsNotAProfileIsMovedAsideAndAFreshOneStarts(string kind)
    {
        // The cases fail at different depths: no SQLite header, too few bytes for one, a header
        // with nothing behind it, a database that breaks off, and a sound database with other
        // tables.
        var original = kind switch
        {
            "garbage" => Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 % 251)).ToArray(),
            "one byte" => [0x41],
            "header only" => "SQLite format 3\0"u8.ToArray(),
            "truncated" => TruncatedProfile(),
            _ => OtherDatabase(),
        };
        // Already there in the truncated case, which makes its bytes through a store at this same
        // path; creating it again does no harm.
        Directory.CreateDirectory(Path.GetDirectoryName(ProfilePath)!);
        File.WriteAllBytes(ProfilePath, original);
        // An earlier file moved aside in the same second must survive.
        var earlier = ProfilePath + ".unreadable-20250314-093000";
        // Its name carries the very second that the fixed clock below gives, so the name for the
        // new file is taken.
        File.WriteAllText(earlier, "earlier");

        var log = new MemoryLog();
        using (var store = ProfileStore.Open(ProfilePath, log, new FixedClock(new DateTime(2025, 3, 14, 9, 30, 0))))
        {
            Assert.Equal(0, store.ReadInt("Cash"));
            store.WriteInt("Cash", 250);
        }

        var aside = earlier + "-2";
        // The taken name leads to a -2 at the end, and the bytes moved there must be the ones
        // found, unrepaired.
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Equal("earlier", File.ReadAllText(earlier));
        Assert.Contains(aside, Assert.Single(log.Lines));

        var reopenLog = new MemoryLog();
        using var reopened = ProfileStore.Open(ProfilePath, reopenLog);
        Assert.Empty(reopenLog.Lines);
        Assert.Equal(250, reopened.ReadInt("Cash"));
        // The truncated profile had a key0, yet nothing from the old file may leak into the fresh
        // one.
        Assert.Equal(0, reopened.ReadInt("key0"));
    }

    [Fact]
    public void AnEmptyFileIsAFreshProfile()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ProfilePath)!);
        // No bytes means nothing to keep, so unlike the broken files above this one is neither
        // moved aside nor logged.
        File.WriteAllBytes(ProfilePath, []);
        var log = new MemoryLog();
        using (var store = ProfileStore.Open(ProfilePath, log))
        {
            store.WriteInt("Cash", 5);
        }

        using var reopened = ProfileStore.Open(ProfilePath, log);
        Assert.Empty(log.Lines);
        Assert.Equal(5, reopened.ReadInt("Cash"));
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(ProfilePath)!), f => f.Contains("unreadable"));
    }

    [Fact]
    public void AProfileThatCannotBeOpenedLeavesAStoreInMemory()
    {
        // A folder stands where the file should be, so no database can be opened there.
        Directory.CreateDirectory(ProfilePath);
        var log = new MemoryLog();

        using var store = ProfileStore.Open(ProfilePath, log);
        store.WriteInt("Cash", 5);

        // A null path is how a caller can tell that the store lives only in memory; reads and
        // writes go on working.
        Assert.Null(store.FilePath);
        Assert.Equal(5, store.ReadInt("Cash"));
        Assert.Contains(Path.GetFullPath(ProfilePath), Assert.Single(log.Lines));
        // What stood in the way must be left in its place.
        Assert.True(Directory.Exists(ProfilePath));
    }

    [Fact]
    public void OneProfileIsHeldByOneStoreAtATimeAndReadOnlyStoresChangeNothing()
    {
        using (var first = ProfileStore.Open(ProfilePath, new MemoryLog()))
        {
            first.WriteInt("Cash", 400);
            Assert.True(first.Flush());
            // Refused even within the same process, so two writers cannot overwrite each other's
            // values.
            Assert.Throws<ProfileInUseException>(() => ProfileStore.Open(ProfilePath, new MemoryLog()));

            var log = new MemoryLog();
            using var second = ProfileStore.Open(ProfilePath, log, readOnly: true);
            Assert.Equal(400, second.ReadInt("Cash"));
            Assert.NotNull(second.SaveProblem);
            Assert.Contains("read-only", Assert.Single(log.Lines));
            // A read-only store takes writes for its own reads, but they never reach the file: its
            // Flush returns false and the first store still sees 400.
            second.WriteInt("Cash", 800);
            Assert.Equal(800, second.ReadInt("Cash"));
            Assert.False(second.Flush());
            Assert.Equal(400, first.ReadInt("Cash"));
        }

        // Both stores are closed by now, so the profile can be held again and shows that the 800
        // was not saved.
        using var again = ProfileStore.Open(ProfilePath, new MemoryLog());
        Assert.Equal(400, again.ReadInt("Cash"));
        Assert.Null(again.SaveProblem);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AnotherProgramsWriteLockFailsFlushForAMomentAndTheWritesAreSavedOnceItLetsGo(bool lockedBeforeStart)
    {
        // Creates the database and its table, which the other connection needs for its UPDATE.
        using (var setup = ProfileStore.Open(ProfilePath, new MemoryLog()))
        {
            setup.WriteInt("Cash", 100);
        }

        // Has no using, because the test closes it by hand halfway to let go of the lock.
        var other = new SqliteConnection($"Data Source={ProfilePath};Pooling=False");
        other.Open();
        using var begin = other.CreateCommand();
        // The lock is held before Open in both cases and differs in strength. BEGIN IMMEDIATE
        // keeps out writers only, while the exclusive locking mode with an open change keeps out
        // readers as well; the store must still come up with the 100.
        begin.CommandText = lockedBeforeStart ? "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE entries SET ival = ival" : "BEGIN IMMEDIATE";
        begin.ExecuteNonQuery();

        var log = new MemoryLog();
        // A generous guard: SQLite's default wait would be 30 s for each statement.
        var store = await Task.Run(() => ProfileStore.Open(ProfilePath, log)).WaitAsync(TimeSpan.FromSeconds(20));
        using (store)
        {
            Assert.Equal(100, store.ReadInt("Cash"));
            store.WriteInt("Cash", 500);
            store.WriteInt("locked2", 1);
            // Flush blocks its thread, so it runs on another one where the time limit can end the
            // wait.
            Assert.False(await Task.Run(store.Flush).WaitAsync(TimeSpan.FromSeconds(20)));
            Assert.NotNull(store.SaveProblem);
            Assert.Contains(log.Lines, l => l.Contains("could not save", StringComparison.Ordinal));

            other.Dispose();
            // Nothing is written again in between: the store must have kept both values after the
            // failed Flush and save them now.
            Assert.True(store.Flush());
            Assert.Null(store.SaveProblem);
        }

        using var reopened = ProfileStore.Open(ProfilePath, new MemoryLog());
        Assert.Equal(500, reopened.ReadInt("Cash"));
        Assert.Equal(1, reopened.ReadInt("locked2"));
    }

    /// <summary>
    /// A data home that is not an absolute path is passed over for the home folder, and a home that
    /// is missing, empty or relative gives an error. Taking a relative path would put the profile
    /// under whatever folder the game was started from.
    /// </summary>
    [Theory]
    [InlineData("/data", "/home/p", "/data/velotra/profile.db")]
    [InlineData(null, "/home/p", "/home/p/.local/share/velotra/profile.db")]
    [InlineData("relative", "/home/p", "/home/p/.local/share/velotra/profile.db")]
    [InlineData(null, null, null)]
    [InlineData(null, "", null)]
    [InlineData("", "home", null)]
    public void TheDefaultProfileLivesUnderTheDataHomeAndNeverUnderTheWorkingFolder(string? dataHome, string? home, string? expected)
    {
        // Answers in place of the real environment, so the cases neither depend on the machine nor
        // change its variables.
        string? Env(string name) => name switch
        {
            "XDG_DATA_HOME" => dataHome,
            "HOME" => home,
            _ => null,
        };

        if (expected is null)
        {
            var e = Assert.Throws<InvalidOperationException>(() => ProfileStore.DefaultPath(Env));
            Assert.Contains("HOME", e.Message, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(expected, ProfileStore.DefaultPath(Env));
        }
    }

    /// <summary>
    /// 300 texts of 200 characters fill many pages, so the first half keeps a proper SQLite header
    /// but lacks pages that it counts on. The store is closed first, so that the rows are in the
    /// file that is cut.
    /// </summary>
    private byte[] TruncatedProfile()
    {
        using (var store = ProfileStore.Open(ProfilePath, new MemoryLog()))
        {
            for (var i = 0; i < 300; i++)
            {
                store.WriteString($"key{i}", new string('x', 200));
            }
        }
        var bytes = File.ReadAllBytes(ProfilePath);
        return bytes[..(bytes.Length / 2)];
    }

    /// <summary>
    /// A healthy database without the store's entries table, so a check of the header alone would
    /// take it for a profile.
    /// </summary>
    private byte[] OtherDatabase()
    {
        var path = Path.Combine(_folder, "other.db");
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1)";
            command.ExecuteNonQuery();
        }
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Makes the time in the names of moved files predictable.
    /// </summary>
    private sealed class FixedClock(DateTime localNow) : TimeProvider
    {
        /// <summary>
        /// With UTC as the local zone, the local time comes out as exactly the value passed in, on
        /// any machine.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        /// <summary>
        /// The zero offset needs a DateTime of unspecified or UTC kind; one marked as local would
        /// throw wherever the machine's offset is not zero.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(localNow, TimeSpan.Zero);
    }
}
