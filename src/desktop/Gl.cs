using System.Runtime.InteropServices;

namespace Velotra.Desktop;

/// <summary>The GL calls raylib does not wrap; where the GL library is not found by that name, they do nothing.</summary>
internal static partial class Gl
{
    private static bool _missing;

    /// <summary>
    /// Hands the GL what it was given so far. A software renderer then rasterises it on its own threads
    /// while this thread goes on (drawing the interface), instead of all of it after the frame is built.
    /// </summary>
    public static void Flush() => Call(glFlush);

    /// <summary>Waits until the GL has finished everything it was given.</summary>
    public static void Finish() => Call(glFinish);

    private const int GlMultisample = 0x809D;

    /// <summary>
    /// Turns multisampled rasterisation on or off in a window opened with multisampling: off, each pixel is
    /// drawn once, as in a window without it.
    /// </summary>
    public static void Multisample(bool on) => Call(on ? static () => glEnable(GlMultisample) : static () => glDisable(GlMultisample));

    private const int GlSamples = 0x80A9;

    /// <summary>Samples per pixel of the window's framebuffer (0 without multisampling, or without the GL).</summary>
    public static int Samples()
    {
        int samples = 0;
        Call(() => glGetIntegerv(GlSamples, out samples));
        return samples;
    }

    private const int GlDepthBufferBit = 0x100;

    /// <summary>
    /// Sets the depth inside the scissor box to the nearest value, so nothing drawn after it shows there
    /// (an inset drawn straight on the screen, before the main view).
    /// </summary>
    public static void ClearDepthToNear() => Call(static () =>
    {
        glClearDepth(0.0);
        glClear(GlDepthBufferBit);
        glClearDepth(1.0);
    });

    private static void Call(Action gl)
    {
        if (_missing)
        {
            return;
        }

        try
        {
            gl();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glFlush();

    [LibraryImport("libGL.so.1")]
    private static partial void glEnable(int cap);

    [LibraryImport("libGL.so.1")]
    private static partial void glDisable(int cap);

    [LibraryImport("libGL.so.1")]
    private static partial void glFinish();

    [LibraryImport("libGL.so.1")]
    private static partial void glGetIntegerv(int name, out int value);

    [LibraryImport("libGL.so.1")]
    private static partial void glClearDepth(double depth);

    [LibraryImport("libGL.so.1")]
    private static partial void glClear(int mask);
}
