using System.Numerics;
using Velotra.Game.Ui;
using Velotra.Platform;

namespace Velotra.Game.Garage;

/// <summary>Sets the yaw of a display wheel once when it starts, in the garage only.</summary>
public sealed class MenuWheels : Component
{
    public bool leftwheel;
    public bool rightwheel;
    public bool rightwheelb;
    public bool leftwheelb;
    public bool rightwheelc;
    public bool rightwheelabc;
    public bool rightwheelabccc;

    protected override void Start()
    {
        if (Scene.BuildIndex != SceneNumbers.CarSelection)
        {
            return;
        }

        // Each set flag replaces the yaw with the object's height plus its angle; the last one decides.
        Apply(leftwheel, 10f);
        Apply(rightwheel, 180f);
        Apply(leftwheelb, 180f);
        Apply(rightwheelb, 180f);
        Apply(rightwheelc, -180f);
        Apply(rightwheelabc, 20f);
        Apply(rightwheelabccc, 150f);
    }

    private void Apply(bool flag, float angle)
    {
        if (!flag)
        {
            return;
        }

        var e = Object.EulerAngles;
        Object.EulerAngles = new Vector3(e.X, Object.Position.Y + angle, e.Z);
    }
}
