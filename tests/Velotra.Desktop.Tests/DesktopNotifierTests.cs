/*
 * Checks that a reminder the desktop cannot show comes back through the caller's failure callback,
 * and that each platform gets its own link program and notifier. The bus cases differ in how far
 * the notifier gets: no usable address at all, or a real Unix socket where SilentBus plays the
 * server's side of the D-Bus login and then goes quiet. Callbacks may come from another thread
 * after Show has returned, so the tests wait on an event or a completion source, with a time
 * limit.
 */
using System.Net.Sockets;
using System.Text;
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
        // The address comes from a delegate, so each case supplies its own without changing the
        // process's environment.
        var notifier = new DesktopNotifier(new MemoryLog(), () => address);

        notifier.Show("Velotra", "Your super car is waiting you!", () => { }, failed.Set);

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
        // Where no desktop notifier is expected, the type test is false for null as well as for
        // another implementation.
        Assert.Equal(desktopNotifications, host.Engine.Services.Get<LocalNotifications>().Desktop is DesktopNotifier);
    }

    [Fact]
    public async Task A_bus_that_takes_the_call_and_never_answers_gives_the_reminder_back_within_the_bound()
    {
        // The process id and GUID keep test runs side by side from binding the same path.
        var socketPath = Path.Combine(Path.GetTempPath(), $"velotra-silent-bus-{Environment.ProcessId}-{Guid.NewGuid():N}");
        using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(socketPath));
        listener.Listen();
        using var stop = new CancellationTokenSource();
        // The socket is already listening, so a client that connects before the accept is reached
        // waits in the backlog.
        var bus = SilentBus(listener, stop.Token);
        try
        {
            var log = new MemoryLog();
            // The first callback to arrive decides the outcome, so "shown" followed by "failed"
            // would still fail the test. Running continuations asynchronously keeps the rest of
            // the test off the notifier's calling thread.
            var outcome = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            var notifier = new DesktopNotifier(log, () => "unix:path=" + socketPath, TimeSpan.FromSeconds(1));

            notifier.Show("Velotra", "Your super car is waiting you!", () => outcome.TrySetResult("shown"), () => outcome.TrySetResult("failed"));

            // The notifier's own bound is 1 s; the 20 s only stops the test from hanging if that
            // bound does not work.
            Assert.Equal("failed", await outcome.Task.WaitAsync(TimeSpan.FromSeconds(20)));
            Assert.Contains(log.Lines, l => l.Contains("did not answer within 1 s", StringComparison.Ordinal));
        }
        finally
        {
            stop.Cancel();
            File.Delete(socketPath);
            // Cancelling makes the pending receive throw; the empty continuation absorbs that, so
            // it cannot replace the test's own result.
            await bus.ContinueWith(_ => { }, TaskScheduler.Default);
        }
    }

    /// <summary>A session bus that lets a client in (the authentication's lines) and then reads every message and answers none.</summary>
    private static async Task SilentBus(Socket listener, CancellationToken stop)
    {
        using var client = await listener.AcceptAsync(stop);
        var buffer = new byte[4096];
        // Gathers the login text across reads, because a stream socket may split a line. The
        // OK-SENT and AGREE-SENT marks added to it serve as flags that each reply has gone out
        // once.
        var seen = new StringBuilder();
        bool begun = false;
        while (true)
        {
            int read = await client.ReceiveAsync(buffer, SocketFlags.None, stop);
            if (read == 0)
            {
                return;
            }

            // After BEGIN the client sends binary messages. Reading and dropping them keeps the
            // connection open and still notices when the client closes it.
            if (begun)
            {
                continue;
            }

            seen.Append(Encoding.ASCII.GetString(buffer, 0, read));
            string lines = seen.ToString();
            if (lines.Contains("AUTH", StringComparison.Ordinal) && !lines.Contains("OK-SENT", StringComparison.Ordinal) && lines.Contains("\r\n", StringComparison.Ordinal))
            {
                seen.Append("OK-SENT");
                await client.SendAsync(Encoding.ASCII.GetBytes("OK 0123456789abcdef0123456789abcdef\r\n"), SocketFlags.None, stop);
            }

            if (lines.Contains("NEGOTIATE_UNIX_FD", StringComparison.Ordinal) && !lines.Contains("AGREE-SENT", StringComparison.Ordinal))
            {
                seen.Append("AGREE-SENT");
                await client.SendAsync(Encoding.ASCII.GetBytes("AGREE_UNIX_FD\r\n"), SocketFlags.None, stop);
            }

            begun = lines.Contains("BEGIN\r\n", StringComparison.Ordinal);
        }
    }
}
