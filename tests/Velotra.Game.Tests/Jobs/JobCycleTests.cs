using Velotra.Game.Jobs;
using Velotra.Game.Tests.Levels;
using Xunit.Abstractions;

namespace Velotra.Game.Tests.Jobs;

public class JobCycleTests(ITestOutputHelper output)
{
    /// <summary>--drive-to: the car drives itself to each place of the city, then the player drives again.</summary>
    [Theory]
    [InlineData("hospital")]
    [InlineData("carwash")]
    [InlineData("dirt")]
    [InlineData("fuel")]
    [InlineData("camera80")]
    [InlineData("camera140")]
    [InlineData("camera200")]
    [InlineData("park")]
    [InlineData("windmill")]
    public void The_car_drives_to_a_place_and_hands_the_controls_back(string place)
    {
        using var host = GameplayHost.Start(1, 4);
        var pilot = host.Scene.FindFirst<JobAutopilot>()!;
        pilot.Place = place;
        Assert.True(JobAutopilot.Enable(host.Scene));
        for (int seconds = 0; seconds < 300 && !pilot.HandedBack; seconds++)
        {
            host.Step(1f);
        }

        Assert.True(pilot.HandedBack, $"the car did not reach {place}");
        Assert.False(host.Object("LevelFlow").GetComponent<Velotra.Game.Levels.Autopilot>()!.Enabled);
        if (place == "hospital")
        {
            Assert.True(host.Object("MissionsPanel1").ActiveInHierarchy || host.Object("MissionsPanel2").ActiveInHierarchy);
        }
    }

    /// <summary>The job autopilot drives in the real city: job point, panel, patient, pick-up, drop-off, reward.</summary>
    [Theory]
    [InlineData(1, 4, 60)]
    [InlineData(3, 7, 60)]
    [InlineData(1, 4, 10)]
    public void The_job_autopilot_drives_a_whole_job_and_the_drop_off_pays_800_once(int car, int level, int framesPerSecond)
    {
        using var host = GameplayHost.Start(car, level, cash: 50);
        host.FrameTime = 1f / framesPerSecond;
        var store = host.Engine.Store;
        var credits = new List<int>();
        int last = store.ReadInt("Cash");
        store.Written += key =>
        {
            if (key == "Cash")
            {
                credits.Add(store.ReadInt("Cash") - last);
                last = store.ReadInt("Cash");
            }
        };

        Assert.True(JobAutopilot.Enable(host.Scene));
        var pilot = host.Scene.FindFirst<JobAutopilot>()!;
        bool pickedUp = false;
        int seconds = 0;
        for (; seconds < 400 && pilot.Delivered == 0; seconds++)
        {
            host.Step(1f);
            pickedUp |= host.Object("DropPatient").ActiveSelf;
        }

        output.WriteLine($"delivered after {seconds} s, credits {string.Join(", ", credits)}");
        Assert.Equal(1, pilot.Delivered);
        Assert.True(pickedUp);

        // Speed cameras on the way may pay too; the drop-off is one credit of 800.
        Assert.Single(credits, c => c == 800);
        Assert.Equal(50 + credits.Sum(), store.ReadInt("Cash"));
        Assert.Equal(1, store.ReadInt("mission"));
        Assert.Equal(1, store.ReadInt("misspanel"));
        Assert.True(host.Object("MissionRewardPanel").ActiveSelf);
        Assert.True(host.Object("HospitalPick").ActiveSelf);
        Assert.False(host.Object("DropPatient").ActiveSelf);
        Assert.Null(host.Scene.FindWithTag("Patient"));
    }

    /// <summary>
    /// Job after job the car takes knocks and burns its tank: the autopilot repairs, refills and gets back
    /// on the road as a player would, and each drop-off pays 800 once.
    /// </summary>
    [Fact]
    public void The_job_autopilot_keeps_taking_jobs_one_after_another()
    {
        using var host = GameplayHost.Start(1, 4, cash: 50);
        var store = host.Engine.Store;
        int rewards = 0, last = store.ReadInt("Cash");
        store.Written += key =>
        {
            if (key == "Cash")
            {
                rewards += store.ReadInt("Cash") - last == 800 ? 1 : 0;
                last = store.ReadInt("Cash");
            }
        };

        Assert.True(JobAutopilot.Enable(host.Scene));
        var pilot = host.Scene.FindFirst<JobAutopilot>()!;
        for (int seconds = 0; seconds < 1200 && pilot.Delivered < 3; seconds++)
        {
            host.Step(1f);
        }

        Assert.Equal(3, pilot.Delivered);
        Assert.Equal(3, rewards);
        Assert.False(host.Scene.FindFirst<Velotra.Game.Levels.GameOverWatch>()!.IsOver);
    }
}
