using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>The car wash's machinery: while enabled its brushes spin and its gantry sweeps to and fro.</summary>
public sealed class WashBrushes : Component, IUpdate
{
    /// <summary>Brushes spinning about their own up axis (the side brushes).</summary>
    public List<SceneObject> Upright = [];

    /// <summary>Brushes spinning about their own side axis (the roof brush).</summary>
    public List<SceneObject> Across = [];

    /// <summary>The part that sweeps along the car, and how far either way.</summary>
    public SceneObject? Gantry;

    public float SweepMetres = 1.6f;

    public float TurnsPerSecond = 1.5f;

    private float _time;
    private Vector3 _gantryHome;
    private bool _homeKnown;

    protected override void OnEnable()
    {
        if (Gantry is not null && !_homeKnown)
        {
            _gantryHome = Gantry.LocalPosition;
            _homeKnown = true;
        }
    }

    public void Update()
    {
        float dt = Engine.Time.DeltaTime;
        _time += dt;
        float angle = TurnsPerSecond * MathF.Tau * dt;
        var spinUp = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
        var spinAcross = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
        for (int i = 0; i < Upright.Count; i++)
        {
            Upright[i].LocalRotation *= spinUp;
        }

        for (int i = 0; i < Across.Count; i++)
        {
            Across[i].LocalRotation *= spinAcross;
        }

        if (Gantry is not null)
        {
            Gantry.LocalPosition = _gantryHome + new Vector3(0, 0, MathF.Sin(_time * 1.2f) * SweepMetres);
        }
    }
}
