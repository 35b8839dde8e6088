using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Assets;

/// <summary>
/// The game's textures, painted in code. Ground textures tile (Repeat on): one repeat of the road
/// textures spans the road's width across (u) and as much along (v). Paint jobs and the car dirt follow
/// <see cref="CarUvAtlas"/>.
/// </summary>
public static class ProceduralTextures
{
    /// <summary>
    /// Must match the numbered arms of the switch in PaintJob. Numbers start at 1, so a loop over
    /// the jobs runs from 1 to this value inclusive, and a zero-based index needs one added.
    /// </summary>
    public const int PaintJobCount = 5;

    // Representative body proportions, so shapes painted in metres come out round on the cars.
    private const float CarLength = 4.5f;
    private const float CarHeight = 1.45f;
    private const float CarWidth = 1.9f;

    /// <summary>
    /// Slightly grey white for painted marks and light checks. The Color.White given to new
    /// canvases is a different colour, and the first Shade pass replaces it.
    /// </summary>
    private static readonly Color White = new(0.96f, 0.96f, 0.95f);

    /// <summary>Asphalt with white edge lines and a dashed centre line (dash and gap each half a repeat).</summary>
    public static Texture Asphalt()
    {
        var c = AsphaltCanvas(256, 7);
        // Second layer: pixels outside the lines return under unchanged, which keeps the asphalt
        // laid down by AsphaltCanvas. The dash covers v from 0 to 0.5 only, so repeats placed end
        // to end alternate dash and gap.
        c.Shade((uv, under) =>
        {
            bool edge = Band(uv.X, 0.035f, 0.06f) || Band(uv.X, 0.94f, 0.965f);
            bool centre = Band(uv.X, 0.492f, 0.508f) && uv.Y < 0.5f;
            return edge || centre ? Paint(under, White, uv, 11) : under;
        });
        return c.ToTexture("Asphalt");
    }

    /// <summary>A pedestrian crossing: zebra bars across the road, edge lines continuing.</summary>
    public static Texture Crossing()
    {
        var c = AsphaltCanvas(256, 8);
        c.Shade((uv, under) =>
        {
            bool edge = Band(uv.X, 0.035f, 0.06f) || Band(uv.X, 0.94f, 0.965f);
            // Multiplying by 12.5 cuts the span 0.1 to 0.9 into ten cells, each 0.08 of the road
            // wide, and even cells are painted. For example u = 0.3 gives 2.5, cell 2, a bar; u =
            // 0.2 gives 1.25, cell 1, bare road.
            bool bar = uv.X > 0.1f && uv.X < 0.9f && uv.Y > 0.15f && uv.Y < 0.85f && ((int)((uv.X - 0.1f) * 12.5f) & 1) == 0;
            return edge || bar ? Paint(under, White, uv, 12) : under;
        });
        return c.ToTexture("Crossing");
    }

    /// <summary>Black and white checks, eight by eight: the finish banner.</summary>
    public static Texture Checker(int squares = 8)
    {
        var c = new Canvas(256, 256, Color.White);
        // The parity of column plus row picks the colour. An even number of squares keeps the
        // alternation going across the seam when the texture repeats; an odd number would put two
        // equal colours side by side there.
        c.Shade((uv, _) => (((int)(uv.X * squares) + (int)(uv.Y * squares)) & 1) == 0 ? new Color(0.05f, 0.05f, 0.06f) : White);
        return c.ToTexture("Checker");
    }

    /// <summary>Polished stone tiles for the showroom, four by four per repeat, with grout lines.</summary>
    public static Texture ShowroomTiles()
    {
        const int Size = 512;
        const int Tiles = 4;
        var c = new Canvas(Size, Size, Color.White);
        c.Shade((uv, _) =>
        {
            int tx = (int)(uv.X * Tiles), ty = (int)(uv.Y * Tiles);
            float fx = (uv.X * Tiles) - tx, fy = (uv.Y * Tiles) - ty;
            // Distance in pixels to the nearest tile edge; one tile is 512 / 4 = 128 pixels. The
            // limit of 1.5 applies on both sides of a joint, so a grout line is about 3 pixels
            // wide, and half of it lies at each border of the texture.
            float grout = MathF.Min(MathF.Min(fx, 1f - fx), MathF.Min(fy, 1f - fy)) * Size / Tiles;
            if (grout < 1.5f)
            {
                return new Color(0.42f, 0.42f, 0.44f);
            }

            float tone = 0.7f + (0.06f * Noise.Hash(tx, ty, 91));
            // Taking the distance of the noise from 0.5 picks out a thin contour line, which
            // becomes the vein. The offset by tx and ty moves the noise for each tile, so veins
            // break at the grout as they would between separately cut stones.
            float vein = MathF.Abs(Noise.Fbm(uv + new Vector2(0.13f * tx, 0.07f * ty), 6, 4, 93) - 0.5f);
            float k = tone - (vein < 0.02f ? 0.06f : 0f) + (0.02f * Noise.Fbm(uv, 32, 2, 95));
            return new Color(k, k * 0.99f, k * 0.97f);
        });
        return c.ToTexture("ShowroomTiles");
    }

    /// <summary>
    /// Broad noise varies the brightness and fine noise above 0.8 adds lighter flecks. Both only
    /// scale k, which multiplies all three channels, so the hue stays the same green. The 128 is
    /// both the UV scale and an argument of Noise.Value; change them together.
    /// </summary>
    public static Texture Grass()
    {
        var c = new Canvas(256, 256, Color.White);
        c.Shade((uv, _) =>
        {
            float n = Noise.Fbm(uv, 8, 4, 21);
            float blade = Noise.Value(uv.X * 128f, uv.Y * 128f, 128, 23);
            float k = 0.75f + (0.35f * n) + (blade > 0.8f ? 0.12f : 0f);
            return new Color(0.22f * k, 0.48f * k, 0.14f * k);
        });
        return c.ToTexture("Grass");
    }

    /// <summary>A dirt track: packed earth, pebbles and two darker wheel ruts along v.</summary>
    public static Texture DirtRoad()
    {
        var c = new Canvas(256, 256, Color.White);
        c.Shade((uv, _) =>
        {
            float n = Noise.Fbm(uv, 6, 5, 31);
            // Takes the stronger of the two ruts, centred at u = 0.3 and 0.7, each fading out 0.07
            // from its centre. Nothing here depends on v, so the ruts run unbroken from one repeat
            // to the next.
            float rut = MathF.Max(Ridge(uv.X, 0.3f, 0.07f), Ridge(uv.X, 0.7f, 0.07f));
            float pebble = Noise.Value(uv.X * 64f, uv.Y * 64f, 64, 33);
            float k = 0.8f + (0.4f * n) - (0.2f * rut) + (pebble > 0.85f ? 0.15f : 0f);
            return new Color(0.45f * k, 0.34f * k, 0.22f * k);
        });
        return c.ToTexture("DirtRoad");
    }

    /// <summary>One bay of a building face: wall (near white, so the vertex colour tints it) and a window.</summary>
    public static Texture Facade()
    {
        const int Size = 128;
        var c = new Canvas(Size, Size, Color.White);
        c.Shade((uv, _) =>
        {
            float wallK = 0.9f + (0.05f * Noise.Fbm(uv, 8, 3, 41));
            var wall = new Color(wallK, wallK, wallK);
            // A pale ledge touching the frame's edge at v = 0.27 and reaching 0.03 further out on
            // either side. It returns early, before any window test.
            if (uv.Y > 0.24f && uv.Y < 0.27f && uv.X > 0.14f && uv.X < 0.86f)
            {
                return new Color(0.98f, 0.98f, 0.98f);
            }

            bool frame = uv.X > 0.17f && uv.X < 0.83f && uv.Y > 0.27f && uv.Y < 0.88f;
            // The glass rectangle lies wholly inside the frame rectangle, so it has to be tested
            // first; what is left of the frame is a border 0.03 wide.
            bool glass = uv.X > 0.2f && uv.X < 0.8f && uv.Y > 0.3f && uv.Y < 0.85f;
            if (glass)
            {
                bool mullion = MathF.Abs(uv.X - 0.5f) < 0.012f;
                if (mullion)
                {
                    return new Color(0.75f, 0.76f, 0.78f);
                }

                float t = (uv.Y - 0.3f) / 0.55f;
                // Slanted reflections: the sum of u and 0.6 v is constant along a sloping line,
                // and the remainder by 0.5 repeats the streak every half bay. Each streak is 0.08
                // wide.
                float streak = MathF.Abs(((uv.X + (uv.Y * 0.6f)) % 0.5f) - 0.25f) < 0.04f ? 0.08f : 0f;
                return new Color(0.1f + (0.15f * t) + streak, 0.16f + (0.2f * t) + streak, 0.26f + (0.25f * t) + streak);
            }

            return frame ? new Color(0.72f, 0.73f, 0.75f) : wall;
        });
        return c.ToTexture("Facade");
    }

    /// <summary>Dust and mud on a car body: near white where clean, so it darkens the paint it lies on.</summary>
    /// <remarks>
    /// Broad patches of dark, grey-brown mud rather than fine speckle: the chase camera sees the car from
    /// metres away, where the texture's small mip levels average speckle into a faint tint, and a brown
    /// that is too warm reads as a darker shade of a yellow or orange paint instead of as dirt.
    /// </remarks>
    public static Texture CarDirt()
    {
        var c = new Canvas(512, 256, Color.White);
        var mud = new Color(0.4f, 0.32f, 0.24f);
        c.Shade((uv, _) =>
        {
            var (region, _, h) = AtlasRegion(uv);
            float heaviness = region == AtlasPart.Top ? 0.25f : 1f - (h * 0.8f);
            float n = Noise.Fbm(uv * new Vector2(1f, 2f), 6, 5, 51);
            float splash = Noise.Value(uv.X * 48f, uv.Y * 24f, 48, 53);

            // Crisp-edged patches: a soft gradient of mud reads as shading, a hard edge as dirt.
            float patch = ((n - 0.5f) * 3f) + (heaviness * 0.95f) - 0.3f;
            float amount = Math.Clamp((patch - 0.2f) * 6f, 0f, 1f);
            if (splash > 0.88f - (0.25f * heaviness))
            {
                amount = 1f;
            }

            return Color.Lerp(new Color(0.97f, 0.96f, 0.94f), mud, amount * 0.85f);
        });
        return c.ToTexture("CarDirt");
    }

    /// <summary>Paint job <paramref name="number"/> (1 to 5): stripes, flames, camouflage, checks, number roundel.</summary>
    public static Texture PaintJob(int number)
    {
        // Chosen before the canvas is made, so a number outside 1 to 5 throws without any
        // painting. Each function takes the part and the two fractions from AtlasRegion, whose
        // first fraction runs from the nose on the sides but from the tail on the top.
        Func<AtlasPart, float, float, Color> paint = number switch
        {
            1 => Stripes,
            2 => Flames,
            3 => Camouflage,
            4 => Checks,
            5 => Roundel,
            _ => throw new ArgumentOutOfRangeException(nameof(number), number, "Paint jobs are numbered 1 to 5."),
        };
        var c = new Canvas(1024, 512, Color.White);
        c.Shade((uv, _) =>
        {
            var (part, a, b) = AtlasRegion(uv);
            return paint(part, a, b);
        });
        return c.ToTexture($"PaintJob{number}", repeat: false);
    }

    /// <summary>The garage's loading picture: a dusk sky over a skyline and a road. The UI writes the title on it.</summary>
    public static Texture LoadingPicture()
    {
        const int W = 1024, H = 576;
        var c = new Canvas(W, H, Color.Black);
        const float Horizon = 0.64f;
        var skyTop = new Color(0.07f, 0.06f, 0.22f);
        var skyMid = new Color(0.55f, 0.18f, 0.42f);
        var skyLow = new Color(0.98f, 0.55f, 0.25f);
        c.Shade((uv, _) =>
        {
            // Row 0 is the top of the picture.
            float y = uv.Y;
            if (y < Horizon)
            {
                float t = y / Horizon;
                var sky = t < 0.6f ? Color.Lerp(skyTop, skyMid, t / 0.6f) : Color.Lerp(skyMid, skyLow, (t - 0.6f) / 0.4f);
                // Scaling by W / H measures both axes in picture heights, so the sun comes out
                // round. Its centre is at y = 0.5 and its radius 0.13, which puts its lower edge
                // at 0.63, just above the horizon at 0.64.
                float dx = (uv.X - 0.5f) * W / H, dy = y - 0.5f;
                float d = MathF.Sqrt((dx * dx) + (dy * dy));
                // Below its middle the sun is cut by horizontal gaps, each 1/90 of the height.
                // Pixels in a gap fail this test and fall through to the glow branch, so they show
                // tinted sky.
                if (d < 0.13f && !(y > 0.5f && ((int)(y * 90f) & 1) == 0))
                {
                    sky = Color.Lerp(new Color(1f, 0.85f, 0.4f), new Color(1f, 0.45f, 0.35f), Math.Clamp((y - 0.37f) / 0.26f, 0f, 1f));
                }
                else if (d < 0.3f)
                {
                    sky = Color.Lerp(sky, new Color(1f, 0.7f, 0.45f), 0.25f * (1f - (d / 0.3f)));
                }

                return sky;
            }

            float g = (y - Horizon) / (1f - Horizon);
            return Color.Lerp(new Color(0.12f, 0.08f, 0.16f), new Color(0.04f, 0.04f, 0.06f), g);
        });

        // The taller, lighter row goes first so that the lower, darker one with more lit windows
        // covers it and looks nearer.
        Skyline(c, Horizon, 0.42f, 0.2f, new Color(0.28f, 0.12f, 0.3f), 61, 0.2f);
        Skyline(c, Horizon, 0.3f, 0.12f, new Color(0.1f, 0.05f, 0.13f), 67, 0.55f);

        // The road, converging on the vanishing point at the horizon.
        c.Shade((uv, under) =>
        {
            if (uv.Y < Horizon)
            {
                return under;
            }

            float depth = (uv.Y - Horizon) / (1f - Horizon);
            // Half the road's width: 0.02 at the horizon and 0.64 at the bottom. It passes 0.5 at
            // a depth of about 0.77, from where the road fills the picture from side to side.
            float half = 0.02f + (0.62f * depth);
            float dx = MathF.Abs(uv.X - 0.5f);
            if (dx > half)
            {
                return under;
            }

            var road = Color.Lerp(new Color(0.16f, 0.14f, 0.2f), new Color(0.1f, 0.1f, 0.12f), depth);
            float lane = dx / half;
            if (lane > 0.9f && lane < 0.95f)
            {
                return new Color(0.95f, 0.9f, 0.85f);
            }

            // The reciprocal of depth stands for distance, so dashes shorten towards the horizon.
            // Depths just above 0.5 up to 0.75 give z * 1.5 from 2 to under 3, a dash; the next
            // dash runs only from about 0.3 to 0.375. The floor of 0.01 prevents division by zero
            // at the horizon.
            float z = 1f / MathF.Max(depth, 0.01f);
            if (lane < 0.025f && ((int)(z * 1.5f) & 1) == 0)
            {
                return new Color(1f, 0.85f, 0.35f);
            }

            return road;
        });

        // Last pass, so it darkens all layers alike: brightness falls from 1 in the centre to 0.45
        // in the corners. Alpha is set back to 1 to keep the picture opaque.
        c.Shade((uv, under) =>
        {
            var d = uv - new Vector2(0.5f);
            float v = 1f - (0.55f * MathF.Min(1f, d.LengthSquared() * 2.2f));
            return under.Scaled(v) with { A = 1f };
        });
        return c.ToTexture("LoadingPicture", repeat: false);
    }

    // ---- Paint jobs, each a colour from (part, along-or-from-nose, height-or-across) ----

    private static Color Stripes(AtlasPart part, float a, float b)
    {
        var base_ = new Color(0.07f, 0.2f, 0.62f);
        if (part == AtlasPart.Top)
        {
            float d = MathF.Abs(b - 0.5f);
            return d > 0.04f && d < 0.12f ? White : base_;
        }

        return Band(b, 0.3f, 0.36f) || Band(b, 0.39f, 0.41f) ? White : base_;
    }

    /// <summary>
    /// Flame length depends only on y, the position across the field. A pixel is coloured by how
    /// far back it lies as a share of that length, so each tongue runs through the full range from
    /// yellow to dark red.
    /// </summary>
    private static Color Flames(AtlasPart part, float a, float b)
    {
        var base_ = new Color(0.05f, 0.05f, 0.07f);

        // Metres back from the nose, and a height in metres across the flame field.
        float back, y;
        float lo, hi;
        if (part == AtlasPart.Top)
        {
            back = (1f - a) * CarLength;
            y = b * CarWidth;
            lo = 0.15f * CarWidth;
            hi = 0.85f * CarWidth;
        }
        else
        {
            back = a * CarLength;
            y = b * CarHeight;
            lo = 0.12f * CarHeight;
            hi = 0.72f * CarHeight;
        }

        if (y < lo || y > hi)
        {
            return base_;
        }

        float mid = (y - lo) / (hi - lo);
        float bell = MathF.Sin(mid * MathF.PI);
        float wobble = Noise.Value(y * 6f, 0.5f, 64, 71);
        float tongue = MathF.Pow(0.5f + (0.5f * MathF.Sin((y * 21f) + (wobble * 3f))), 1.5f);
        // Reach in metres, longest in the middle of the field, where bell is 1: up to 3.0 with a
        // full tongue. At the field's edges the second factor is 0.35, so the shortest is 0.8 *
        // 0.35 = 0.28 and the division below never meets zero.
        float reach = (0.8f + (2.2f * tongue)) * (0.35f + (0.65f * bell));
        if (back > reach)
        {
            return base_;
        }

        float t = back / reach;
        if (t > 0.92f)
        {
            return new Color(0.55f, 0.03f, 0.02f);
        }

        return t < 0.4f
            ? Color.Lerp(new Color(1f, 0.92f, 0.35f), new Color(1f, 0.55f, 0.08f), t / 0.4f)
            : Color.Lerp(new Color(1f, 0.55f, 0.08f), new Color(0.85f, 0.1f, 0.04f), (t - 0.4f) / 0.52f);
    }

    /// <summary>
    /// Noise is sampled in metres so blotches keep their size on both the sides and the top. The
    /// value n splits off the two greens; m, read from another seed, only decides between the two
    /// browns where n is at least 0.55.
    /// </summary>
    private static Color Camouflage(AtlasPart part, float a, float b)
    {
        var p = Metres(part, a, b);
        float n = Noise.Value(p.X * 1.6f, p.Y * 1.6f, 4096, 81) * 0.65f + (Noise.Value(p.X * 4f, p.Y * 4f, 4096, 82) * 0.35f);
        float m = Noise.Value((p.X * 1.3f) + 40f, p.Y * 1.3f, 4096, 83);
        return n < 0.38f ? new Color(0.16f, 0.22f, 0.12f)
            : n < 0.55f ? new Color(0.34f, 0.37f, 0.2f)
            : m < 0.5f ? new Color(0.38f, 0.28f, 0.17f)
            : new Color(0.62f, 0.57f, 0.42f);
    }

    private static Color Checks(AtlasPart part, float a, float b)
    {
        var base_ = new Color(0.92f, 0.32f, 0.05f);
        var p = Metres(part, a, b);
        const float Square = 0.12f;
        bool inBand = part == AtlasPart.Top ? MathF.Abs(b - 0.5f) < 0.12f : b > 0.18f && b < 0.42f;
        if (!inBand)
        {
            return base_;
        }

        // On the top, offsets count from the centre line, so a check edge falls exactly on it and
        // off is negative on one side. Floor is needed for that: -0.05 m gives square -1, where a
        // plain cast would give 0, the same as +0.05 m, and double the width of the middle checks.
        float off = part == AtlasPart.Top ? (b - 0.5f) * CarWidth : p.Y;
        bool dark = (((int)MathF.Floor(p.X / Square) + (int)MathF.Floor(off / Square)) & 1) == 0;
        return dark ? new Color(0.05f, 0.05f, 0.06f) : White;
    }

    private static Color Roundel(AtlasPart part, float a, float b)
    {
        var base_ = new Color(0.02f, 0.45f, 0.42f);
        Vector2 centre;
        float radius;
        Vector2 p;
        if (part == AtlasPart.Top)
        {
            // a runs tail to nose here; the roundel sits on the bonnet.
            p = new Vector2(a * CarLength, b * CarWidth);
            centre = new Vector2(0.82f * CarLength, 0.5f * CarWidth);
            radius = 0.3f;
        }
        else
        {
            // This stripe ends at 0.225 * 1.45 = 0.326 m and the disc starts at about 0.34 m, so
            // returning early does not cut into the roundel. Moving or enlarging either needs a
            // new check.
            if (Band(b, 0.2f, 0.225f))
            {
                return White;
            }

            // Side: x grows to the viewer's right on both sides, so the number reads the right way.
            p = new Vector2((part == AtlasPart.Left ? a : 1f - a) * CarLength, b * CarHeight);
            centre = new Vector2(0.5f * CarLength, 0.47f * CarHeight);
            radius = 0.34f;
        }

        var d = p - centre;
        float r = d.Length();
        if (r > radius)
        {
            return base_;
        }

        if (r > radius - 0.03f)
        {
            return new Color(0.05f, 0.05f, 0.06f);
        }

        // A stroked "7" inside the disc, in units of the radius. On the bonnet it reads from in front of
        // the car: its up is towards the windscreen, its right towards the car's left.
        var q = (part == AtlasPart.Top ? new Vector2(d.Y, -d.X) : d) / radius;
        // Distance to the nearer of the two strokes, the bar and the slanted leg. The limit of 0.1
        // is half the stroke's thickness, about 0.034 m on the sides.
        float seg = MathF.Min(
            SegmentDistance(q, new Vector2(-0.38f, 0.5f), new Vector2(0.38f, 0.5f)),
            SegmentDistance(q, new Vector2(0.38f, 0.5f), new Vector2(-0.08f, -0.55f)));
        return seg < 0.1f ? new Color(0.05f, 0.05f, 0.06f) : White;
    }

    // ---- Helpers ----

    private enum AtlasPart
    {
        Left,
        Right,
        Top,
    }

    /// <summary>
    /// Which part of the car atlas a UV falls in. Sides give (metres-fraction from the nose, height 0..1);
    /// the top gives (along from tail 0 to nose 1, across 0..1).
    /// </summary>
    private static (AtlasPart Part, float A, float B) AtlasRegion(Vector2 uv)
    {
        if (uv.Y < CarUvAtlas.RightStart)
        {
            return (AtlasPart.Left, uv.X, (uv.Y - CarUvAtlas.LeftStart) / CarUvAtlas.SideBand);
        }

        if (uv.Y < CarUvAtlas.TopStart)
        {
            return (AtlasPart.Right, 1f - uv.X, (uv.Y - CarUvAtlas.RightStart) / CarUvAtlas.SideBand);
        }

        return (AtlasPart.Top, uv.X, (uv.Y - CarUvAtlas.TopStart) / CarUvAtlas.TopBand);
    }

    /// <summary>
    /// Turns AtlasRegion's fractions into nominal metres. X counts from the nose on the sides and
    /// from the tail on the top. Left and Right give equal results for equal fractions, so patterns
    /// built on it mirror each other.
    /// </summary>
    private static Vector2 Metres(AtlasPart part, float a, float b) =>
        part == AtlasPart.Top ? new Vector2(a * CarLength, b * CarWidth) : new Vector2(a * CarLength, b * CarHeight);

    /// <summary>
    /// Returns the canvas rather than a texture so that callers can paint markings over it. Grit is
    /// sampled at half the pixel count, giving grains of about two pixels; size should be even so
    /// that size / 2 equals the scale used on the UV.
    /// </summary>
    private static Canvas AsphaltCanvas(int size, int seed)
    {
        var c = new Canvas(size, size, Color.White);
        c.Shade((uv, _) =>
        {
            float n = Noise.Fbm(uv, 8, 4, seed);
            float grit = Noise.Value(uv.X * size * 0.5f, uv.Y * size * 0.5f, size / 2, seed + 100);
            float k = 0.2f + (0.07f * n) + (grit > 0.85f ? 0.05f : 0f) - (grit < 0.08f ? 0.03f : 0f);
            return new Color(k, k, k * 1.04f);
        });
        return c;
    }

    /// <summary>Road paint, slightly worn.</summary>
    private static Color Paint(Color under, Color paint, Vector2 uv, int seed)
    {
        float wear = Noise.Fbm(uv, 16, 3, seed);
        // The Lerp starts from the paint, so the factor is how much road shows through: 8 per cent
        // normally, half in worn patches. White at 0.96 over asphalt at 0.24 gives about 0.90, or
        // 0.60 where worn.
        return Color.Lerp(paint, under, wear > 0.62f ? 0.5f : 0.08f);
    }

    /// <summary>
    /// Includes from but not to, so bands that share a limit do not overlap.
    /// </summary>
    private static bool Band(float v, float from, float to) => v >= from && v < to;

    /// <summary>
    /// A triangular bump: 1 at the centre, falling evenly to 0 at width on either side. With centre
    /// 0.3 and width 0.07, x = 0.335 gives 0.5. Width must not be zero.
    /// </summary>
    private static float Ridge(float x, float centre, float width) => MathF.Max(0f, 1f - (MathF.Abs(x - centre) / width));

    /// <summary>
    /// Projects p on the line through a and b, then clamps to the segment, so strokes drawn with it
    /// have round ends. The points a and b must differ, since the squared length is a divisor.
    /// </summary>
    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    /// <summary>
    /// Fills buildings from left to right until the canvas width is covered. Heights are fractions
    /// of the canvas height, with the maximum passed before the minimum. Width, height and gap each
    /// use their own second argument to Hash, so they vary independently for building i.
    /// </summary>
    private static void Skyline(Canvas c, float horizon, float maxHeight, float minHeight, Color color, int seed, float windowChance)
    {
        int x = 0;
        int i = 0;
        while (x < c.Width)
        {
            int w = 28 + (int)(Noise.Hash(i, 0, seed) * 60f);
            float h = minHeight + ((maxHeight - minHeight) * Noise.Hash(i, 1, seed));
            int top = (int)((horizon - h) * c.Height);
            // One row beyond the horizon, so that rounding leaves no strip of sky under the
            // buildings.
            int bottom = (int)(horizon * c.Height) + 1;
            c.FillRect(x, top, x + w, bottom, color);
            for (int wy = top + 6; wy < bottom - 6; wy += 9)
            {
                // Windows are 4 by 5 pixels on a grid of 8 by 9, and the loop limits keep them
                // inside the walls. The hash uses the pixel position, and half of windowChance is
                // the threshold: 0.55 lights those below 0.275.
                for (int wx = x + 4; wx < x + w - 5; wx += 8)
                {
                    if (Noise.Hash(wx, wy, seed + 5) < windowChance * 0.5f)
                    {
                        c.FillRect(wx, wy, wx + 4, wy + 5, new Color(1f, 0.82f, 0.45f, 0.85f));
                    }
                }
            }

            x += w + (int)(Noise.Hash(i, 2, seed) * 6f);
            i++;
        }
    }
}
