namespace Velotra.Desktop;

/// <summary>
/// Whether this machine can play sound at all. On Linux without a sound card or a sound server, the
/// sound library may still open ALSA's null device (one set as the default), which never makes its thread
/// wait: that thread then spins on a whole core for nothing, so the game does not open one. VELOTRA_SOUND=1
/// opens it anyway, for tests that run the sound path on such a device.
/// </summary>
internal static class SoundHardware
{
    public static bool Present() =>
        !OperatingSystem.IsLinux() || Present(Read("/proc/asound/cards"), File.Exists, Environment.GetEnvironmentVariable);

    /// <summary>A sound server's socket, or a sound card listed by the kernel.</summary>
    public static bool Present(string? cards, Func<string, bool> exists, Func<string, string?> env)
    {
        if (env("VELOTRA_SOUND") == "1" || !string.IsNullOrEmpty(env("PULSE_SERVER")))
        {
            return true;
        }

        var runtime = env("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (exists(Path.Combine(runtime, "pulse", "native")) || exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return true;
        }

        return !string.IsNullOrWhiteSpace(cards) && !cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
    }

    private static string? Read(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
