using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Screen;

/// <summary>
/// Mirrors its camera's picture left to right (a rear-view mirror): the projection is flipped before the
/// camera culls, and triangle culling is inverted only while this camera draws.
/// </summary>
public sealed class MirrorTheCam : Component, ICameraRenderHooks
{
    private Camera? camera;

    public bool flipHorizontal;

    protected override void Awake() => camera = GetComponent<Camera>();

    public void OnPreCull()
    {
        if (camera is null)
        {
            return;
        }

        camera.ResetWorldToCameraMatrix();
        camera.ResetProjectionMatrix();
        float s = flipHorizontal ? -1f : 1f;

        // Row vectors: scaling view-space x first is projection x scale in column form.
        camera.ProjectionMatrix = Matrix4x4.CreateScale(s, 1f, 1f) * camera.ProjectionMatrix;
    }

    public void OnPreRender() => Engine.Render.InvertCulling = flipHorizontal;

    public void OnPostRender() => Engine.Render.InvertCulling = false;
}
