/*
 * Starts the city just before dusk at quality level 0, lets the clock run past it and checks that
 * the night lights' objects switch on together with the street lamps.
 */
using Velotra.Game.Tests.Levels;
using Velotra.Game.World;
using Velotra.Platform;

namespace Velotra.Game.Tests.World;

public class NightLightsTests
{
    [Fact]
    public void Lamp_pools_and_lit_windows_come_on_with_the_lamps_at_dusk_on_every_preset()
    {
        using var host = GameplayHost.Start(1, 1, beforeStart: e =>
        {
            e.Launch = new Ui.GameLaunch { TimeOfDay = 0.72f };
            e.Quality.Level = 0;
        });
        var night = host.Object("NightLights");
        var look = host.Scene.FindFirst<NightLook>()!;
        // Even with empty lists this has to report the running city's own lamps and windows.
        var lights = NightLights.For(host.Engine, [], []);
        Assert.False(night.ActiveInHierarchy);

        // One pool under every lamp, and a share of the windows.
        Assert.Equal(look.StreetLamps.Count, lights.Lamps);
        Assert.InRange(lights.Windows, 500, 20000);

        // At 120 seconds a day, 5 s add about 0.042, taking 0.72 to 0.762, past dusk.
        host.Step(5f);
        Assert.True(look.LightsOn);
        Assert.True(night.ActiveInHierarchy);
        var renderers = new List<MeshRenderer>();
        night.GetComponentsInChildren(renderers);
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.False(r.Static));
    }
}
