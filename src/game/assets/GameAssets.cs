using Velotra.Game.Assets;
using Velotra.Platform;

namespace Velotra.Game;

/// <summary>
/// Meshes, materials, textures and sounds made once for the whole program, so a repainted material shows
/// in both scenes until the program ends. Each group is made the first time it is asked for, so a test
/// that needs only the cars never paints a texture.
/// </summary>
public sealed class GameAssets
{
    private CarPartMaterials? _carParts;
    private IReadOnlyList<CarModel>? _cars;
    private SceneryMaterials? _scenery;
    private SoundAssets? _sounds;
    private Texture[]? _paintJobs;
    private Texture? _carDirt;
    private Texture? _loadingPicture;

    /// <summary>Tyres, trim and lights, shared by every car.</summary>
    public CarPartMaterials CarParts => _carParts ??= new CarPartMaterials();

    /// <summary>The ten cars; index 0 is car 1. Each car owns its body, rim and window materials.</summary>
    public IReadOnlyList<CarModel> Cars => _cars ??= CarModels.CreateAll(CarParts);

    public SceneryMaterials Scenery => _scenery ??= new SceneryMaterials();

    public SoundAssets Sounds => _sounds ??= new SoundAssets();

    /// <summary>The five paint-job textures; index 0 is paint job 1. Applied on a white body colour.</summary>
    public IReadOnlyList<Texture> PaintJobs => _paintJobs ??= [.. Enumerable.Range(1, ProceduralTextures.PaintJobCount).Select(ProceduralTextures.PaintJob)];

    /// <summary>The dirt that dirt zones put on a body material's "_MainTex".</summary>
    public Texture CarDirt => _carDirt ??= ProceduralTextures.CarDirt();

    /// <summary>The garage's full-screen loading picture (no text on it).</summary>
    public Texture LoadingPicture => _loadingPicture ??= ProceduralTextures.LoadingPicture();

    /// <summary>Car <paramref name="number"/>, 1 to 10.</summary>
    public CarModel Car(int number) => Cars[number - 1];

    /// <summary>Paint job <paramref name="number"/>, 1 to 5.</summary>
    public Texture PaintJob(int number) => PaintJobs[number - 1];
}
