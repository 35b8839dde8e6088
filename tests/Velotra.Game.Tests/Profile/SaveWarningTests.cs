/*
 * Checks that the save warning banner follows whether the profile store can write. Each test opens
 * a profile database in a temporary folder, starts a scene on it through Started, and reads the
 * banner after a frame. Writing is blocked once by opening the store read-only and once by a
 * second SQLite connection that holds the lock.
 */
using Microsoft.Data.Sqlite;
using Velotra.Game.Profile;
using Velotra.Game.Ui;
using Velotra.Platform;

namespace Velotra.Game.Tests.Profile;

public sealed class SaveWarningTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velotra-save-warning-").FullName;

    private string ProfilePath => Path.Combine(_folder, "profile.db");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(VelotraGame.CarSelection)]
    [InlineData(VelotraGame.Gameplay)]
    public void EachSceneShowsTheWarningOnlyWhileProgressIsNotSaved(int sceneIndex)
    {
        using (var saving = Started(ProfileStore.Open(ProfilePath, new MemoryLog()), sceneIndex))
        {
            Assert.False(saving.Scene.Find("SaveWarningBanner")!.ActiveInHierarchy);
        }

        using var readOnly = Started(ProfileStore.Open(ProfilePath, new MemoryLog(), readOnly: true), sceneIndex);
        Assert.True(readOnly.Scene.Find("SaveWarningBanner")!.ActiveInHierarchy);
        Assert.StartsWith(SaveWarning.Prefix, readOnly.Scene.Find("SaveWarningText")!.GetComponent<Text>()!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void TheWarningComesWhenAnotherProgramLocksTheProfileAndGoesWhenItLetsGo()
    {
        using var host = Started(ProfileStore.Open(ProfilePath, new MemoryLog()), VelotraGame.CarSelection);
        var banner = host.Scene.Find("SaveWarningBanner")!;

        // Without pooling, disposing the connection really closes it. That rolls back the open
        // transaction and frees the lock for the flush below.
        using (var other = new SqliteConnection($"Data Source={ProfilePath};Pooling=False"))
        {
            other.Open();
            using var begin = other.CreateCommand();
            // BEGIN IMMEDIATE takes SQLite's write lock at once, without changing a row, so the
            // store's own write fails.
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();

            host.Engine.Store.WriteInt("Cash", 10);
            Assert.False(host.Engine.Store.Flush());
            // The banner is read only after a frame, which lets the scene take in the result of
            // the flush.
            host.Frame(host.FrameTime);
            Assert.True(banner.ActiveInHierarchy);
        }

        Assert.True(host.Engine.Store.Flush());
        host.Frame(host.FrameTime);
        Assert.False(banner.ActiveInHierarchy);
    }

    private static GameHost Started(ProfileStore store, int sceneIndex)
    {
        var host = VelotraGame.CreateHost(store, new MemoryLog());
        host.Start(sceneIndex);
        host.Frame(host.FrameTime);
        return host;
    }
}
