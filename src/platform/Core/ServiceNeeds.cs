using System.Reflection;

namespace Velotra.Platform;

/// <summary>The component uses the engine's <see cref="Service"/>: a scene that holds it refuses to start without one.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class NeedsServiceAttribute(Type service) : Attribute
{
    public Type Service { get; } = service;
}

/// <summary>Checks, once a scene is built, that every service its components say they need is registered.</summary>
internal static class ServiceNeeds
{
    public static void Check(Scene scene, IReadOnlyList<SceneObject> roots)
    {
        var seen = new HashSet<Type>();
        var missing = new List<string>();
        for (int i = 0; i < roots.Count; i++)
        {
            Visit(roots[i]);
        }

        if (missing.Count > 0)
        {
            throw new InvalidOperationException($"The scene {scene.Name} cannot start without the services its components need: {string.Join("; ", missing)}.");
        }

        void Visit(SceneObject o)
        {
            foreach (var c in o.Components)
            {
                var type = c.GetType();
                if (!seen.Add(type))
                {
                    continue;
                }

                foreach (var need in type.GetCustomAttributes<NeedsServiceAttribute>(inherit: true))
                {
                    if (!scene.Engine.Services.Has(need.Service))
                    {
                        missing.Add($"{type.Name} needs a {need.Service.Name}, and none is registered");
                    }
                }
            }

            foreach (var child in o.Children)
            {
                Visit(child);
            }
        }
    }
}
