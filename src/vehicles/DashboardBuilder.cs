/*
 * Creates the scene objects of the driving display and hands them to one DrivingDashboard
 * component, which Build returns. Build finds or makes a canvas, adds that component first, then
 * passes it through the Build methods, which fill its members with the widgets they make. Small
 * helpers such as Widget, PanelAt and Bar do the shared creating, placing and styling. The class
 * keeps only constants and fixed colours, so a second call builds a second, separate dashboard.
 * Texts such as "0", "N" and "0%" are starting values only; nothing here updates them later.
 */
using Velotra.Platform;

namespace Velotra.Vehicles;

/// <summary>
/// Builds the driving dashboard's widgets. Layout in 1920x1080 reference units: steering controls bottom left,
/// speedometer bottom centre with the fuel and damage panel to its left and the gear to its right, pedals
/// bottom right with the interaction button above them, the top button row top right.
/// </summary>
public static class DashboardBuilder
{
    internal static readonly Color Panel = new(0.05f, 0.06f, 0.09f, 0.62f);
    internal static readonly Color ButtonFill = new(0.09f, 0.11f, 0.15f, 0.78f);
    internal static readonly Color Edge = new(1f, 1f, 1f, 0.14f);
    /// <summary>
    /// Shared by the grooves behind the bars, the tilt track and the unlit speed lamps, so a change
    /// here shows in each of those places.
    /// </summary>
    internal static readonly Color Track = new(1f, 1f, 1f, 0.13f);
    internal static readonly Color Accent = new(0.27f, 0.72f, 1f);
    internal static readonly Color Good = new(0.32f, 0.86f, 0.42f);
    internal static readonly Color Warning = new(1f, 0.8f, 0.22f);
    internal static readonly Color Danger = new(1f, 0.32f, 0.26f);
    internal static readonly Color Muted = new(1f, 1f, 1f, 0.6f);

    private const float Margin = 40f;
    /// <summary>
    /// Must stay at 2 or more: BuildGauges divides by Segments - 1 to spread the lamps from one end
    /// of the arc to the other.
    /// </summary>
    private const int Segments = 24;
    /// <summary>
    /// Fits the 300 wide status panel with 20 units free on both sides (20 + 260 + 20). The
    /// dashboard component receives the same number, so the full width of a fill is defined in one
    /// place.
    /// </summary>
    private const float BarWidth = 260f;

    /// <summary>
    /// Creates the dashboard under a canvas: canvasParent's own when it (or a parent) carries one, otherwise a new
    /// canvas object under canvasParent, or at the root when it is null.
    /// </summary>
    public static DrivingDashboard Build(Scene scene, SceneObject? canvasParent = null)
    {
        var canvasObject = canvasParent;
        // A null canvasParent makes the whole expression null, so it takes this branch too. When a
        // canvas is found, canvasObject stays the object passed in, not the ancestor that carries
        // the canvas, and the dashboard becomes its direct child.
        if (canvasParent?.GetComponentInParent<Canvas>() is null)
        {
            canvasObject = scene.Create("DashboardCanvas", canvasParent);
            canvasObject.AddComponent<Canvas>();
        }

        var root = scene.Create("Dashboard", canvasObject);
        var dash = root.AddComponent<DrivingDashboard>();
        dash.BarWidth = BarWidth;

        BuildGauges(scene, dash, root);
        BuildControls(scene, dash, root);

        var top = scene.Create("TopButtons", root);
        var row = top.AddComponent<Image>();
        // The row is a 1200 wide strip held by its top right corner. It has an Image only to give
        // it a rectangle that buttons can be anchored in; the VIEW button takes its right end.
        row.Place(1f, 0f, -30f, 30f, 1200f, 72f);
        Invisible(row);
        dash.TopButtons = top;
        var cam = RowButton(scene, "CameraButton", "VIEW", top, 1f, 0f, 0f, 0f, 170f, 72f);
        cam.OnClick(dash.ChangeCamera);
        dash.CameraButton = cam.Object;

        BuildNoFuelPanel(scene, dash, root);
        // Comes after BuildControls, which has by then assigned the groups for the four steering
        // schemes, so there is something to choose between.
        dash.ShowScheme(VehicleSettings.Of(scene.Engine).mobileController);
        return dash;
    }

    /// <summary>A rounded button with a centred label.</summary>
    internal static Button RowButton(Scene scene, string name, string label, SceneObject parent, float ax, float ay, float x, float y, float w, float h)
    {
        // No click handler is attached here; the caller adds its own to the returned button, as
        // Build does for the camera button.
        var button = Widget<Button>(scene, name, parent, ax, ay, x, y, w, h);
        button.Color = ButtonFill;
        button.Outline = Edge;
        button.Rounding = 16f;
        Label(scene, name + "Label", button.Object, label, 28f);
        return button;
    }

    /// <summary>
    /// Builds the read-only part of the display under one "Gauges" object, so the whole part can be
    /// reached through dash.Gauges. Its three panels stand 24 units above the bottom edge.
    /// </summary>
    private static void BuildGauges(Scene scene, DrivingDashboard dash, SceneObject root)
    {
        var gauges = scene.Create("Gauges", root);
        dash.Gauges = gauges;

        // The speedometer: a big number under an arc of lamps that light up with speed.
        var speedo = PanelAt(scene, "Speedometer", gauges, 0.5f, 1f, 0f, -24f, 460f, 220f, 28f);
        var segments = new Image[Segments];
        var colors = new Color[Segments];
        for (int i = 0; i < Segments; i++)
        {
            // Runs from exactly 0 at the first lamp to exactly 1 at the last, and drives both the
            // lamp's angle and its colour.
            float t = i / (float)(Segments - 1);
            // Spreads the lamps over 124 degrees, centred on straight up: t = 0 gives -62, t = 1
            // gives +62, and neighbours are 124 / 23, about 5.4 degrees, apart.
            float a = (-62f + (124f * t)) * MathF.PI / 180f;
            // The arc's centre is at (230, 242): the middle of the 460 wide panel and 22 units
            // below its 220 high bottom edge. With radius 190 the first lamp lands near (62, 153)
            // and the last near (398, 153), while the top of the arc is at y = 52. Cosine is
            // subtracted because y grows downwards.
            float cx = 230f + (190f * MathF.Sin(a));
            float cy = 242f - (190f * MathF.Cos(a));
            // cx and cy are the lamp's middle, but it is placed by its top left corner, hence the
            // shift by half of 12 by 26. The lamps stay upright; only their positions follow the
            // arc.
            var seg = Widget<Image>(scene, "SpeedSegment" + i, speedo.Object, 0f, 0f, cx - 6f, cy - 13f, 12f, 26f);
            seg.Rounding = 6f;
            seg.RaycastTarget = false;
            segments[i] = seg;
            colors[i] = DrivingDashboard.SegmentColor(scene.Engine.Ui.Palette, t);
        }

        // The two arrays run in parallel: the colour at index i belongs to the lamp at index i,
        // from the low end of the scale to the high end.
        dash.SpeedSegments = segments;
        dash.SegmentColors = colors;
        dash.SegmentOff = Track;
        // Every lamp starts unlit; its lit colour is kept only in the colors array.
        for (int i = 0; i < Segments; i++)
        {
            segments[i].Color = Track;
        }

        var speed = Widget<Text>(scene, "SpeedText", speedo.Object, 0.5f, 0f, 0f, 78f, 260f, 96f);
        speed.FontSize = 88f;
        speed.Value = "0";
        dash.SpeedText = speed;
        var unit = Widget<Text>(scene, "SpeedUnit", speedo.Object, 0.5f, 0f, 0f, 168f, 200f, 34f);
        unit.FontSize = 26f;
        unit.Color = Muted;
        unit.Value = "km/h";

        // The offset 305 is half the speedometer (230), a gap of 15 and half of this panel (60).
        // Change it when either width changes.
        var gearPanel = PanelAt(scene, "GearPanel", gauges, 0.5f, 1f, 305f, -24f, 120f, 130f, 24f);
        var caption = Widget<Text>(scene, "GearCaption", gearPanel.Object, 0.5f, 0f, 0f, 12f, 100f, 28f);
        caption.FontSize = 22f;
        caption.Color = Muted;
        caption.Value = "GEAR";
        var gear = Widget<Text>(scene, "GearText", gearPanel.Object, 0.5f, 0f, 0f, 42f, 100f, 76f);
        gear.FontSize = 68f;
        gear.Value = "N";
        dash.GearText = gear;

        // Mirrors the gear panel's spacing on the other side: 230 + 15 + 150 = 395, with 150 being
        // half of this panel's width.
        var status = PanelAt(scene, "StatusPanel", gauges, 0.5f, 1f, -395f, -24f, 300f, 130f, 24f);
        var fuelLabel = Widget<Text>(scene, "FuelLabel", status.Object, 0f, 0f, 20f, 12f, 160f, 30f);
        fuelLabel.FontSize = 24f;
        fuelLabel.Align = TextAlign.Left;
        fuelLabel.Value = "FUEL";
        dash.FuelFill = Bar(scene, "Fuel", status.Object, 44f, Accent);
        var damageLabel = Widget<Text>(scene, "DamageLabel", status.Object, 0f, 0f, 20f, 68f, 160f, 30f);
        damageLabel.FontSize = 24f;
        damageLabel.Align = TextAlign.Left;
        damageLabel.Value = "DAMAGE";
        // Right aligned and ending at 180 + 100 = 280, which is where the damage bar below it ends
        // too (20 + 260).
        var damageText = Widget<Text>(scene, "DamageText", status.Object, 0f, 0f, 180f, 68f, 100f, 30f);
        damageText.FontSize = 24f;
        damageText.Align = TextAlign.Right;
        damageText.Value = "0%";
        dash.DamageText = damageText;
        dash.DamageFill = Bar(scene, "Damage", status.Object, 100f, Good);
        // Bar returns a fill at full width, which suits the fuel but not an undamaged car. Only
        // the width is cleared; the height of 14 is kept so the fill can grow again.
        dash.DamageFill.Size = dash.DamageFill.Size with { X = 0f };
    }

    /// <summary>
    /// Builds the pedals, the interaction button and the groups of all four steering schemes,
    /// whatever the current setting is. The steering groups share the bottom left corner and would
    /// overlap if shown together.
    /// </summary>
    private static void BuildControls(Scene scene, DrivingDashboard dash, SceneObject root)
    {
        var controls = scene.Create("Controls", root);
        dash.Controls = controls;
        BuildPedals(scene, dash, controls);
        BuildInteractButton(scene, dash, controls);

        // Scheme 0: two steer buttons.
        var touch = scene.Create("TouchSteering", controls);
        dash.TouchSteering = touch;
        dash.SteerLeftButton = SteerButton(scene, "SteerLeftBut", "<", touch, Margin);
        dash.SteerRightButton = SteerButton(scene, "SteerRightBut", ">", touch, Margin + 190f);

        BuildTiltSteering(scene, dash, controls);
        BuildWheelSteering(scene, dash, controls);
        BuildJoystickSteering(scene, dash, controls);
    }

    /// <summary>Pedals bottom right: gas tallest at the edge, brake beside it, handbrake above the brake.</summary>
    private static void BuildPedals(Scene scene, DrivingDashboard dash, SceneObject controls)
    {
        // The offsets form a grid with gaps of 20: the brake column is one pedal width further
        // left (170 + 20 = 190), and the handbrake is one brake height further up (200 + 20 =
        // 220).
        dash.GasButton = Pedal(scene, "GasBut", "GAS", controls, -Margin, -Margin, 170f, 270f, HudRole.GasPedal);
        dash.BrakeButton = Pedal(scene, "BrakeBut", "BRAKE", controls, -Margin - 190f, -Margin, 170f, 200f, HudRole.BrakePedal);
        dash.HandbrakeButton = Pedal(scene, "HandbrakeBut", "HANDBRAKE", controls, -Margin - 190f, -Margin - 220f, 170f, 110f, HudRole.HandbrakePedal);
        dash.GasBut = dash.GasButton.Object;
        dash.BrakeBut = dash.BrakeButton.Object;
        dash.HandbrakeBut = dash.HandbrakeButton.Object;
    }

    private static void BuildInteractButton(Scene scene, DrivingDashboard dash, SceneObject controls)
    {
        // Raised by 300 to clear the 270 high gas pedal by 30 units. The rounding of 75 is half
        // the side, which makes the button a circle.
        var interact = Widget<Button>(scene, "InteractButton", controls, 1f, 1f, -Margin, -Margin - 300f, 150f, 150f);
        interact.Color = ButtonFill;
        interact.Outline = Accent.WithAlpha(0.7f);
        interact.Rounding = 75f;
        Label(scene, "InteractLabel", interact.Object, "ENTER / EXIT", 24f).Margin = 14f;
        // Starts hidden, so other code has to show it when there is something to enter or leave.
        interact.Object.Hide();
        dash.InteractButton = interact.Object;
    }

    /// <summary>Scheme 1: tilt; shows where the steering stands, takes no presses.</summary>
    private static void BuildTiltSteering(Scene scene, DrivingDashboard dash, SceneObject controls)
    {
        var tilt = scene.Create("TiltSteering", controls);
        dash.TiltSteering = tilt;
        var tiltPanel = PanelAt(scene, "TiltPanel", tilt, 0f, 1f, Margin, -Margin, 340f, 110f, 24f);
        var tiltCaption = Widget<Text>(scene, "TiltCaption", tiltPanel.Object, 0.5f, 0f, 0f, 10f, 300f, 30f);
        tiltCaption.FontSize = 22f;
        tiltCaption.Color = Muted;
        tiltCaption.Value = "TILT";
        var track = Widget<Image>(scene, "TiltTrack", tiltPanel.Object, 0.5f, 0f, 0f, 62f, 280f, 12f);
        track.Color = Track;
        track.Rounding = 6f;
        track.RaycastTarget = false;
        var centre = Widget<Image>(scene, "TiltCentre", track.Object, 0.5f, 0.5f, 0f, 0f, 4f, 24f);
        centre.Color = Muted;
        centre.RaycastTarget = false;
        var marker = Widget<Image>(scene, "TiltMarker", track.Object, 0.5f, 0.5f, 0f, 0f, 30f, 30f);
        marker.Color = Accent;
        marker.Rounding = 15f;
        marker.RaycastTarget = false;
        dash.TiltMarker = marker;
        // How far the marker's middle may move from the centre: half the 280 wide track less half
        // the 30 wide marker, so 125. At that limit the marker's edge meets the track's end. Both
        // numbers are repeated from the widgets above and must change with them.
        dash.TiltTrackHalfWidth = 140f - 15f;
    }

    /// <summary>Scheme 2: a wheel turned by dragging round it; the marker on the rim shows the turn.</summary>
    private static void BuildWheelSteering(Scene scene, DrivingDashboard dash, SceneObject controls)
    {
        var wheelGroup = scene.Create("WheelSteering", controls);
        dash.WheelSteering = wheelGroup;
        // A Button, so that it receives the drag. The hub and the marker on top of it are no
        // raycast targets, which lets a press on them reach the wheel.
        var wheel = Widget<Button>(scene, "SteeringWheel", wheelGroup, 0f, 1f, Margin, -Margin, 320f, 320f);
        wheel.Color = Panel;
        wheel.Outline = new Color(1f, 1f, 1f, 0.35f);
        wheel.Rounding = 160f;
        wheel.PressedTint = Color.White;
        var hub = Widget<Image>(scene, "WheelHub", wheel.Object, 0.5f, 0.5f, 0f, 0f, 110f, 110f);
        hub.Color = ButtonFill;
        hub.Outline = Edge;
        hub.Rounding = 55f;
        hub.RaycastTarget = false;
        // Starts at the top of the wheel, the straight-ahead position. Its middle is 130 from the
        // wheel's centre and its radius is 20, so it stays 10 units inside the 160 radius rim.
        var rimMarker = Widget<Image>(scene, "WheelMarker", wheel.Object, 0.5f, 0.5f, 0f, -130f, 40f, 40f);
        rimMarker.Color = Accent;
        rimMarker.Rounding = 20f;
        rimMarker.RaycastTarget = false;
        dash.SteeringWheel = wheel;
        dash.WheelMarker = rimMarker;
    }

    /// <summary>Scheme 3: a stick: across steers, up is throttle, down is brake.</summary>
    private static void BuildJoystickSteering(Scene scene, DrivingDashboard dash, SceneObject controls)
    {
        var stickGroup = scene.Create("JoystickSteering", controls);
        dash.JoystickSteering = stickGroup;
        var stickBase = Widget<Button>(scene, "JoystickBase", stickGroup, 0f, 1f, Margin, -Margin, 300f, 300f);
        stickBase.Color = Panel;
        stickBase.Outline = new Color(1f, 1f, 1f, 0.3f);
        stickBase.Rounding = 150f;
        stickBase.PressedTint = Color.White;
        // Rests in the middle of the base and lets presses through to it. With radii of 65 and
        // 150, the knob can move 85 units before its edge reaches the base's edge.
        var knob = Widget<Image>(scene, "JoystickKnob", stickBase.Object, 0.5f, 0.5f, 0f, 0f, 130f, 130f);
        knob.Color = Accent.WithAlpha(0.85f);
        knob.Rounding = 65f;
        knob.RaycastTarget = false;
        dash.JoystickBase = stickBase;
        dash.JoystickKnob = knob;
    }

    /// <summary>
    /// Builds the "No fuel" message on top of PanelAt's defaults, making it more opaque and able to
    /// catch presses, and leaves it hidden.
    /// </summary>
    private static void BuildNoFuelPanel(Scene scene, DrivingDashboard dash, SceneObject root)
    {
        // Under the mirror strip at the top centre, above the speedometer.
        var panel = PanelAt(scene, "NoFuelPanel", root, 0.5f, 0.5f, 0f, -40f, 640f, 330f, 28f);
        panel.Color = new Color(0.05f, 0.06f, 0.09f, 0.88f);
        panel.Outline = Danger.WithAlpha(0.6f);

        // The panel is modal: it catches the pointer so nothing behind it is pressed by mistake.
        panel.RaycastTarget = true;
        var title = Widget<Text>(scene, "NoFuelTitle", panel.Object, 0.5f, 0f, 0f, 44f, 560f, 84f);
        title.FontSize = 64f;
        title.Color = Danger;
        title.Object.AddComponent<HudColor>().Role = HudRole.Danger;
        title.Value = "No fuel";
        // An empty, invisible strip near the panel's bottom edge. No buttons are made here; the
        // strip is handed to the dashboard as the parent for them.
        var buttons = Widget<Image>(scene, "NoFuelButtons", panel.Object, 0.5f, 1f, 0f, -40f, 528f, 100f);
        Invisible(buttons);
        dash.NoFuelPanel = panel.Object;
        dash.NoFuelButtons = buttons.Object;
        panel.Object.Hide();
    }

    /// <summary>
    /// Creates a named child, adds the widget component and places it. ax and ay pick a point of
    /// the parent, from 0, 0 at the top left to 1, 1 at the bottom right, and x and y shift from
    /// there with y downwards. Widgets anchored to the right or bottom therefore need negative
    /// offsets to move inwards: the gas pedal at 1, 1 with -40, -40 sits 40 units in from both
    /// edges.
    /// </summary>
    private static T Widget<T>(Scene scene, string name, SceneObject parent, float ax, float ay, float x, float y, float w, float h)
        where T : Widget, new()
    {
        var w2 = scene.Create(name, parent).AddComponent<T>();
        w2.Place(ax, ay, x, y, w, h);
        return w2;
    }

    /// <summary>
    /// The common look of the gauge panels. A caller that wants another look or wants presses
    /// caught, as BuildNoFuelPanel does, must set it after this returns.
    /// </summary>
    private static Image PanelAt(Scene scene, string name, SceneObject parent, float ax, float ay, float x, float y, float w, float h, float rounding)
    {
        var panel = Widget<Image>(scene, name, parent, ax, ay, x, y, w, h);
        panel.Color = Panel;
        panel.Outline = Edge;
        panel.Rounding = rounding;

        // Gauges are for looking at: a press on them reaches the world behind (camera drags).
        panel.RaycastTarget = false;
        return panel;
    }

    /// <summary>
    /// Needs no Place call, unlike the other widgets, because the text stretches over its parent.
    /// The text is returned so that callers can still set a margin.
    /// </summary>
    private static Text Label(Scene scene, string name, SceneObject parent, string value, float size)
    {
        var text = scene.Create(name, parent).AddComponent<Text>();
        text.Stretch = true;
        text.Value = value;
        text.FontSize = size;
        return text;
    }

    /// <summary>
    /// Makes a groove and a fill inside it, and returns only the fill, whose width shows the value.
    /// </summary>
    private static Image Bar(Scene scene, string name, SceneObject parent, float y, Color fill)
    {
        var track = Widget<Image>(scene, name + "Track", parent, 0f, 0f, 20f, y, BarWidth, 14f);
        track.Color = Track;
        track.Rounding = 7f;
        track.RaycastTarget = false;
        // Anchored to the groove's left edge, so a smaller width shortens the bar from the right:
        // 130 would show one half.
        var bar = Widget<Image>(scene, name + "Fill", track.Object, 0f, 0.5f, 0f, 0f, BarWidth, 14f);
        bar.Color = fill;
        bar.Rounding = 7f;
        bar.RaycastTarget = false;
        return bar;
    }

    /// <summary>
    /// Makes a pedal anchored to the bottom right corner, coloured by its role in the interface's
    /// palette.
    /// </summary>
    private static Button Pedal(Scene scene, string name, string label, SceneObject parent, float x, float y, float w, float h, HudRole role)
    {
        var pedal = Widget<Button>(scene, name, parent, 1f, 1f, x, y, w, h);
        pedal.Color = HudColors.Of(scene.Engine.Ui.Palette, role).WithAlpha(0.85f);
        // Keeps the role and opacity on the object as well. The 0.85 here has to match the one
        // used for the colour above, or the component would describe a different look from the one
        // the pedal starts with.
        var colour = pedal.Object.AddComponent<HudColor>();
        colour.Role = role;
        colour.Alpha = 0.85f;
        pedal.Outline = Edge;
        pedal.Rounding = 22f;
        pedal.PressedTint = new Color(0.7f, 0.7f, 0.7f);
        Label(scene, name + "Label", pedal.Object, label, 28f).Margin = 10f;
        return pedal;
    }

    /// <summary>
    /// Makes a round steering button, its rounding being half its side. The height above the bottom
    /// edge is fixed, so the two buttons line up and differ only in x.
    /// </summary>
    private static Button SteerButton(Scene scene, string name, string glyph, SceneObject parent, float x)
    {
        var button = Widget<Button>(scene, name, parent, 0f, 1f, x, -Margin, 170f, 170f);
        button.Color = ButtonFill;
        button.Outline = Edge;
        button.Rounding = 85f;
        Label(scene, name + "Label", button.Object, glyph, 96f);
        return button;
    }

    /// <summary>
    /// Turns an image into a bare layout rectangle: nothing is drawn and presses pass through. Only
    /// the area itself is changed, so buttons placed in it keep their own settings.
    /// </summary>
    private static void Invisible(Image area)
    {
        area.Color = Color.Clear;
        area.RaycastTarget = false;
    }
}
