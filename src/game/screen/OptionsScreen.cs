using System.Numerics;
using Velotra.Game.Profile;
using Velotra.Game.Ui;
using Velotra.Platform;
using Velotra.Vehicles;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.Screen;

/// <summary>
/// Opens and closes the options panel from its button and Esc (or the gamepad's Start), pausing the game
/// behind it, and marks the choices in effect.
/// </summary>
public sealed class OptionsScreen : Component, IUpdate
{
    private readonly List<(Button Button, Func<bool> Active)> _marks = [];

    public SceneObject? Panel;

    public SceneObject? VehiclesPage;

    public SceneObject? SoundPage;

    public bool IsOpen => Panel is not null && Panel.ActiveSelf;

    /// <summary>Called each time the panel opens (the keyboard's focus goes to RESUME).</summary>
    public Action? Opened;

    /// <summary>Rows that other parts add to the panel after it is built would draw over its pages: the pages go last.</summary>
    protected override void Start()
    {
        BringToFront(VehiclesPage);
        BringToFront(SoundPage);
    }

    private static void BringToFront(SceneObject? page)
    {
        var parent = page?.Parent;
        if (page is null || parent is null)
        {
            return;
        }

        page.SetParent(null);
        page.SetParent(parent);
    }

    public void Open()
    {
        if (Panel is null)
        {
            return;
        }

        Panel.SetActive(true);
        VehiclesPage?.SetActive(false);
        SoundPage?.SetActive(false);
        Engine.Time.TimeScale = 0f;
        RefreshMarks();
        Opened?.Invoke();
    }

    public void Close()
    {
        Panel?.SetActive(false);
        Engine.Time.TimeScale = 1f;
    }

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    public void ShowVehicles() => VehiclesPage?.SetActive(true);

    public void HideVehicles() => VehiclesPage?.SetActive(false);

    public void ShowSound() => SoundPage?.SetActive(true);

    /// <summary>Hides the vehicles or sound page if one is shown; false when the options' main page shows.</summary>
    private bool CloseSubPage()
    {
        bool closed = false;
        foreach (var page in (ReadOnlySpan<SceneObject?>)[SoundPage, VehiclesPage])
        {
            if (page is { ActiveSelf: true })
            {
                page.SetActive(false);
                closed = true;
            }
        }

        return closed;
    }

    /// <summary>Leaves the options for the controls panel.</summary>
    public void ShowControls()
    {
        Close();
        Scene.FindFirst<ControlsHelp>()?.Open();
    }

    /// <summary>Highlights a button while its choice is the one in effect.</summary>
    public void Mark(Button button, Func<bool> active) => _marks.Add((button, active));

    public void Update()
    {
        var input = Engine.Input;
        // Esc and B go back one level (a page of the options to the options, the options to the game); Start
        // opens and closes the whole panel.
        bool back = input.KeyDown(Key.Escape) || input.PadDown(PadButton.East);
        if (IsOpen && back && CloseSubPage())
        {
            back = false;
        }
        else if (!IsOpen && back && Scene.FindFirst<ControlsHelp>() is { IsOpen: true } help)
        {
            // The controls table is on top: back closes it alone.
            help.Close();
        }
        else if (input.KeyDown(Key.Escape) || input.PadDown(PadButton.Start))
        {
            Toggle();
        }
        else if (IsOpen && back)
        {
            Close();
        }

        if (IsOpen)
        {
            RefreshMarks();
        }
    }

    private void RefreshMarks()
    {
        for (int i = 0; i < _marks.Count; i++)
        {
            var (button, active) = _marks[i];
            button.Color = active() ? Accent : ButtonColor;
        }
    }
}

/// <summary>Builds the options panel of the city and wires it to its <see cref="OptionsMenu"/>.</summary>
public static class OptionsScreenBuilder
{
    /// <summary>The options' box, and the pages that open over it.</summary>
    private static readonly Vector2 BoxSize = new(1500f, 1000f);

    /// <param name="openButton">The on-screen button that opens the panel.</param>
    /// <param name="camera">The object whose camera's far clip follows the graphics preset.</param>
    /// <param name="mapObjects">Ten objects with renderers whose shadows follow the preset.</param>
    /// <param name="vehicleNames">The names the vehicles page shows, in the order of the package's templates.</param>
    public static OptionsMenu Build(Scene scene, Button openButton, SceneObject camera, IReadOnlyList<SceneObject> mapObjects, IReadOnlyList<string>? vehicleNames = null)
    {
        var host = scene.Create("OptionsMenu");
        var menu = host.AddComponent<OptionsMenu>();
        var screen = host.AddComponent<OptionsScreen>();
        WireGraphicsTargets(menu, camera, mapObjects);
        openButton.OnClick(screen.Open);

        // Full screen on the modal layer: nothing added to the driving screen later draws over it or takes its clicks.
        var panel = FullScreen(scene, "OptionsPanel", ModalLayer.Of(scene), new Color(0f, 0f, 0f, 0.6f));
        screen.Panel = panel.Object;
        var box = Panel(scene, "OptionsBox", panel.Object, Middle, Vector2.Zero, BoxSize, PanelColor, 28f);
        var b = box.Object;
        Label(scene, "OptionsTitle", b, "OPTIONS", TopCenter, new Vector2(0f, 24f), new Vector2(800f, 80f), 60f);

        BuildChoiceRows(scene, b, menu, screen);
        BuildTrafficButton(scene, b, menu);

        // Beside the title, clear of the rows below.
        Button(scene, "OptionsControls", b, "CONTROLS", TopLeft, new Vector2(40f, 30f), new Vector2(230f, 72f), screen.ShowControls, fontSize: 32f);
        Button(scene, "OptionsSound", b, "SOUND", TopRight, new Vector2(-40f, 30f), new Vector2(230f, 72f), screen.ShowSound, fontSize: 32f);

        var settings = VehicleSettings.Of(scene.Engine);
        Row(scene, b, "Tilt sensitivity", 480f);
        menu.SliderGyro = SliderAt(scene, b, "SliderGyro", 480f, settings.gyroSensitivity, menu.SetGyroSensitivity);
        Row(scene, b, "Button sensitivity", 570f);
        menu.SliderButton = SliderAt(scene, b, "SliderButton", 570f, settings.UIButtonSensitivity, menu.SetButtonsSensitivity);
        // Below the season's row, which the seasons add at 660.
        ReadabilityOptions.Build(scene, b, 70f, 760f);

        BuildActionButtons(scene, b, menu, screen);
        screen.VehiclesPage = BuildVehiclesPage(scene, b, menu, screen, vehicleNames ?? []);
        screen.SoundPage = SoundPageBuilder.Build(scene, b, BoxSize);
        panel.Object.SetActive(false);
        return menu;
    }

    /// <summary>The camera and the ten map objects the graphics preset works on; missing ones stay empty.</summary>
    private static void WireGraphicsTargets(OptionsMenu menu, SceneObject camera, IReadOnlyList<SceneObject> mapObjects)
    {
        menu.Cam = camera;
        SceneObject?[] maps = [.. mapObjects, .. new SceneObject?[Math.Max(0, 10 - mapObjects.Count)]];
        menu.MapObject1 = maps[0];
        menu.MapObject2 = maps[1];
        menu.MapObject3 = maps[2];
        menu.MapObject4 = maps[3];
        menu.MapObject5 = maps[4];
        menu.MapObject6 = maps[5];
        menu.MapObject7 = maps[6];
        menu.MapObject8 = maps[7];
        menu.MapObject9 = maps[8];
        menu.MapObject10 = maps[9];
    }

    /// <summary>The controls, graphics and driving rows, each choice marked while it is the one in use.</summary>
    private static void BuildChoiceRows(Scene scene, SceneObject b, OptionsMenu menu, OptionsScreen screen)
    {
        var settings = VehicleSettings.Of(scene.Engine);
        var quality = scene.Engine.Quality;

        Row(scene, b, "Controls", 150f);
        screen.Mark(Choice(scene, b, "ControlsButtons", "BUTTONS", 0, 150f, menu.SetButtons), () => settings.mobileController == 0);
        screen.Mark(Choice(scene, b, "ControlsWheel", "WHEEL", 1, 150f, menu.SetSteeringWheel), () => settings.mobileController == 2);
        screen.Mark(Choice(scene, b, "ControlsTilt", "TILT", 2, 150f, menu.SetGyro), () => settings.mobileController == 1);
        screen.Mark(Choice(scene, b, "ControlsJoystick", "JOYSTICK", 3, 150f, () => menu.SetMobileController(3)), () => settings.mobileController == 3);

        Row(scene, b, "Graphics", 260f);
        screen.Mark(Choice(scene, b, "GraphicsLow", "LOW", 0, 260f, () => menu.SetLowGraphics(0)), () => quality.Level == 0);
        screen.Mark(Choice(scene, b, "GraphicsMedium", "MEDIUM", 1, 260f, () => menu.SetMediumGraphics(1)), () => quality.Level == 1);
        screen.Mark(Choice(scene, b, "GraphicsHigh", "HIGH", 2, 260f, () => menu.SetHighGraphics(2)), () => quality.Level == 2);

        Row(scene, b, "Driving", 370f);
        screen.Mark(Choice(scene, b, "DrivingGrip", "GRIP", 0, 370f, () => menu.SetGripMode(0)), () => settings.behaviorSelectedIndex == 0);
        screen.Mark(Choice(scene, b, "DrivingDrift", "DRIFT", 1, 370f, () => menu.SetDriftMode(1)), () => settings.behaviorSelectedIndex == 1);
    }

    /// <summary>The traffic density, on the free half of the season row: each press takes the next, off to busy.</summary>
    private static void BuildTrafficButton(Scene scene, SceneObject b, OptionsMenu menu)
    {
        var traffic = scene.Engine.Settings.Traffic;
        string[] densities = ["TRAFFIC: OFF", "TRAFFIC: LIGHT", "TRAFFIC: NORMAL", "TRAFFIC: BUSY"];
        var density = Button(scene, "TrafficDensity", b, densities[traffic.DensityLevel], TopLeft, new Vector2(520f + (2 * 235f), 660f), new Vector2(450f, 84f), fontSize: 34f);
        density.OnClick(() =>
        {
            menu.SetTraffic((traffic.DensityLevel + 1) % densities.Length);
            density.GetComponent<Text>()!.Value = densities[traffic.DensityLevel];
        });
    }

    private static void BuildActionButtons(Scene scene, SceneObject b, OptionsMenu menu, OptionsScreen screen)
    {
        var actions = new (string Name, string Caption, Action Act)[]
        {
            ("OptionsResume", "RESUME", screen.Close),
            ("OptionsVehicles", "VEHICLES", screen.ShowVehicles),
            ("OptionsRestart", "RESTART", menu.RestartScene),
            ("OptionsGarage", "GARAGE", menu.BackMainMenu),
            ("OptionsQuit", "QUIT", menu.Quit),
        };
        for (int i = 0; i < actions.Length; i++)
        {
            var (name, caption, act) = actions[i];
            Button(scene, name, b, caption, BottomCenter, new Vector2(-560f + (i * 280f), -40f), new Vector2(250f, 100f), act, i == 0 ? Accent : null, 40f);
        }
    }

    private static SceneObject BuildVehiclesPage(Scene scene, SceneObject box, OptionsMenu menu, OptionsScreen screen, IReadOnlyList<string> names)
    {
        var page = Panel(scene, "VehiclesPage", box, Middle, Vector2.Zero, BoxSize, new Color(0.06f, 0.07f, 0.09f, 1f), 28f);
        Label(scene, "VehiclesTitle", page.Object, "VEHICLES", TopCenter, new Vector2(0f, 24f), new Vector2(800f, 80f), 60f);
        var list = page.Object.AddComponent<VehicleList>();
        list.Menu = menu;
        list.Screen = screen;
        list.Page = page.Object;
        list.Names = names;
        Button(scene, "VehiclesBack", page.Object, "BACK", BottomCenter, new Vector2(0f, -40f), new Vector2(300f, 100f), screen.HideVehicles, fontSize: 40f);
        page.Object.SetActive(false);
        return page.Object;
    }

    private static void Row(Scene scene, SceneObject box, string caption, float y) =>
        Label(scene, "Row" + caption.Replace(" ", "", StringComparison.Ordinal), box, caption, TopLeft, new Vector2(70f, y), new Vector2(420f, 80f), 40f, TextAlign.Left);

    private static Button Choice(Scene scene, SceneObject box, string name, string caption, int column, float y, Action act) =>
        Button(scene, name, box, caption, TopLeft, new Vector2(520f + (column * 235f), y), new Vector2(215f, 84f), act, fontSize: 34f);

    private static SceneObject SliderAt(Scene scene, SceneObject box, string name, float y, float value, Action changed)
    {
        var o = scene.Create(name, box);
        var s = o.AddComponent<Slider>();
        s.Place(0f, 0f, 520f, y + 22f, 900f, 40f);
        s.Min = 0.2f;
        s.Max = 2f;
        s.Value = value;
        s.Color = new Color(0.25f, 0.27f, 0.32f);
        s.FillColor = Accent;
        s.Rounding = 20f;
        s.OnValueChanged = changed;
        return o;
    }
}

/// <summary>
/// The vehicles page: one button per template of the package, each spawning that vehicle. Garage cars that
/// are still locked there show as locked and cannot be taken.
/// </summary>
public sealed class VehicleList : Component
{
    public OptionsMenu? Menu;
    public OptionsScreen? Screen;
    public SceneObject? Page;

    /// <summary>The shown names, by template index; a template without one shows its object's name.</summary>
    public IReadOnlyList<string> Names = [];

    /// <summary>Whether the template at an index is a garage car still locked in the profile (cars 2 and 3).</summary>
    public bool IsLocked(int index) => index switch
    {
        1 => Engine.Store.Read(ProfileKeys.Locked2) != 1,
        2 => Engine.Store.Read(ProfileKeys.Locked3) != 1,
        _ => false,
    };

    protected override void Start()
    {
        var manager = Scene.FindFirst<VehicleSceneManager>();
        if (manager is null || Menu is null || Page is null)
        {
            return;
        }

        // Built once the scene's templates exist; the list is scene content, not per frame.
        for (int i = 0; i < manager.Templates.Count; i++)
        {
            int index = i;
            int col = i % 4;
            int row = i / 4;
            string name = i < Names.Count ? Names[i] : manager.Templates[i].Name;
            bool locked = IsLocked(i);
            var button = Button(Scene, "Spawn" + (i + 1), Page, locked ? name + " (LOCKED)" : name, TopCenter, new Vector2(-540f + (col * 360f), 150f + (row * 130f)), new Vector2(330f, 110f), () =>
            {
                if (IsLocked(index))
                {
                    return;
                }

                Menu.SelectVehicle(index);
                Menu.Spawn();
                Screen?.Close();
            }, fontSize: 32f);
            if (locked)
            {
                // Looks as out of reach as it is.
                button.Interactable = false;
                button.Color = ButtonColor.WithAlpha(0.4f);
            }
        }
    }
}
