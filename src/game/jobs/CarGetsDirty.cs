using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>
/// A dirt zone: anything driving in puts the dirt texture on the body material of the car being driven
/// (glossiness 0.5); <see cref="Reset"/> cleans every body material it dirtied. Cars 1 to 4 follow
/// "carsel"; a vehicle of the full tuning shops has its own body material dirtied.
/// </summary>
public sealed class CarGetsDirty : Component, ITriggerHandler
{
    public const float DirtyGloss = 0.5f;
    public const float CleanGloss = 1f;

    public Texture? Dirt;
    public Material? RS3Mat;
    public Material? BMWMat;
    public Material? GClassMat;
    public Material? LamboMat;

    /// <summary>Finds the body material of the car the player drives when it is none of cars 1 to 4.</summary>
    public Func<SceneObject, Material?>? OtherBodyOf;

    // Materials of other vehicles dirtied in this scene, cleaned with the four.
    private readonly List<Material> _others = [];

    public void OnTriggerEnter(Collider other)
    {
        var body = DrivenBody();
        if (body is null)
        {
            return;
        }

        body.SetTexture(Material.MainTex, Dirt);
        body.SetFloat(Material.Glossiness, DirtyGloss);
    }

    public void OnTriggerExit(Collider other)
    {
    }

    public void Reset()
    {
        ReadOnlySpan<Material?> four = [RS3Mat, BMWMat, GClassMat, LamboMat];
        foreach (var m in four)
        {
            m?.SetTexture(Material.MainTex, null);
        }

        foreach (var m in _others)
        {
            m.SetTexture(Material.MainTex, null);
        }

        foreach (var m in four)
        {
            m?.SetFloat(Material.Glossiness, CleanGloss);
        }

        foreach (var m in _others)
        {
            m.SetFloat(Material.Glossiness, CleanGloss);
        }
    }

    private Material? DrivenBody()
    {
        var car = Scene.FindWithTag(CityTags.Player);
        if (car is not null && OtherBodyOf?.Invoke(car) is { } own && !IsOneOfTheFour(own))
        {
            if (!_others.Contains(own))
            {
                _others.Add(own);
            }

            return own;
        }

        return Engine.Store.Read(ProfileKeys.CarSel) switch
        {
            1 => RS3Mat,
            2 => BMWMat,
            3 => GClassMat,
            4 => LamboMat,
            _ => null,
        };
    }

    private bool IsOneOfTheFour(Material m) => m == RS3Mat || m == BMWMat || m == GClassMat || m == LamboMat;
}
