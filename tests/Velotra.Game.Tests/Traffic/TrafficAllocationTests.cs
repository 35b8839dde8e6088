/*
 * Measures the bytes allocated on the calling thread over 600 autodriven frames at two traffic
 * densities and requires exactly zero.
 */
using Velotra.Game.Tests.Levels;

namespace Velotra.Game.Tests.Traffic;

public class TrafficAllocationTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_steady_city_frame_with_traffic_allocates_nothing_on_the_main_thread(int density)
    {
        using var host = GameplayHost.Start(1, 5, beforeStart: engine =>
        {
            engine.Settings.Traffic.DensityLevel = density;
            engine.Settings.Traffic.Seed = 1;
            engine.Launch = new Ui.GameLaunch { Autodrive = true };
        });

        // Past the first seconds, in which pools fill, lookups settle and the odometer makes its labels.
        host.StepFrames(300);
        // The counter is per thread and only grows, so the difference leaves out whatever worker
        // threads allocate during those frames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 600 frames of driving through traffic");
    }
}
