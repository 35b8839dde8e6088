using Velotra.Platform;

namespace Velotra.Game.Ui;

/// <summary>
/// Components that code above the scene builders adds to a scene while it is built, at places the builders
/// name: the self-driving code puts its drivers on the city's level flow and on its jobs. A builder calls
/// <see cref="Attach"/> at each place without knowing what, if anything, comes there, so the order of the
/// components stays what the builder gives.
/// </summary>
public sealed class SceneAddOns
{
    /// <summary>The city's level flow, after its own components.</summary>
    public const string LevelFlow = "LevelFlow";

    /// <summary>The root of the city's jobs and services, after their own components.</summary>
    public const string CityLife = "CityLife";

    private readonly List<(string Place, Action<SceneObject> Add)> _addOns = [];

    /// <summary>The add-ons of an engine, made on first use.</summary>
    public static SceneAddOns Of(Engine engine) => engine.Services.GetOrAdd(() => new SceneAddOns());

    /// <summary>Adds <paramref name="add"/> to every scene built from now on that has the place.</summary>
    public void Add(string place, Action<SceneObject> add) => _addOns.Add((place, add));

    /// <summary>Runs the add-ons of a place on its object, in the order they were added.</summary>
    public static void Attach(SceneObject at, string place)
    {
        if (!at.Scene.Engine.Services.TryGet<SceneAddOns>(out var addOns))
        {
            return;
        }

        foreach (var (p, add) in addOns._addOns)
        {
            if (p == place)
            {
                add(at);
            }
        }
    }
}
