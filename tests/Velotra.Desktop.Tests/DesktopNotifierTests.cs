/*
 * Gives DesktopNotifier a missing, unreachable or malformed bus address and checks that Show calls
 * its fallback.
 */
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

        // Waiting on the event lets the fallback arrive after Show has returned, from another
        // thread too.
        Assert.True(failed.Wait(TimeSpan.FromSeconds(30)), "the fallback was never called");
    }
}
