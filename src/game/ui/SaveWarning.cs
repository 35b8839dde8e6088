using System.Numerics;
using Velotra.Platform;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.Ui;

/// <summary>
/// A strip at the top of the screen, shown while the profile cannot save (a read-only run, a folder that
/// cannot be written, a full disk, another program holding the file) and hidden once saving works again.
/// </summary>
public sealed class SaveWarning : Component, IUpdate
{
    public const string Prefix = "Progress will not be saved: ";

    private string? _shown;

    public SceneObject? Banner;
    public Text? Message;

    /// <summary>Adds the warning's canvas, above every other one, to the scene.</summary>
    public static SaveWarning Build(Scene scene)
    {
        var canvas = Canvas(scene, "SaveWarningCanvas", sortOrder: 1000);
        var warning = canvas.AddComponent<SaveWarning>();
        var banner = Panel(scene, "SaveWarningBanner", canvas, TopCenter, new Vector2(0f, 0f), new Vector2(1100f, 42f), new Color(0.55f, 0.08f, 0.06f, 0.9f), rounding: 10f);
        banner.RaycastTarget = false;
        warning.Banner = banner.Object;
        warning.Message = Label(scene, "SaveWarningText", banner.Object, "", Middle, Vector2.Zero, new Vector2(1080f, 40f), 28f);
        banner.Object.SetActive(false);
        return warning;
    }

    protected override void Start() => Update();

    public void Update()
    {
        var problem = Engine.Store.SaveProblem;
        if (ReferenceEquals(problem, _shown))
        {
            return;
        }

        _shown = problem;
        if (problem is not null && Message is not null)
        {
            Message.Value = Prefix + problem;
        }

        Banner?.SetActive(problem is not null);
    }
}
