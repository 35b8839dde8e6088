using System.Globalization;
using System.Runtime.CompilerServices;
using Velotra.Game;
using Velotra.Platform;

namespace Velotra.Bench;

/// <summary>
/// Ten garage and city round trips headless, after each: the meshes and textures the city draws, how many
/// of every mesh and texture any trip showed are still alive after a full collection (what a GPU cache
/// that frees what died would hold), and the managed heap, against the first trip.
/// </summary>
internal static class SceneTrips
{
    public static void Run(int trips = 10)
    {
        using var host = Hosts.Create(2, 5);
        host.Start(VelotraGame.CarSelection);
        host.StepFrames(10);
        var meshes = new Seen<Mesh>();
        var textures = new Seen<Texture>();
        Console.WriteLine("trip  city meshes  city textures  alive meshes  alive textures  managed MB");
        long first = 0;
        for (int trip = 1; trip <= trips; trip++)
        {
            host.Engine.Scenes.LoadScene(VelotraGame.Gameplay);
            host.StepFrames(90);
            var (sceneMeshes, sceneTextures) = Gather(host.Scene, meshes, textures);
            host.Engine.Scenes.LoadScene(VelotraGame.CarSelection);
            host.StepFrames(60);
            Gather(host.Scene, meshes, textures);
            long heap = GC.GetTotalMemory(forceFullCollection: true);
            GC.WaitForPendingFinalizers();
            heap = GC.GetTotalMemory(forceFullCollection: true);
            first = trip == 1 ? heap : first;
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{trip,4}  {sceneMeshes,11}  {sceneTextures,13}  {meshes.Alive(),12}  {textures.Alive(),14}  {heap / 1048576.0,10:F1}  ({(heap - first) * 100.0 / first:+0.0;-0.0}% of trip 1)"));
        }
    }

    private static (int Meshes, int Textures) Gather(Scene scene, Seen<Mesh> meshes, Seen<Texture> textures)
    {
        var inScene = new HashSet<object>(ReferenceEqualityComparer.Instance);
        int sceneMeshes = 0;
        int sceneTextures = 0;
        var renderers = new List<MeshRenderer>();
        foreach (var root in scene.Roots)
        {
            renderers.Clear();
            root.GetComponentsInChildren(renderers);
            foreach (var r in renderers)
            {
                if (r.Mesh is { } m && inScene.Add(m))
                {
                    sceneMeshes++;
                    meshes.Add(m);
                }

                if (r.Material is null)
                {
                    continue;
                }

                foreach (var t in r.Material.Textures.Values)
                {
                    if (t is not null && inScene.Add(t))
                    {
                        sceneTextures++;
                        textures.Add(t);
                    }
                }
            }
        }

        return (sceneMeshes, sceneTextures);
    }

    /// <summary>Every asset seen, held weakly, so the count of those alive shows what was never freed.</summary>
    private sealed class Seen<T>
        where T : class
    {
        private readonly ConditionalWeakTable<T, object> _known = [];
        private readonly List<WeakReference<T>> _all = [];

        public void Add(T asset)
        {
            if (!_known.TryGetValue(asset, out _))
            {
                _known.Add(asset, _all);
                _all.Add(new WeakReference<T>(asset));
            }
        }

        public int Alive()
        {
            int alive = 0;
            foreach (var w in _all)
            {
                alive += w.TryGetTarget(out _) ? 1 : 0;
            }

            return alive;
        }
    }
}
