using Velotra.Platform;

namespace Velotra.Platform.Tests.Scenes;

public class SequenceTests
{
    private static IEnumerator<Wait> TwoSteps(List<string> log)
    {
        log.Add("first");
        yield return Wait.For(1f);
        log.Add("second");
        yield return Wait.For(1f);
        log.Add("third");
    }

    [Fact]
    public void Waits_count_scaled_time_and_stand_still_at_time_scale_zero()
    {
        var log = new List<string>();
        using var host = TestGame.Start(s => s.Create("a").AddComponent<Probe>());
        host.Scene.FindFirst<Probe>()!.Run(TwoSteps(log));
        Assert.Equal(["first"], log);

        host.Engine.Time.TimeScale = 0f;
        host.Step(5f);
        Assert.Equal(["first"], log);

        host.Engine.Time.TimeScale = 0.5f;
        host.Step(1.9f);
        Assert.Equal(["first"], log);
        host.Step(0.2f);
        Assert.Equal(["first", "second"], log);
    }

    [Theory]
    [InlineData("hide")]
    [InlineData("destroy")]
    [InlineData("unload")]
    public void A_sequence_ends_with_its_object_or_scene(string how)
    {
        var log = new List<string>();
        using var host = TestGame.Start(s => s.Create("a").AddComponent<Probe>(), s => { });
        var a = host.Scene.Find("a")!;
        a.GetComponent<Probe>()!.Run(TwoSteps(log));
        host.Step(0.5f);
        switch (how)
        {
            case "hide":
                a.Hide();
                break;
            case "destroy":
                a.Destroy();
                break;
            default:
                host.Engine.Scenes.LoadScene(1);
                break;
        }

        host.Step(0.1f);
        if (how == "hide")
        {
            a.Show();
        }

        host.Step(3f);
        Assert.Equal(["first"], log);
    }

    [Fact]
    public void Starting_a_sequence_never_stops_another()
    {
        var log = new List<string>();
        var other = new List<string>();
        using var host = TestGame.Start(s => s.Create("a").AddComponent<Probe>());
        var p = host.Scene.FindFirst<Probe>()!;
        p.Run(TwoSteps(log));
        host.Step(0.5f);
        p.Run(TwoSteps(other));
        host.Step(2.6f);
        Assert.Equal(["first", "second", "third"], log);
        Assert.Equal(["first", "second", "third"], other);
    }
}
