using Velotra.Desktop.Services;
using Velotra.Platform;

namespace Velotra.Desktop.Tests;

public class DesktopNotifierTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("unix:path=/nonexistent/velotra/bus")]
    [InlineData("not an address")]
    public void Without_a_session_bus_the_reminder_falls_back_to_the_game_and_nothing_throws(string? address)
    {
        using var failed = new ManualResetEventSlim();
        var notifier = new DesktopNotifier(new MemoryLog(), () => address);

        notifier.Show("Velotra", "Your super car is waiting you!", failed.Set);

        Assert.True(failed.Wait(TimeSpan.FromSeconds(30)), "the fallback was never called");
    }

    [Theory]
    [InlineData(false, false, "xdg-open", true)]
    [InlineData(true, false, "explorer.exe", false)]
    [InlineData(false, true, "open", false)]
    public void Each_desktop_opens_links_its_own_way_and_shows_reminders_where_it_can(bool windows, bool mac, string opener, bool desktopNotifications)
    {
        Assert.Equal(opener, DesktopLinkOpener.ProgramFor(windows, mac));
        using var host = Velotra.Game.VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog());
        DesktopServices.Register(host.Engine, windows, mac);
        Assert.IsType<DesktopLinkOpener>(host.Engine.Services.Get<LinkOpener>());
        Assert.Equal(desktopNotifications, host.Engine.Services.Get<LocalNotifications>().Desktop is DesktopNotifier);
    }
}
