using Velotra.Game.Profile;
using Velotra.Game.Ui;
using Velotra.Platform;

namespace Velotra.Game.World;

/// <summary>
/// Summer and winter for the world: swaps the main texture of the five shared world materials, stores the
/// choice in "season", and keeps winter behind <see cref="UnlockWinterPanel"/> until one rewarded video has
/// been watched ("unlockwinter"). Restores both when its scene starts.
/// </summary>
public sealed class ChangeSeasons : RewardedVideo
{
    public Material? RoadMaterial;
    public Material? GrassMaterial;
    public Material? Tree1;
    public Material? Tree2;
    public Material? Bush;

    public Texture? Road_Tex_SUMMER;
    public Texture? Road_Tex_WINTER;
    public Texture? Grass_Tex_SUMMER;
    public Texture? Grass_Tex_WINTER;
    public Texture? Tree1_Summer;
    public Texture? Tree1_Winter;
    public Texture? Tree2_Summer;
    public Texture? Tree2_Winter;
    public Texture? Bush_Summer;
    public Texture? Bush_Winter;

    public SceneObject? UnlockWinterPanel;

    public int unlockwinter;
    public int season;

    /// <summary>Winter is worn; nothing stored yet means the authored look, which is summer.</summary>
    public bool WearsWinter => season == 2;

    protected override void Start()
    {
        base.Start();
        var store = Engine.Store;
        unlockwinter = store.Read(ProfileKeys.UnlockWinter);
        if (unlockwinter == 1)
        {
            UnlockWinterPanel?.Hide();
        }

        season = store.Read(ProfileKeys.Season);
        if (season == 2)
        {
            SetWinter();
        }
        else if (season == 1)
        {
            SetSummer();
        }
    }

    public void SetSummer()
    {
        Swap(RoadMaterial, Road_Tex_SUMMER);
        Swap(GrassMaterial, Grass_Tex_SUMMER);
        Swap(Tree1, Tree1_Summer);
        Swap(Tree2, Tree2_Summer);
        Swap(Bush, Bush_Summer);
        season = 1;
        Engine.Store.Write(ProfileKeys.Season, 1);
    }

    public void SetWinter()
    {
        Swap(RoadMaterial, Road_Tex_WINTER);
        Swap(GrassMaterial, Grass_Tex_WINTER);
        Swap(Tree1, Tree1_Winter);
        Swap(Tree2, Tree2_Winter);
        Swap(Bush, Bush_Winter);
        season = 2;
        Engine.Store.Write(ProfileKeys.Season, 2);
    }

    /// <summary>The unlock button: loads the video, which is shown as soon as it has loaded.</summary>
    public void LoadAd()
    {
        Engine.Log.Write("Loading Ad: " + PlacementId);
        LoadPlacement();
    }

    public void UnlockWinter() => ShowPlacement();

    protected override void Loaded() => UnlockWinter();

    /// <summary>Any finished video unlocks winter for good and puts the world in winter.</summary>
    protected override void Grant()
    {
        // Also after a scene change: the video was watched, and materials and profile outlive the scene.
        SetWinter();
        UnlockWinterPanel?.Hide();
        unlockwinter = 1;
        Engine.Store.Write(ProfileKeys.UnlockWinter, 1);
        season = 2;
        Engine.Store.Write(ProfileKeys.Season, 2);
    }

    private static void Swap(Material? material, Texture? texture) => material?.SetTexture(Material.MainTex, texture);
}
