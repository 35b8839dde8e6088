/*
 * Checks that going back and forth between garage and city does not create new meshes. The test
 * records the meshes of the first city, reloads ten times and adds what it finds to one set, which
 * must not grow. Meshes walks the scene tree and also serves the test on the size of city pieces.
 */
using Velotra.Platform;

namespace Velotra.Game.Tests.City;

public class SceneReloadTests
{
    [Fact]
    public void Round_trips_between_garage_and_city_reuse_the_meshes_of_the_first_city()
    {
        using var host = VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog());
        host.Engine.Store.WriteInt("carsel", 2);
        host.Start(VelotraGame.CarSelection);
        host.StepFrames(3);
        host.Engine.Scenes.LoadScene(VelotraGame.Gameplay);
        host.StepFrames(3);
        var first = Meshes(host.Scene);

        // Holds meshes by reference, so a rebuilt copy with the same content counts as new.
        var seen = new HashSet<Mesh>(first, ReferenceEqualityComparer.Instance);
        for (int trip = 0; trip < 10; trip++)
        {
            host.Engine.Scenes.LoadScene(VelotraGame.CarSelection);
            host.StepFrames(3);
            host.Engine.Scenes.LoadScene(VelotraGame.Gameplay);
            host.StepFrames(3);
            var now = Meshes(host.Scene);
            // Checked per trip because the final count alone would not notice a city that came
            // back with meshes missing.
            Assert.Equal(first.Count, now.Count);
            seen.UnionWith(now);
        }

        // Every mesh of the tenth city is one the first city already had: nothing is made again per load.
        Assert.Equal(first.Count, seen.Count);
    }

    /// <summary>Every mesh a renderer of the scene holds, shown or hidden.</summary>
    internal static HashSet<Mesh> Meshes(Scene scene)
    {
        var found = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        // Walks the tree with its own stack, starting from the roots. The visiting order does not
        // matter, as the result is a set.
        var stack = new Stack<SceneObject>(scene.Roots);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            foreach (var c in o.Components)
            {
                // The pattern also passes over renderers that have no mesh.
                if (c is MeshRenderer { Mesh: { } mesh })
                {
                    found.Add(mesh);
                }
            }

            foreach (var child in o.Children)
            {
                stack.Push(child);
            }
        }

        return found;
    }
}
