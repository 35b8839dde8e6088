using BenchmarkDotNet.Attributes;
using Velotra.Game;
using Velotra.Platform;

namespace Velotra.Bench;

/// <summary>
/// The scene change from the garage to the city: unloading the garage, building the city and its first two
/// frames (the garage's loading sequence not counted). BenchmarkDotNet's first run is the program's first
/// city, when the shared scenery is made; the statistics are of the changes after it. A scene's builders run
/// once per change, so the tiered JIT compiles them fully only after some 60 changes; the warm-up runs 100, so
/// the figures are of the code it settles on (the first changes of a process take about four times as long).
/// </summary>
[InvocationCount(1, 1)]
[WarmupCount(100)]
public class SceneChangeBench
{
    private GameHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = Hosts.Create(2, 1);
        _host.Start(VelotraGame.CarSelection);
        _host.StepFrames(10);
    }

    [IterationSetup]
    public void BackToGarage()
    {
        _host.Engine.Scenes.LoadScene(VelotraGame.CarSelection);
        _host.StepFrames(3);
    }

    [Benchmark]
    public void GarageToCity()
    {
        _host.Engine.Scenes.LoadScene(VelotraGame.Gameplay);
        _host.Frame(1f / 60f);
        _host.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
