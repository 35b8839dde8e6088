using System.Numerics;
using Raylib_cs;
using Velotra.Platform;
using PCamera = Velotra.Platform.Camera;

namespace Velotra.Desktop;

/// <summary>
/// A glare sprite over each flaring light that faces the camera, drawn in the scene with the depth test,
/// so whatever stands in front of the lamp (its own car's body, a wall) hides it. A point light faces
/// along its object's forward (a headlight along the car's); the sun's flare sits far along the sky.
/// </summary>
internal sealed class FlarePass : IDisposable
{
    /// <summary>How far a flare sits in front of its lamp, so the lamp's own glass never hides it.</summary>
    public const float Lift = 0.3f;

    private readonly Texture2D _flare = MakeFlare();

    public void Draw(Scene scene, PCamera cam, Camera3D rcam, int h, float far)
    {
        var lights = scene.Lights;
        var eye = cam.Object.Position;
        float pixel = 2f * MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f) / h;
        bool any = false;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.LensFlare || !l.Enabled || l.Intensity <= 0f)
            {
                continue;
            }

            Vector3 p;
            float facing;
            if (l.Kind == LightKind.Directional)
            {
                var d = l.Object.Forward;
                p = eye - (Vector3.Normalize(d) * far * 0.9f);
                facing = 1f;
            }
            else
            {
                p = l.Object.Position;
                var toEye = eye - p;
                float len = toEye.Length();
                if (len < 0.05f || len > far)
                {
                    continue;
                }

                toEye /= len;
                facing = Vector3.Dot(l.Object.Forward, toEye);
                p += toEye * MathF.Min(Lift, len * 0.5f);
            }

            // Fades in as the lamp turns to the eye; nothing at all from the side or behind.
            facing = Math.Clamp((facing - 0.1f) / 0.5f, 0f, 1f);
            if (facing <= 0f)
            {
                continue;
            }

            float dist = Vector3.Distance(p, eye);
            float radius = Math.Clamp(l.Intensity * h * 0.35f / MathF.Max(dist, 1f), 6f, h * 0.15f);
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Raylib.BeginBlendMode(BlendMode.Additive);
                any = true;
            }

            var c = l.Color;
            var tint = Convert.ToRaylib(c.WithAlpha(0.8f * facing));
            Raylib.DrawBillboard(rcam, _flare, p, 2f * radius * pixel * dist, tint);
        }

        if (any)
        {
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>The least depth along <paramref name="forward"/> of any point light's flare, for the near plane.</summary>
    public static float NearestDepth(Scene scene, Vector3 eye, Vector3 forward, float nearest)
    {
        var lights = scene.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.LensFlare && l.Kind == LightKind.Point && l.Enabled)
            {
                nearest = MathF.Min(nearest, Vector3.Dot(l.Object.Position - eye, forward) - Lift);
            }
        }

        return nearest;
    }

    /// <summary>The glare sprite: a bright core in a soft halo with a faint ring.</summary>
    private static Texture2D MakeFlare()
    {
        const int size = 64;
        var image = Raylib.GenImageColor(size, size, Raylib_cs.Color.Blank);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = ((x + 0.5f) / size * 2f) - 1f, dy = ((y + 0.5f) / size * 2f) - 1f;
                float r = MathF.Sqrt((dx * dx) + (dy * dy));
                float halo = MathF.Pow(MathF.Max(0f, 1f - r), 2.2f) * 0.7f;
                float core = MathF.Pow(MathF.Max(0f, 1f - (r * 3.5f)), 2f);
                float ring = MathF.Max(0f, 1f - (MathF.Abs(r - 0.78f) * 18f)) * 0.18f;
                float a = Math.Clamp(halo + core + ring, 0f, 1f);
                Raylib.ImageDrawPixel(ref image, x, y, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255f)));
            }
        }

        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose() => Raylib.UnloadTexture(_flare);
}
