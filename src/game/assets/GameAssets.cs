using Velotra.Platform;

namespace Velotra.Game.Assets;

/// <summary>
/// Meshes, materials, textures and sounds made once for the whole program, so a repainted material shows
/// in both scenes until the program ends. Each group is made the first time it is asked for, so a test
/// that needs only the cars never paints a texture.
/// </summary>
public sealed class GameAssets
{
    private readonly Lazy<CarPartMaterials> _carParts = new(static () => new CarPartMaterials());
    private readonly Lazy<IReadOnlyList<CarModel>> _cars;
    private readonly Lazy<SceneryMaterials> _scenery;
    private readonly Lazy<SoundAssets> _sounds = new(static () => new SoundAssets());
    private readonly Lazy<Texture[]> _paintJobs;
    private readonly Lazy<Texture> _carDirt;
    private readonly Lazy<Texture> _loadingPicture;

    /// <param name="cache">Where painted textures are kept between starts; null paints them every time (tests).</param>
    public GameAssets(TextureCache? cache = null)
    {
        Texture Paint(string key, Func<Texture> paint) => cache is null ? paint() : cache.Get(key, paint);
        _cars = new(() => CarModels.CreateAll(CarParts));
        _scenery = new(() => new SceneryMaterials(cache));
        _paintJobs = new(() =>
        {
            var jobs = new Texture[ProceduralTextures.PaintJobCount];
            Parallel.For(0, jobs.Length, i => jobs[i] = Paint($"paintjob{i + 1}", () => ProceduralTextures.PaintJob(i + 1)));
            return jobs;
        });
        _carDirt = new(() => Paint("cardirt", ProceduralTextures.CarDirt));
        _loadingPicture = new(() => Paint("loading", ProceduralTextures.LoadingPicture));
    }

    /// <summary>Tyres, trim and lights, shared by every car.</summary>
    public CarPartMaterials CarParts => _carParts.Value;

    /// <summary>The ten cars; index 0 is car 1. Each car owns its body, rim and window materials.</summary>
    public IReadOnlyList<CarModel> Cars => _cars.Value;

    public SceneryMaterials Scenery => _scenery.Value;

    public SoundAssets Sounds => _sounds.Value;

    /// <summary>The five paint-job textures; index 0 is paint job 1. Applied on a white body colour.</summary>
    public IReadOnlyList<Texture> PaintJobs => _paintJobs.Value;

    /// <summary>The dirt that dirt zones put on a body material's "_MainTex".</summary>
    public Texture CarDirt => _carDirt.Value;

    /// <summary>The garage's full-screen loading picture (no text on it).</summary>
    public Texture LoadingPicture => _loadingPicture.Value;

    /// <summary>Car <paramref name="number"/>, 1 to 10.</summary>
    public CarModel Car(int number) => Cars[number - 1];

    /// <summary>Paint job <paramref name="number"/>, 1 to 5.</summary>
    public Texture PaintJob(int number) => PaintJobs[number - 1];

    /// <summary>
    /// Makes every group on worker threads, so the window's start-up and the first scene build find them
    /// ready. Each group is made once: a scene that asks before its group is done waits for it.
    /// </summary>
    public Task PrepareInBackground() => Task.WhenAll(
        Task.Run(() => _ = Cars),
        Task.Run(() => _ = Scenery),
        Task.Run(() => _ = LoadingPicture),
        Task.Run(() => _ = Sounds),
        Task.Run(() => _ = PaintJobs),
        Task.Run(() => _ = CarDirt));
}
