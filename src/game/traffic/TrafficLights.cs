using Velotra.Platform;

namespace Velotra.Game.Traffic;

/// <summary>
/// Shows the signal plan on the lit junctions' lamps: one renderer per signal group and colour holds that
/// lamp of every head, and takes its lit or its dark material as the plan changes.
/// </summary>
public sealed class TrafficLights : Component, IUpdate
{
    /// <summary>Red, amber and green lamps of group 0 (north-south), then of group 1.</summary>
    public MeshRenderer[] Lamps { get; set; } = [];

    /// <summary>Lit red, amber, green; and the dark glass of an unlit lamp.</summary>
    public Material[] Lit { get; set; } = [];

    public Material? Dark { get; set; }

    public void Update()
    {
        var signals = Scene.FindFirst<TrafficSystem>()?.Signals;
        if (signals is null || Lamps.Length < 6)
        {
            return;
        }

        for (int group = 0; group < 2; group++)
        {
            var state = signals.State(group);
            for (int k = 0; k < 3; k++)
            {
                var lamp = Lamps[(group * 3) + k];
                var want = (int)state == LampState(k) ? Lit[k] : Dark;
                if (lamp.Material != want)
                {
                    lamp.Material = want;
                }
            }
        }
    }

    // Lamp k (0 red, 1 amber, 2 green) shows signal state: green 0, amber 1, red 2.
    private static int LampState(int lamp) => 2 - lamp;
}
