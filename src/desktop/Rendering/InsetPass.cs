using System.Numerics;
using Raylib_cs;
using Velotra.Platform;
using PCamera = Velotra.Platform.Camera;

namespace Velotra.Desktop;

/// <summary>
/// Cameras with a smaller viewport and a higher depth than the main one (the GPS map, the mirror): each
/// renders into a texture of its own, whose picture goes on the window as an inset.
/// </summary>
internal sealed class InsetPass : IDisposable
{
    private readonly List<PCamera> _cameras = [];
    private readonly List<InsetTarget> _targets = [];
    private readonly List<PCamera> _onScreen = [];

    /// <summary>The insets of this frame, lowest depth first (see <see cref="Find"/>).</summary>
    public List<PCamera> Cameras => _cameras;

    /// <summary>An inset looking (nearly) straight down: a map of what is round it.</summary>
    public static bool IsMap(PCamera cam) => cam.Object.Forward.Y < -0.9f;

    /// <summary>Active cameras that draw over the main view: a smaller viewport and a higher depth, lowest depth first.</summary>
    public void Find(Scene scene, PCamera main, int screenWidth, int screenHeight)
    {
        _cameras.Clear();
        _onScreen.Clear();
        var cameras = scene.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            var v = cam.Viewport;
            if (cam == main || !cam.Enabled || cam.FillsWindow || cam.Depth <= main.Depth || v.Z * screenWidth < 1f || v.W * screenHeight < 1f)
            {
                continue;
            }

            int at = _cameras.Count;
            while (at > 0 && _cameras[at - 1].Depth > cam.Depth)
            {
                at--;
            }

            _cameras.Insert(at, cam);
        }
    }

    /// <summary>Where an inset camera goes on the window, in pixels from the top left.</summary>
    public static Rectangle Rect(PCamera cam, int screenWidth, int screenHeight)
    {
        var v = cam.Viewport;
        float x = Math.Clamp(v.X, 0f, 1f) * screenWidth;
        float y = Math.Clamp(v.Y, 0f, 1f) * screenHeight;
        int w = Math.Max(1, (int)MathF.Min(v.Z * screenWidth, screenWidth - x));
        int h = Math.Max(1, (int)MathF.Min(v.W * screenHeight, screenHeight - y));
        return new Rectangle((int)x, (int)y, w, h);
    }

    /// <summary>Marks an inset drawn straight on the screen: it has no picture to place.</summary>
    public void DrawnOnScreen(PCamera cam) => _onScreen.Add(cam);

    /// <summary>The render texture of an inset camera, made or remade to its size in pixels, and where it goes on the window.</summary>
    public RenderTexture2D Target(PCamera cam, int screenWidth, int screenHeight, out Rectangle rect)
    {
        rect = Rect(cam, screenWidth, screenHeight);
        int w = (int)rect.Width, h = (int)rect.Height;
        InsetTarget? target = null;
        for (int i = 0; i < _targets.Count; i++)
        {
            if (_targets[i].Camera == cam)
            {
                target = _targets[i];
                break;
            }
        }

        if (target is null)
        {
            target = new InsetTarget { Camera = cam };
            _targets.Add(target);
        }

        if (target.Texture.Id == 0 || target.Texture.Texture.Width != w || target.Texture.Texture.Height != h)
        {
            if (target.Texture.Id != 0)
            {
                Raylib.UnloadRenderTexture(target.Texture);
            }

            target.Texture = Raylib.LoadRenderTexture(w, h);
        }

        target.Used = true;
        return target.Texture;
    }

    /// <summary>
    /// Puts the insets' pictures on the screen before the main view is drawn, at the nearest depth, so the
    /// main view draws nothing under them. Put over the finished main view instead, reading the inset's
    /// texture there cost the software renderer about 5 ms a frame on low (2 ms with the benchmark's
    /// floor shader), as if the main view's rasterising then had to finish first; here it costs next to
    /// nothing. Returns the insets placed.
    /// </summary>
    public int Place(int screenWidth, int screenHeight)
    {
        // rlgl's 2D drawing puts each quad at the far end of the depth range; this projection puts it at
        // the near end.
        var projection = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, screenWidth, screenHeight, 0, 1, -1));
        Rlgl.EnableDepthTest();
        for (int i = 0; i < _cameras.Count; i++)
        {
            if (_onScreen.Contains(_cameras[i]))
            {
                continue;
            }

            var tex = Target(_cameras[i], screenWidth, screenHeight, out var rect).Texture;
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), rect, Vector2.Zero, 0f, Raylib_cs.Color.White);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(projection);
        return _cameras.Count;
    }

    /// <summary>Frees the textures of cameras that drew no inset this frame (hidden, destroyed, or another scene's).</summary>
    public void ReleaseUnused()
    {
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            var t = _targets[i];
            if (!t.Used)
            {
                Raylib.UnloadRenderTexture(t.Texture);
                _targets.RemoveAt(i);
            }
            else
            {
                t.Used = false;
            }
        }
    }

    public void Dispose()
    {
        foreach (var t in _targets)
        {
            Raylib.UnloadRenderTexture(t.Texture);
        }

        _targets.Clear();
    }

    private sealed class InsetTarget
    {
        public PCamera? Camera;
        public RenderTexture2D Texture;
        public bool Used;
    }
}
