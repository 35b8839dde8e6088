using Velotra.Game.Ui;
using Velotra.Platform;

namespace Velotra.Game.Autodrive;

/// <summary>
/// Puts the self-driving code into every city an engine builds: the level autopilot on the level flow, off
/// unless asked for, and the job autopilot beside the jobs, which switches itself on when asked for.
/// </summary>
public static class AutodriveAddOns
{
    public static void Install(Engine engine)
    {
        var addOns = SceneAddOns.Of(engine);
        addOns.Add(SceneAddOns.LevelFlow, AttachAutopilot);
        addOns.Add(SceneAddOns.CityLife, static root => root.AddComponent<JobAutopilot>());
    }

    private static void AttachAutopilot(SceneObject flow)
    {
        var pilot = flow.AddComponent<Autopilot>();
        pilot.Enabled = GameLaunch.Of(flow.Scene.Engine).Autodrive;
        if (flow.GetComponent<ControlsHelp>() is { } help)
        {
            help.DrivingItself = () => pilot.Enabled;
        }
    }
}
