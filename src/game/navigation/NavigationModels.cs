using System.Globalization;
using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Platform;
using Canvas = Velotra.Game.Assets.Canvas;
using Palette = Velotra.Game.Assets.Palette;

namespace Velotra.Game.Navigation;

/// <summary>
/// What the way to the goal is drawn with, made once per program: the route line's pieces, the map icons
/// and their edge pointer, the goal beams, and the screen arrow turned to each of its directions.
/// </summary>
[Copy(CopyRule.Share)]
public sealed class NavigationModels
{
    /// <summary>Directions the screen arrow is drawn in, clockwise from straight up.</summary>
    public const int ArrowDirections = 48;

    private const int ArrowPixels = 64;

    private NavigationModels()
    {
        Line = new Material("RouteLine", new Color(0.2f, 0.75f, 1f)) { Emission = new Color(0.15f, 0.6f, 1f), Unlit = true };
        Icon = new Material("MapIcon", Color.White) { Unlit = true };
        FinishBeam = new Material("FinishBeam", new Color(0.3f, 1f, 0.45f, 0.4f)) { Emission = new Color(0.2f, 0.7f, 0.3f), Transparent = true };
        DropOffBeam = new Material("DropOffBeam", new Color(1f, 0.82f, 0.2f, 0.4f)) { Emission = new Color(0.7f, 0.52f, 0.1f), Transparent = true };

        // One metre long and wide, along +z from the origin, facing up: scaled and turned per leg.
        Segment = Build("RouteSegment", b => b.AddFace(new Vector3(0, 0, 0.5f), new Vector3(0.5f, 0, 0), new Vector3(0, 0, -0.5f)));
        Joint = Build("RouteJoint", b => Disc(b, Vector3.Zero, 0.5f, 16, null));
        FinishIcon = Build("FinishIcon", FlagDisc);
        PatientIcon = Build("PatientPinIcon", b => CrossDisc(b, Palette.SignWhite, Palette.SignRed));
        DropOffIcon = Build("DropOffPinIcon", b => CrossDisc(b, Palette.SignYellow, Palette.SignBlue));
        Pointer = Build("PinPointer", b =>
        {
            b.AddTriangle(new Vector3(-2.4f, 0, 4.4f), new Vector3(0, 0, 8f), new Vector3(2.4f, 0, 4.4f), Palette.Black);
            b.AddTriangle(new Vector3(-1.6f, 0.05f, 4.7f), new Vector3(0, 0.05f, 7.1f), new Vector3(1.6f, 0.05f, 4.7f), Palette.SignWhite);
        });
        CarArrow = Build("MapCarArrow", b =>
        {
            b.AddTriangle(new Vector3(-2.6f, 0, -2.6f), new Vector3(0, 0, 3.8f), new Vector3(2.6f, 0, -2.6f), Palette.Black);
            b.AddTriangle(new Vector3(-1.8f, 0.05f, -1.9f), new Vector3(0, 0.05f, 2.7f), new Vector3(1.8f, 0.05f, -1.9f), Palette.SignWhite);
        });
        Beam = Build("GoalBeam", b => b.AddCylinder(new Vector3(0, 23f, 0), Vector3.UnitY, 0.8f, 38f, 10, null, capped: false));
        Arrows = new Texture[ArrowDirections];
        for (int i = 0; i < ArrowDirections; i++)
        {
            Arrows[i] = ArrowTexture(i * MathF.Tau / ArrowDirections);
        }
    }

    public Material Line { get; }

    public Material Icon { get; }

    public Material FinishBeam { get; }

    public Material DropOffBeam { get; }

    public Mesh Segment { get; }

    public Mesh Joint { get; }

    /// <summary>A chequered disc, the finish on the map.</summary>
    public Mesh FinishIcon { get; }

    public Mesh PatientIcon { get; }

    public Mesh DropOffIcon { get; }

    /// <summary>The wedge beside a pinned icon that points out to where the goal lies.</summary>
    public Mesh Pointer { get; }

    /// <summary>The player's car on the map, pointing along its heading.</summary>
    public Mesh CarArrow { get; }

    public Mesh Beam { get; }

    /// <summary>The screen arrow, index i turned i / <see cref="ArrowDirections"/> of a turn clockwise from up.</summary>
    public Texture[] Arrows { get; }

    public static NavigationModels For(Engine engine) => engine.Cache.GetOrAdd(() => new NavigationModels());

    /// <summary>The arrow that points along an angle in radians, clockwise from straight up.</summary>
    public Texture ArrowFor(float angle)
    {
        int i = (int)MathF.Round(angle / MathF.Tau * ArrowDirections) % ArrowDirections;
        return Arrows[i < 0 ? i + ArrowDirections : i];
    }

    /// <summary>"650 m" to the nearest ten metres, "1.4 km" from a kilometre on.</summary>
    public static string Distance(float metres)
    {
        if (!float.IsFinite(metres) || metres < 0f)
        {
            metres = 0f;
        }

        int tens = (int)MathF.Round(metres / 10f);
        if (tens < 100)
        {
            return Near[tens];
        }

        int tenths = (int)MathF.Round(metres / 100f);
        return tenths < Far.Length ? Far[tenths] : Far[^1];
    }

    // PERF: the arrow's text changes as the car moves; every text it can show is made once, so no frame allocates one.
    private static readonly string[] Near = Texts(100, i => string.Create(CultureInfo.InvariantCulture, $"{i * 10} m"));
    private static readonly string[] Far = Texts(1000, i => string.Create(CultureInfo.InvariantCulture, $"{i / 10}.{i % 10} km"));

    private static string[] Texts(int count, Func<int, string> make)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++)
        {
            texts[i] = make(i);
        }

        return texts;
    }

    private static Mesh Build(string name, Action<MeshBuilder> draw)
    {
        var b = new MeshBuilder();
        draw(b);
        return b.Build(name);
    }

    /// <summary>A flat disc facing up.</summary>
    private static void Disc(MeshBuilder b, Vector3 centre, float radius, int sides, Color? color)
    {
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            b.AddTriangle(centre, centre + new Vector3(MathF.Cos(a0) * radius, 0, -MathF.Sin(a0) * radius), centre + new Vector3(MathF.Cos(a1) * radius, 0, -MathF.Sin(a1) * radius), color);
        }
    }

    private static void CrossDisc(MeshBuilder b, Color disc, Color cross)
    {
        Disc(b, new Vector3(0, -0.05f, 0), 4.1f, 24, Palette.Black);
        Disc(b, Vector3.Zero, 3.6f, 24, disc);
        b.AddFace(new Vector3(0, 0.05f, 0), new Vector3(2.5f, 0, 0), new Vector3(0, 0, -0.8f), cross);
        b.AddFace(new Vector3(0, 0.05f, 0), new Vector3(0.8f, 0, 0), new Vector3(0, 0, -2.5f), cross);
    }

    /// <summary>A black rim round a white disc with a chequered square on it.</summary>
    private static void FlagDisc(MeshBuilder b)
    {
        Disc(b, new Vector3(0, -0.05f, 0), 4.1f, 24, Palette.Black);
        Disc(b, Vector3.Zero, 3.6f, 24, Palette.SignWhite);
        const int Checks = 4;
        const float Side = 4.4f, Cell = Side / Checks;
        for (int x = 0; x < Checks; x++)
        {
            for (int z = 0; z < Checks; z++)
            {
                if (((x + z) & 1) == 0)
                {
                    var c = new Vector3(-(Side / 2f) + ((x + 0.5f) * Cell), 0.05f, -(Side / 2f) + ((z + 0.5f) * Cell));
                    b.AddFace(c, new Vector3(Cell / 2f, 0, 0), new Vector3(0, 0, -Cell / 2f), Palette.Black);
                }
            }
        }
    }

    /// <summary>
    /// A white arrow with a dark rim on a clear ground, pointing along <paramref name="angle"/> (radians,
    /// clockwise from up), with four samples a pixel for smooth edges.
    /// </summary>
    private static Texture ArrowTexture(float angle)
    {
        var c = new Canvas(ArrowPixels, ArrowPixels, Color.Clear);
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        for (int y = 0; y < ArrowPixels; y++)
        {
            for (int x = 0; x < ArrowPixels; x++)
            {
                float fill = 0f, rim = 0f;
                for (int s = 0; s < 4; s++)
                {
                    // Pixel to arrow space: centred, y up, turned back by the angle.
                    float px = ((x + 0.25f + (0.5f * (s & 1))) / ArrowPixels * 2f) - 1f;
                    float py = 1f - ((y + 0.25f + (0.5f * (s >> 1))) / ArrowPixels * 2f);
                    float ax = (px * cos) - (py * sin);
                    float ay = (px * sin) + (py * cos);
                    fill += InArrow(ax, ay, 0f) ? 0.25f : 0f;
                    rim += InArrow(ax, ay, 0.12f) ? 0.25f : 0f;
                }

                var white = new Color(1f, 0.97f, 0.9f, fill);
                var dark = new Color(0.05f, 0.06f, 0.08f, rim * 0.85f);
                c[x, y] = Canvas.Blend(dark, white);
            }
        }

        return c.ToTexture("NavArrow", repeat: false);
    }

    /// <summary>An arrowhead over a stem, pointing up, within the unit square; grown by <paramref name="grow"/>.</summary>
    private static bool InArrow(float x, float y, float grow)
    {
        // Head: a triangle from (-0.62, 0.05) and (0.62, 0.05) to the tip (0, 0.85).
        bool head = y >= 0.05f - grow && y <= 0.85f + grow && MathF.Abs(x) <= ((0.85f - y) * 0.775f) + (grow * 1.3f);
        bool stem = y >= -0.8f - grow && y <= 0.1f && MathF.Abs(x) <= 0.22f + grow;
        return head || stem;
    }
}
