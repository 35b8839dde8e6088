using System.Runtime.CompilerServices;
using Velotra.Platform;

namespace Velotra.Game.Scenes.City;

/// <summary>
/// The city's materials and their textures, made once per program (per <see cref="GameAssets"/>) and shared
/// by every load of the gameplay scene.
/// </summary>
public sealed class CityLook
{
    private static readonly ConditionalWeakTable<GameAssets, CityLook> PerAssets = [];

    private CityLook()
    {
        Grass = Textured("Grass", new Color(0.42f, 0.6f, 0.3f), Noise(64, new Color(0.36f, 0.55f, 0.25f), new Color(0.47f, 0.66f, 0.33f), 1));
        Road = Textured("Road", Color.White, RoadTexture(lanes: 2));
        Highway = Textured("Highway", Color.White, RoadTexture(lanes: 4));
        Junction = Textured("Junction", Color.White, Noise(64, new Color(0.22f, 0.22f, 0.23f), new Color(0.28f, 0.28f, 0.29f), 2));
        Pavement = Textured("Pavement", Color.White, Slabs());
        Plot = Textured("Plot", new Color(0.78f, 0.78f, 0.76f), Noise(32, new Color(0.75f, 0.75f, 0.73f), new Color(0.85f, 0.85f, 0.83f), 3));
        Dirt = Textured("Dirt", Color.White, Noise(64, new Color(0.45f, 0.34f, 0.22f), new Color(0.56f, 0.44f, 0.3f), 4));
        Facades =
        [
            Textured("Facade1", new Color(0.93f, 0.86f, 0.74f), Windows(new Color(0.25f, 0.3f, 0.38f))),
            Textured("Facade2", new Color(0.78f, 0.55f, 0.45f), Windows(new Color(0.22f, 0.27f, 0.35f))),
            Textured("Facade3", new Color(0.7f, 0.74f, 0.78f), Windows(new Color(0.3f, 0.42f, 0.55f))),
            Textured("Facade4", new Color(0.55f, 0.65f, 0.75f), Windows(new Color(0.2f, 0.35f, 0.5f))),
        ];
        Roof = Plain("Roof", new Color(0.3f, 0.3f, 0.32f));
        Hospital = Textured("Hospital", new Color(0.96f, 0.96f, 0.96f), Windows(new Color(0.45f, 0.6f, 0.7f)));
        HospitalSign = Plain("HospitalSign", new Color(0.85f, 0.1f, 0.1f), glow: 0.6f);
        SignBoard = Plain("SignBoard", Color.White, glow: 0.3f);
        Trunk = Plain("Trunk", new Color(0.4f, 0.28f, 0.18f));
        Leaves = Plain("Leaves", new Color(0.2f, 0.45f, 0.18f));
        Bush = Plain("Bush", new Color(0.26f, 0.52f, 0.22f));
        Metal = Plain("Metal", new Color(0.35f, 0.36f, 0.38f), gloss: 0.5f);
        LampGlow = Plain("LampGlow", new Color(1f, 0.92f, 0.7f), glow: 1f);
        Wall = Textured("Wall", new Color(0.7f, 0.7f, 0.68f), Noise(32, new Color(0.66f, 0.66f, 0.64f), new Color(0.76f, 0.76f, 0.74f), 5));
        Cone = Plain("Cone", new Color(1f, 0.45f, 0.05f), glow: 0.15f);
        Barrier = Textured("Barrier", Color.White, Stripes(new Color(0.85f, 0.1f, 0.1f), Color.White));
        Arrow = Plain("Arrow", new Color(1f, 0.85f, 0.1f), glow: 0.35f);
        Ramp = Textured("Ramp", Color.White, Stripes(new Color(0.95f, 0.8f, 0.1f), new Color(0.1f, 0.1f, 0.1f)));
        Finish = Textured("Finish", Color.White, Checks());
        FinishPost = Plain("FinishPost", new Color(0.95f, 0.95f, 0.95f));
        CameraBox = Plain("SpeedCamera", new Color(0.15f, 0.15f, 0.17f), gloss: 0.6f);
    }

    public Material Grass { get; }

    public Material Road { get; }

    public Material Highway { get; }

    public Material Junction { get; }

    public Material Pavement { get; }

    public Material Plot { get; }

    public Material Dirt { get; }

    /// <summary>Building walls by height class 1 to 4 (index 0 to 3).</summary>
    public Material[] Facades { get; }

    public Material Roof { get; }

    public Material Hospital { get; }

    public Material HospitalSign { get; }

    public Material SignBoard { get; }

    public Material Trunk { get; }

    public Material Leaves { get; }

    public Material Bush { get; }

    public Material Metal { get; }

    public Material LampGlow { get; }

    public Material Wall { get; }

    public Material Cone { get; }

    public Material Barrier { get; }

    public Material Arrow { get; }

    public Material Ramp { get; }

    public Material Finish { get; }

    public Material FinishPost { get; }

    public Material CameraBox { get; }

    public static CityLook For(GameAssets assets) => PerAssets.GetValue(assets, static _ => new CityLook());

    private static Material Plain(string name, Color color, float glow = 0f, float gloss = 0.1f)
    {
        var m = new Material(name, color);
        m.SetFloat(Material.Glossiness, gloss);
        if (glow > 0f)
        {
            m.Emission = color.Scaled(glow);
        }

        return m;
    }

    private static Material Textured(string name, Color color, Texture texture)
    {
        var m = Plain(name, color);
        m.MainTexture = texture;
        return m;
    }

    private static uint Hash(int x, int y, int seed)
    {
        uint h = (uint)((x * 374761393) + (y * 668265263) + (seed * 1442695041));
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }

    private static void Put(byte[] px, int size, int x, int y, Color c)
    {
        int i = ((y * size) + x) * 4;
        px[i] = (byte)(Math.Clamp(c.R, 0f, 1f) * 255f);
        px[i + 1] = (byte)(Math.Clamp(c.G, 0f, 1f) * 255f);
        px[i + 2] = (byte)(Math.Clamp(c.B, 0f, 1f) * 255f);
        px[i + 3] = 255;
    }

    private static Texture Noise(int size, Color a, Color b, int seed)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Put(px, size, x, y, Color.Lerp(a, b, (Hash(x, y, seed) & 255) / 255f));
            }
        }

        return new Texture($"Noise{seed}", size, size, px);
    }

    /// <summary>
    /// One road tile (20 m): asphalt with solid edge lines, a dashed centre line and, on four lanes, dashed
    /// lane lines; the markings run along the texture's v axis.
    /// </summary>
    private static Texture RoadTexture(int lanes)
    {
        const int size = 256;
        const float metres = CityMap.Tile;
        var px = new byte[size * size * 4];
        var white = new Color(0.92f, 0.92f, 0.9f);
        var yellow = new Color(0.95f, 0.78f, 0.15f);
        for (int y = 0; y < size; y++)
        {
            float v = y * metres / size;
            bool dash = (v % 10f) < 4f;
            for (int x = 0; x < size; x++)
            {
                float u = x * metres / size;
                float n = (Hash(x, y, 9) & 255) / 255f;
                var c = Color.Lerp(new Color(0.2f, 0.2f, 0.21f), new Color(0.27f, 0.27f, 0.28f), n);
                float fromEdge = MathF.Min(u, metres - u);
                float fromCentre = MathF.Abs(u - (metres / 2f));
                if (fromEdge > 1.2f && fromEdge < 1.45f)
                {
                    c = white;
                }
                else if (lanes == 2 && fromCentre < 0.12f && dash)
                {
                    c = white;
                }
                else if (lanes == 4 && fromCentre > 0.1f && fromCentre < 0.3f)
                {
                    c = yellow;
                }
                else if (lanes == 4 && MathF.Abs(fromCentre - 4.6f) < 0.12f && dash)
                {
                    c = white;
                }

                Put(px, size, x, y, c);
            }
        }

        return new Texture(lanes == 2 ? "RoadMarkings" : "HighwayMarkings", size, size, px);
    }

    private static Texture Slabs()
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool joint = x % 32 == 0 || y % 32 == 0;
                float n = (Hash(x, y, 11) & 63) / 255f;
                var c = joint ? new Color(0.5f, 0.5f, 0.5f) : new Color(0.66f + n, 0.65f + n, 0.62f + n);
                Put(px, size, x, y, c);
            }
        }

        return new Texture("PavementSlabs", size, size, px);
    }

    /// <summary>One window per 4 m by 4 m of wall, the frame left in the wall's colour.</summary>
    private static Texture Windows(Color glass)
    {
        const int size = 32;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool window = x >= 6 && x < 26 && y >= 8 && y < 24;
                var c = window ? Color.Lerp(glass, Color.White, y < 12 ? 0.25f : 0f) : new Color(1f, 1f, 1f);
                Put(px, size, x, y, c);
            }
        }

        return new Texture("Windows", size, size, px);
    }

    private static Texture Stripes(Color a, Color b)
    {
        const int size = 32;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Put(px, size, x, y, ((x + y) / 8) % 2 == 0 ? a : b);
            }
        }

        return new Texture("Stripes", size, size, px);
    }

    private static Texture Checks()
    {
        const int size = 32;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Put(px, size, x, y, ((x / 4) + (y / 4)) % 2 == 0 ? Color.Black : Color.White);
            }
        }

        return new Texture("Checks", size, size, px);
    }
}
