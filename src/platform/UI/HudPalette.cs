namespace Velotra.Platform;

/// <summary>The colours of the screen's signals (the settings' Screen.Palette).</summary>
public enum HudPalette
{
    Standard,

    /// <summary>Told apart without red against green: blue, orange, yellow and purple after Okabe and Ito.</summary>
    ColorBlind,
}

/// <summary>What a colour of the screen says; each palette gives every role its colour.</summary>
public enum HudRole
{
    /// <summary>All well: a full damage bar, a paid speed camera.</summary>
    Good,
    Warning,

    /// <summary>Trouble: a wrecked car, an empty tank, too slow for the camera, the dry tank's panel.</summary>
    Danger,

    /// <summary>The gauges' own colour: the speed lamps, the fuel bar.</summary>
    Gauge,
    GasPedal,
    BrakePedal,
    HandbrakePedal,

    /// <summary>The patient on the GPS map and in the city.</summary>
    Pickup,

    /// <summary>The hospital's drop-off on the GPS map and in the city.</summary>
    DropOff,
}

public static class HudColors
{
    private static readonly Color[] Standard =
    [
        new(0.32f, 0.86f, 0.42f),
        new(1f, 0.8f, 0.22f),
        new(1f, 0.32f, 0.26f),
        new(0.27f, 0.72f, 1f),
        new(0.17f, 0.58f, 0.31f),
        new(0.7f, 0.2f, 0.2f),
        new(0.84f, 0.54f, 0.16f),
        new(0.95f, 0.12f, 0.1f),
        new(1f, 0.78f, 0.1f),
    ];

    // Okabe and Ito's palette: no two roles that must differ lie on one red-green confusion line.
    private static readonly Color[] Safe =
    [
        new(0.34f, 0.71f, 0.91f),
        new(0.94f, 0.89f, 0.26f),
        new(0.84f, 0.37f, 0f),
        new(0.8f, 0.8f, 0.8f),
        new(0f, 0.45f, 0.7f),
        new(0.84f, 0.37f, 0f),
        new(0.8f, 0.47f, 0.65f),
        new(0.84f, 0.37f, 0f),
        new(0.34f, 0.71f, 0.91f),
    ];

    public static Color Of(HudPalette palette, HudRole role) => (palette == HudPalette.ColorBlind ? Safe : Standard)[(int)role];
}

/// <summary>
/// Gives the image or text on its object the colour of a role in the palette in effect, and again whenever
/// the player picks another palette.
/// </summary>
public sealed class HudColor : Component, IUpdate
{
    private int _revision = -1;

    public HudRole Role;

    public float Alpha = 1f;

    public void Update()
    {
        var ui = Engine.Ui;
        if (ui.PaletteRevision == _revision)
        {
            return;
        }

        _revision = ui.PaletteRevision;
        var c = HudColors.Of(ui.Palette, Role).WithAlpha(Alpha);
        if (Object.GetComponent<Image>() is { } image)
        {
            image.Color = c;
        }
        else if (Object.GetComponent<Text>() is { } text)
        {
            text.Color = c;
        }
    }
}

/// <summary>Shows one of two meshes on its object's renderer by the palette in effect (a marker whose colours are in its vertices).</summary>
public sealed class HudMesh : Component, IUpdate
{
    private int _revision = -1;

    public Mesh? Standard;

    public Mesh? ColorBlind;

    // A marker shown for the first time (the drop-off once a patient is aboard) shows the right colours at once.
    protected internal override void OnEnable() => Update();

    public void Update()
    {
        var ui = Engine.Ui;
        if (ui.PaletteRevision == _revision || Object.GetComponent<MeshRenderer>() is not { } renderer)
        {
            return;
        }

        _revision = ui.PaletteRevision;
        renderer.Mesh = ui.Palette == HudPalette.ColorBlind ? ColorBlind ?? Standard : Standard;
    }
}
