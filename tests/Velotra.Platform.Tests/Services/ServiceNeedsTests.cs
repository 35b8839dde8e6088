using Velotra.Platform;

namespace Velotra.Platform.Tests.Services;

internal sealed class Weather;

[NeedsService(typeof(Weather))]
internal sealed class Forecast : Component;

public class ServiceNeedsTests
{
    private static Engine EngineWithScene(bool hidden)
    {
        var engine = new Engine(ProfileStore.InMemory(), new MemoryLog());
        engine.Scenes.Register("Town", scene =>
        {
            var holder = scene.Create("Templates");
            holder.SetActive(!hidden);
            scene.Create("Forecast", holder).AddComponent<Forecast>();
        });
        return engine;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_whose_components_need_a_missing_service_refuses_to_start_and_names_it(bool hidden)
    {
        var engine = EngineWithScene(hidden);
        var e = Assert.Throws<InvalidOperationException>(() => engine.Scenes.LoadNow(0));
        Assert.Contains("The scene Town", e.Message);
        Assert.Contains("Forecast needs a Weather", e.Message);

        var ready = EngineWithScene(hidden);
        ready.Services.Register(new Weather());
        Assert.Equal("Town", ready.Scenes.LoadNow(0).Name);
    }
}
