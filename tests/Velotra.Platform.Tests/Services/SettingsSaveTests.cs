using Velotra.Platform;

namespace Velotra.Platform.Tests.Services;

/// <summary>The settings save themselves a moment after the last change, as the frames go by, and once more when the game closes.</summary>
public sealed class SettingsSaveTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velotra-settings-save-").FullName;

    private string PathOfFile => Path.Combine(_dir, "settings.ini");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private GameSettings Stored() => GameSettings.Load(PathOfFile, new MemoryLog());

    [Fact]
    public void A_change_is_saved_once_no_other_has_come_for_the_delay()
    {
        var log = new MemoryLog();
        var settings = GameSettings.Load(PathOfFile, log);
        Assert.False(settings.SavePending);

        settings.Audio.Master = 0.4f;
        settings.SaveWhenSettled(10.0, log);
        settings.SaveWhenSettled(10.3, log);
        settings.Audio.Master = 0.2f;
        settings.SaveWhenSettled(10.4, log);
        settings.SaveWhenSettled(10.8, log);
        Assert.True(settings.SavePending);
        Assert.Equal(1f, Stored().Audio.Master);

        settings.SaveWhenSettled(10.4 + GameSettings.SaveDelay, log);
        Assert.False(settings.SavePending);
        Assert.Equal(0.2f, Stored().Audio.Master);
    }

    [Fact]
    public void Reading_the_file_and_setting_a_value_it_already_has_are_no_changes()
    {
        File.WriteAllText(PathOfFile, "[Audio]\nMaster = 0.5\n");
        var settings = GameSettings.Load(PathOfFile, new MemoryLog());
        Assert.False(settings.SavePending);

        settings.Audio.Master = 0.5f;
        settings.Keys.Throttle.Value = settings.Keys.Throttle.Value;
        Assert.False(settings.SavePending);
    }

    [Fact]
    public void A_change_not_yet_saved_is_saved_when_the_host_closes()
    {
        var log = new MemoryLog();
        var engine = new Engine(ProfileStore.InMemory(), log, settings: GameSettings.Load(PathOfFile, log));
        engine.Scenes.Register("Empty", _ => { });
        var host = new GameHost(engine);
        host.Start(0);
        host.Frame(0.016f);
        engine.Settings.Screen.FrameCounter = true;
        host.Frame(0.016f);
        Assert.False(Stored().Screen.FrameCounter);

        host.Dispose();
        Assert.True(Stored().Screen.FrameCounter);
    }
}
