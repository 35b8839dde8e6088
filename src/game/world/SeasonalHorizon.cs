using Velotra.Platform;

namespace Velotra.Game.World;

/// <summary>
/// Dresses the land beyond the city for the season the world wears: the fields and hills lie under snow
/// while the shared grass shows its winter texture, whichever scene or button put it there.
/// </summary>
public sealed class SeasonalHorizon : Component, ILateUpdate
{
    /// <summary>The shared grass material whose texture tells the season.</summary>
    public Material? Grass;

    public Texture? WinterGrass;

    /// <summary>Each renderer of the horizon with its summer and winter mesh.</summary>
    public List<(MeshRenderer Renderer, Mesh Summer, Mesh Winter)> Land { get; } = [];

    public bool Winter { get; private set; }

    protected override void Start() => Apply();

    public void LateUpdate() => Apply();

    private void Apply()
    {
        bool winter = Grass is not null && WinterGrass is not null && Grass.GetTexture(Material.MainTex) == WinterGrass;
        Winter = winter;
        for (int i = 0; i < Land.Count; i++)
        {
            var (renderer, summer, snow) = Land[i];
            var mesh = winter ? snow : summer;
            if (renderer.Mesh != mesh)
            {
                renderer.Mesh = mesh;
            }
        }
    }
}
