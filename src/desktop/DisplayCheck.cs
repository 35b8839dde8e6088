using System.Runtime.InteropServices;

namespace Velotra.Desktop;

/// <summary>
/// Whether a window can open before raylib tries: its GLFW draws through X11 only and crashes the process
/// when it finds no X server, so the program asks Xlib itself first.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Null when an X server answers on DISPLAY, else what is wrong, for the player.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable);

    internal static string? Problem(Func<string, string?> environment)
    {
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "no display found (DISPLAY and WAYLAND_DISPLAY are unset). Start it from a desktop session, or use --headless --frames N."
                : "the window needs an X server and DISPLAY is unset (WAYLAND_DISPLAY alone is not enough: start XWayland). Or use --headless --frames N.";
        }

        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
            {
                return $"cannot reach the X display '{display}' named by DISPLAY: no X server answers there. Check DISPLAY, or use --headless --frames N.";
            }

            _ = XCloseDisplay(connection);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "cannot load libX11.so.6, which the window needs (install libx11-6). Or use --headless --frames N.";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

/// <summary>The window could not be opened; the message says why.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message)
{
    /// <summary>After InitWindow: raylib returns from a failed start with no window, and the next call would crash.</summary>
    internal static void ThrowUnlessReady()
    {
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            throw new WindowUnavailableException("the window could not be opened (see the messages above). Or use --headless --frames N.");
        }
    }
}
