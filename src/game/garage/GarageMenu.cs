using System.Numerics;
using Velotra.Game.Ui;
using Velotra.Platform;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.Garage;

/// <summary>
/// The garage's options (sound, controls, quit) and its way back: Esc or B closes whatever is open on top,
/// in order, and with nothing open opens the options.
/// </summary>
public sealed class GarageMenu : Component
{
    /// <summary>What Back closes, first the topmost: sound page, controls, options, level list, tuning panel.</summary>
    public List<SceneObject> Closables { get; } = [];

    public SceneObject? OptionsPanel;

    public SceneObject? SoundPage;

    /// <summary>
    /// Panels that open over the garage's buttons (daily reward, About, level list, tuning panel): drawn over
    /// every button added after them, the first on top, as Back closes them.
    /// </summary>
    public List<SceneObject> OverButtons { get; } = [];

    /// <summary>The menu whose loading covers stay over everything.</summary>
    public CarSelectMenu? Menu;

    /// <summary>Parts built later (rewards, options, seasons) add buttons to the same canvas: the panels go after them, the covers last.</summary>
    protected override void Start()
    {
        for (int i = OverButtons.Count - 1; i >= 0; i--)
        {
            ToFront(OverButtons[i]);
        }

        ToFront(Menu?.BlackScreen);
        ToFront(Menu?.LoadingScreen);
    }

    /// <summary>Moves the object's branch of its canvas (the child of the canvas holding it) after its siblings.</summary>
    private static void ToFront(SceneObject? o)
    {
        while (o?.Parent is { } up && up.GetComponent<Canvas>() is null)
        {
            o = up;
        }

        var parent = o?.Parent;
        if (o is null || parent is null)
        {
            return;
        }

        o.SetParent(null);
        o.SetParent(parent);
    }

    public void OpenOptions()
    {
        OptionsPanel?.Show();
        SoundPage?.Hide();
    }

    public void CloseOptions() => OptionsPanel?.Hide();

    public void ShowSound() => SoundPage?.Show();

    public void ShowControls()
    {
        CloseOptions();
        Scene.FindFirst<ControlsHelp>()?.Open();
    }

    public void Quit() => Engine.Quit();

    public void Back()
    {
        for (int i = 0; i < Closables.Count; i++)
        {
            if (Closables[i].ActiveInHierarchy)
            {
                Closables[i].Hide();
                return;
            }
        }

        OpenOptions();
    }
}

/// <summary>Builds the garage's options button, quit button, options panel, controls panel and keyboard navigation.</summary>
public static class GarageMenuBuilder
{
    public static GarageMenu Build(Scene scene, SceneObject canvas, CarSelectMenu menu, IReadOnlyList<SceneObject> closables)
    {
        var host = scene.Create("GarageMenu");
        var garage = host.AddComponent<GarageMenu>();

        // The left column, under the money and the daily reward, narrow enough to clear the tuning panel.
        Button(scene, "GarageOptionsButton", canvas, "OPTIONS", TopLeft, new Vector2(30f, 230f), new Vector2(170f, 72f), garage.OpenOptions, fontSize: 30f);
        Button(scene, "GarageQuitButton", canvas, "QUIT", TopLeft, new Vector2(30f, 314f), new Vector2(170f, 72f), garage.Quit, fontSize: 30f);

        var help = host.AddComponent<ControlsHelp>();
        help.ShowOnFirstRun = false;
        help.HoldsTime = false;
        help.EnterCloses = false;

        // On the modal layer, above every button the garage's other parts add to its canvas.
        var panel = FullScreen(scene, "GarageOptionsPanel", ModalLayer.Of(scene), new Color(0f, 0f, 0f, 0.6f)).Object;
        var box = Panel(scene, "GarageOptionsBox", panel, Middle, Vector2.Zero, new Vector2(1100f, 760f), PanelColor, 28f).Object;
        Label(scene, "GarageOptionsTitle", box, "OPTIONS", TopCenter, new Vector2(0f, 24f), new Vector2(800f, 80f), 60f);
        var entries = new (string Name, string Caption, Action Act)[]
        {
            ("GarageSound", "SOUND", garage.ShowSound),
            ("GarageControls", "CONTROLS", garage.ShowControls),
            ("GarageQuit", "QUIT", garage.Quit),
            ("GarageOptionsBack", "BACK", garage.CloseOptions),
        };
        for (int i = 0; i < entries.Length; i++)
        {
            var (name, caption, act) = entries[i];
            Button(scene, name, box, caption, TopCenter, new Vector2(0f, 130f + (i * 112f)), new Vector2(420f, 92f), act, i == entries.Length - 1 ? Accent : null, 40f);
        }

        ReadabilityOptions.Build(scene, box, 40f, 130f + (entries.Length * 112f) + 8f, captionWidth: 180f);
        garage.OptionsPanel = panel;
        garage.SoundPage = SoundPageBuilder.Build(scene, box, new Vector2(1100f, 760f), sliderWidth: 420f);
        panel.Hide();

        // Drawn over the options, and reached the same way from the city.
        ControlsHelpBuilder.Build(scene, help);

        garage.Closables.Add(garage.SoundPage);
        garage.Closables.Add(help.Panel!);
        garage.Closables.Add(panel);
        garage.Closables.AddRange(closables);
        garage.OverButtons.AddRange(closables);
        garage.Menu = menu;

        var nav = host.AddComponent<KeyboardNavigation>();
        nav.Back = garage.Back;
        AddArrows(nav.BackArrows, menu.Back1, menu.Back2, menu.Back3);
        AddArrows(nav.NextArrows, menu.Next2, menu.Next3, menu.Next4);
        BuildRing(scene, nav);
        return garage;
    }

    /// <summary>The focus ring, on a canvas of its own above every other.</summary>
    public static void BuildRing(Scene scene, KeyboardNavigation nav)
    {
        var ringCanvas = Canvas(scene, "FocusRingCanvas", sortOrder: 1000);
        for (int i = 0; i < 3; i++)
        {
            var ring = scene.Create("FocusRing" + (i + 1), ringCanvas).AddComponent<Image>();
            ring.Color = Color.Clear;
            ring.Outline = i == 1 ? Color.White : Accent;
            ring.RaycastTarget = false;
            ring.Enabled = false;
            nav.Ring.Add(ring);
        }
    }

    private static void AddArrows(List<Button> into, params SceneObject?[] arrows)
    {
        foreach (var a in arrows)
        {
            if (a?.GetComponent<Button>() is { } b)
            {
                into.Add(b);
            }
        }
    }
}
