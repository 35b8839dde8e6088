/*
 * Runs the link opener against small shell scripts that take the place of the system's launcher,
 * and checks what reaches them and how failures come back. Each test puts its script in a
 * temporary folder owned by the test instance and passes the path to the opener. The launched
 * program runs on its own, so the tests poll for its effect. A program that cannot start makes
 * Open return false at once, while one that starts and then exits with an error is announced later
 * through the main-thread queue.
 */
using Velotra.Desktop.Services;
using Velotra.Platform;

namespace Velotra.Desktop.Tests;

public sealed class DesktopLinkOpenerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velotra-links-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_browser_gets_the_address_in_its_normal_form_as_its_one_argument_and_no_shell_runs_any_of_it()
    {
        // A stand-in for xdg-open that writes down the arguments it was given.
        string args = Path.Combine(_dir, "args");
        string browser = Path.Combine(_dir, "fake-browser");
        // Writes the argument count first, then each argument on a line of its own, so one address
        // gives exactly two lines.
        File.WriteAllText(browser, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{args}'\n");
        // The script needs its execute bit to be started, and setting Unix modes throws on
        // Windows.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(browser, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.UserWrite);
        }

        // This file appears only if a shell runs the touch command hidden in the address.
        string marker = Path.Combine(_dir, "ran");
        string address = $"https://example.com/?q=$(touch%20{marker})&x=`touch`;|";

        var opener = new DesktopLinkOpener(new MemoryLog(), browser);
        Assert.True(opener.Open(address));

        // The browser runs on its own; wait (up to 20 s on a loaded machine) for what it wrote down.
        for (int i = 0; i < 400 && !(File.Exists(args) && File.ReadAllLines(args).Length >= 2); i++)
        {
            Thread.Sleep(50);
        }

        // The dollar sign, brackets, backticks and bar come out percent-encoded, while the %20
        // already there is not encoded a second time and the semicolon stays.
        Assert.Equal(["1", $"https://example.com/?q=%24%28touch%20{marker}%29&x=%60touch%60;%7C"], File.ReadAllLines(args));
        Assert.False(File.Exists(marker));
    }

    [Fact]
    public void An_opener_that_finds_no_browser_is_reported_on_the_main_thread()
    {
        // xdg-open with no browser installed exits with a failure a moment after it started.
        string opener = Path.Combine(_dir, "no-browser-opener");
        File.WriteAllText(opener, "#!/bin/sh\nexit 3\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.UserWrite);
        }

        var main = new MainThreadQueue();
        var links = new DesktopLinkOpener(new MemoryLog(), opener, main);
        var failed = new List<string>();
        links.NotOpened += failed.Add;
        Assert.True(links.Open("https://example.com/"));
        for (int i = 0; i < 400 && main.Count == 0; i++)
        {
            Thread.Sleep(50);
        }

        // The failure is queued by now but no handler has run; RunPending calls it on this thread.
        Assert.Empty(failed);
        main.RunPending();
        Assert.Equal(["https://example.com/"], failed);
    }

    [Fact]
    public void A_missing_browser_is_a_log_line_not_a_crash()
    {
        var log = new MemoryLog();
        var opener = new DesktopLinkOpener(log, Path.Combine(_dir, "no-such-browser"));
        Assert.False(opener.Open("https://example.com/"));
        Assert.Contains(log.Lines, l => l.StartsWith("links: cannot start", StringComparison.Ordinal));
    }
}
