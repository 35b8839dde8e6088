/*
 * Draws its models in code from boxes, cylinders, cones and spheres. The private constructor
 * passes each drawing method to Build, which gives it an empty MeshBuilder and turns the result
 * into a named Mesh held in a get-only property. Callers come in through For, which hands the
 * constructor to the engine's cache as a factory, so the assets argument matters only when an
 * instance is being made. Shapes are drawn round a local origin with y up, leaving placement to
 * the code that draws them. Parts that turn or glow, such as brushes, windmill blades and lamp
 * lenses, are separate meshes from their housings.
 */
using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Platform;
using Palette = Velotra.Game.Assets.Palette;

namespace Velotra.Game.Jobs;

/// <summary>
/// The meshes and materials of the city's jobs and services, made once per program: the patient and its
/// markers, the job and drop-off pads, speed camera posts, fuel stations, the car wash, the ball and the
/// windmill, and the car wash's sound.
/// </summary>
public sealed class CityLifeModels
{

    /// <summary>
    /// These four colours are used only by PatientFigure; the other drawing methods take theirs
    /// from Palette or write them inline.
    /// </summary>
    private static readonly Color Skin = new(0.86f, 0.66f, 0.5f);
    private static readonly Color Gown = new(0.55f, 0.78f, 0.92f);
    private static readonly Color Trousers = new(0.2f, 0.24f, 0.36f);
    private static readonly Color Hair = new(0.22f, 0.14f, 0.08f);

    private CityLifeModels(GameAssets assets)
    {
        // Painted and Glow are taken from the scenery assets, while the materials after them are
        // created here and belong to this set.
        Painted = assets.Scenery.Painted;
        Glow = assets.Scenery.Glow;
        Marker = new Material("JobMarker", new Color(0.95f, 0.12f, 0.1f)) { Emission = new Color(0.85f, 0.08f, 0.06f) };
        DropMarker = new Material("DropOffMarker", new Color(1f, 0.78f, 0.1f)) { Emission = new Color(0.9f, 0.65f, 0.05f) };
        JobPad = new Material("JobPointPad", new Color(0.2f, 0.55f, 1f)) { Emission = new Color(0.1f, 0.35f, 0.8f) };
        // The fourth colour component is the opacity, 0.28 here and 0.7 for the water, and it goes
        // together with the Transparent flag: change one with the other in mind.
        Beam = new Material("MarkerBeam", new Color(1f, 0.3f, 0.25f, 0.28f)) { Emission = new Color(0.6f, 0.15f, 0.1f), Transparent = true };
        Water = new Material("WashWater", new Color(0.75f, 0.9f, 1f, 0.7f)) { Emission = new Color(0.35f, 0.5f, 0.65f), Transparent = true };
        Water.SetFloat(Material.Glossiness, 0.9f);

        Patient = Build("Patient", PatientFigure);
        // A downward-pointing triangle, 1.8 wide and 0.5 thick, with its tip at the origin, so the
        // position it is drawn at is the point it indicates.
        Chevron = Build("PatientChevron", b => b.AddPrism(new Vector2(-0.9f, 1.2f), new Vector2(0.9f, 1.2f), new Vector2(0f, 0f), -0.25f, 0.25f));
        // The column is centred at y = 23 and 38 long, so it runs from 4 to 42 and leaves the
        // space near the ground clear for the figure. Its ends are left open.
        BeamColumn = Build("MarkerBeam", b => b.AddCylinder(new Vector3(0, 23f, 0), Vector3.UnitY, 0.35f, 38f, 10, null, capped: false));
        Icon = Build("PatientIcon", b => CrossDisc(b, 7f, Palette.SignWhite, Palette.SignRed));
        DropIcon = Build("DropOffIcon", b => CrossDisc(b, 9f, Palette.SignYellow, Palette.SignBlue));

        // The same markers in the colour-blind palette's pick-up and drop-off colours.
        IconSafe = Build("PatientIconSafe", b => CrossDisc(b, 7f, Palette.SignWhite, HudColors.Of(HudPalette.ColorBlind, HudRole.Pickup)));
        // The role colour goes on the disc here, with a fixed dark blue cross, whereas the pick-up
        // icon above puts it on the cross over a white disc. This keeps the same light and dark
        // arrangement as the two ordinary icons.
        DropIconSafe = Build("DropOffIconSafe", b => CrossDisc(b, 9f, HudColors.Of(HudPalette.ColorBlind, HudRole.DropOff), new Color(0f, 0.2f, 0.45f)));
        Pad = Build("GroundPad", PadMesh);
        Arrow = Build("DropArrow", ArrowMesh);
        SignPost = Build("SignPost", SignPostMesh);
        SpeedCamera = Build("SpeedCameraPost", SpeedCameraMesh);
        FuelStation = Build("FuelStation", FuelStationMesh);
        WashHall = Build("CarWashHall", WashHallMesh);
        // Kept apart from the hall so that the strips can be drawn with a different material from
        // the walls.
        WashLights = Build("CarWashCeilingLights", WashLightsMesh);
        SideBrush = Build("WashSideBrush", SideBrushMesh);
        RoofBrush = Build("WashRoofBrush", RoofBrushMesh);
        Gantry = Build("WashGantry", GantryMesh);
        WaterSheets = Build("WashWater", WaterSheetsMesh);
        Ball = Build("Ball", BallMesh);
        WindmillTower = Build("WindmillTower", WindmillTowerMesh);
        WindmillBlades = Build("WindmillBlades", WindmillBladesMesh);
        FloodMast = Build("FloodMast", FloodMastMesh);
        WashSpray = CitySounds.MakeWashSpray();
        // The lens is centred at z = 0.42 and 0.05 thick, so its front is at 0.445, just ahead of
        // the lamp head's front at 0.4. At 1.2 by 0.6 it leaves a rim of 0.1 on the 1.4 by 0.8
        // head. It shares FloodHead with FloodMastMesh, so both move together.
        FloodLens = Build("FloodLens", b => b.AddBox(new Vector3(0, FloodHead, 0.42f), new Vector3(1.2f, 0.6f, 0.05f)));
    }

    /// <summary>
    /// The height of the floodlight's head. Low enough that, seen from the car coming up the road towards it,
    /// the lamp and its flare stand below the rear-view mirror rather than behind it.
    /// </summary>
    public const float FloodHead = 6.2f;

    public Material Painted { get; }

    public Material Glow { get; }

    public Material Marker { get; }

    public Material DropMarker { get; }

    public Material JobPad { get; }

    public Material Beam { get; }

    public Material Water { get; }

    public Mesh Patient { get; }

    public Mesh Chevron { get; }

    public Mesh BeamColumn { get; }

    public Mesh Icon { get; }

    public Mesh DropIcon { get; }

    public Mesh IconSafe { get; }

    public Mesh DropIconSafe { get; }

    public Mesh Pad { get; }

    public Mesh Arrow { get; }

    public Mesh SignPost { get; }

    public Mesh SpeedCamera { get; }

    public Mesh FuelStation { get; }

    public Mesh WashHall { get; }

    /// <summary>The bay's light strips under the roof, drawn glowing.</summary>
    public Mesh WashLights { get; }

    public Mesh SideBrush { get; }

    public Mesh RoofBrush { get; }

    public Mesh Gantry { get; }

    public Mesh WaterSheets { get; }

    public Mesh Ball { get; }

    public Mesh WindmillTower { get; }

    public Mesh WindmillBlades { get; }

    public Mesh FloodMast { get; }

    public Mesh FloodLens { get; }

    public SoundClip WashSpray { get; }

    /// <summary>The models over the engine's assets, made on first use and kept by the engine.</summary>
    public static CityLifeModels For(Engine engine, GameAssets assets) => engine.Cache.GetOrAdd(() => new CityLifeModels(assets));

    /// <summary>
    /// Each call starts a new builder, so no geometry carries over from one mesh to the next. The
    /// drawing method only adds shapes; the name is applied when the mesh is built.
    /// </summary>
    private static Mesh Build(string name, Action<MeshBuilder> draw)
    {
        var b = new MeshBuilder();
        draw(b);
        return b.Build(name);
    }

    private static void PadMesh(MeshBuilder b)
    {
        // A frame of four strips, 1 x 1 before scaling.
        b.AddBox(new Vector3(0, 0.02f, 0.46f), new Vector3(1f, 0.04f, 0.08f));
        b.AddBox(new Vector3(0, 0.02f, -0.46f), new Vector3(1f, 0.04f, 0.08f));
        // The side strips are 0.84 long, which is 1 less the two 0.08 end strips, so the four meet
        // at the corners without overlapping. Overlapping tops at the same height could flicker.
        b.AddBox(new Vector3(0.46f, 0.02f, 0), new Vector3(0.08f, 0.04f, 0.84f));
        b.AddBox(new Vector3(-0.46f, 0.02f, 0), new Vector3(0.08f, 0.04f, 0.84f));
    }

    private static void ArrowMesh(MeshBuilder b)
    {
        b.AddBox(new Vector3(0, 1.6f, 0), new Vector3(0.7f, 2f, 0.7f));
        // The four-sided head starts at the shaft's lower end, y = 0.6, and points down 1.6 to y =
        // -1. The tip is therefore below the origin, and the arrow has to be drawn at least 1
        // above the ground to stay clear of it.
        b.AddCone(new Vector3(0, 0.6f, 0), -Vector3.UnitY, 1.3f, 1.6f, 4);
    }

    private static void SignPostMesh(MeshBuilder b)
    {
        b.AddCylinder(new Vector3(0, 1.8f, 0), Vector3.UnitY, 0.08f, 3.6f, 8, Palette.Metal, capped: false);
        b.AddBox(new Vector3(0, 4.1f, 0), new Vector3(2.6f, 1.2f, 0.12f), null, Palette.SignBlue);
        // The white panel is 0.2 smaller than the blue board each way, leaving a border of 0.1.
        // Its front is at z = 0.075 against the board's 0.06, so the two faces do not coincide.
        b.AddBox(new Vector3(0, 4.1f, 0.065f), new Vector3(2.4f, 1.0f, 0.02f), null, Palette.SignWhite);
    }

    private static void SpeedCameraMesh(MeshBuilder b)
    {
        b.AddCylinder(new Vector3(0, 2.6f, 0), Vector3.UnitY, 0.1f, 5.2f, 8, Palette.Metal, capped: false);
        b.AddBox(new Vector3(0, 5.35f, 0), new Vector3(0.6f, 0.6f, 0.9f), null, Palette.SignYellow);
        b.AddCylinder(new Vector3(0, 5.4f, 0.48f), Vector3.UnitZ, 0.14f, 0.1f, 12, Palette.Black);
        b.AddBox(new Vector3(0, 5.62f, 0.52f), new Vector3(0.7f, 0.06f, 0.3f), null, Palette.DarkMetal);

        // The speed sign under the camera: a red ring round a white disc, the figure drawn over it.
        b.AddCylinder(new Vector3(0, 3.7f, 0.14f), Vector3.UnitZ, 0.85f, 0.06f, 24, Palette.SignRed);
        b.AddCylinder(new Vector3(0, 3.7f, 0.18f), Vector3.UnitZ, 0.66f, 0.04f, 24, Palette.SignWhite);
    }

    private static void FuelStationMesh(MeshBuilder b)
    {
        // AddFuelCanopy writes to two builders, one of them for glowing parts. Those are collected
        // separately and then merged back in with a white colour, so the station remains a single
        // mesh.
        var glow = new MeshBuilder();
        Scenery.AddFuelCanopy(b, glow, Matrix4x4.Identity, 12f, 10f, 5f);
        b.AddMesh(glow.Build("FuelGlow"), Matrix4x4.Identity, Palette.SignWhite);
        b.AddCylinder(new Vector3(7.5f, 3f, 4.5f), Vector3.UnitY, 0.12f, 6f, 8, Palette.Metal, capped: false);
        b.AddBox(new Vector3(7.5f, 6.4f, 4.5f), new Vector3(0.3f, 1.6f, 2.2f), null, Palette.SignRed);
    }

    private static void WashLightsMesh(MeshBuilder b)
    {
        // The strips span y = 4.53 to 4.59, just under the roof's underside at 4.6 in
        // WashHallMesh. If the hall's height changes, these heights must follow it.
        b.AddBox(new Vector3(1.6f, 4.56f, 0), new Vector3(0.3f, 0.06f, 10.5f));
        b.AddBox(new Vector3(-1.6f, 4.56f, 0), new Vector3(0.3f, 0.06f, 10.5f));
    }

    private static void SideBrushMesh(MeshBuilder b)
    {
        b.AddCylinder(new Vector3(0, 1.5f, 0), Vector3.UnitY, 0.05f, 3.2f, 6, Palette.Metal);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            // The angle is negated because a positive turn about y carries +x towards -z, while
            // the positions go from +x towards +z. With -a each bristle block faces outwards: for
            // i = 2, a is a quarter turn and the block sits at z = 0.3. Eight blocks, an even
            // count, let the two colours alternate all the way round.
            b.AddBox(new Vector3(MathF.Cos(a) * 0.3f, 1.45f, MathF.Sin(a) * 0.3f), new Vector3(0.18f, 2.7f, 0.18f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a), i % 2 == 0 ? new Color(0.2f, 0.45f, 0.95f) : new Color(0.95f, 0.3f, 0.35f));
        }
    }

    private static void RoofBrushMesh(MeshBuilder b)
    {
        b.AddCylinder(Vector3.Zero, Vector3.UnitX, 0.05f, 3.6f, 6, Palette.Metal);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            // Here the angle keeps its sign, since a positive turn about x carries +y towards +z,
            // the same way the positions go. The brush is centred on the origin, so turning the
            // mesh about x spins it on its shaft.
            b.AddBox(new Vector3(0, MathF.Cos(a) * 0.28f, MathF.Sin(a) * 0.28f), new Vector3(3.2f, 0.17f, 0.17f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, a), i % 2 == 0 ? new Color(0.2f, 0.45f, 0.95f) : new Color(0.95f, 0.85f, 0.2f));
        }
    }

    private static void GantryMesh(MeshBuilder b)
    {
        b.AddBox(new Vector3(2.45f, 1.8f, 0), new Vector3(0.25f, 3.6f, 0.4f), null, Palette.SignYellow);
        b.AddBox(new Vector3(-2.45f, 1.8f, 0), new Vector3(0.25f, 3.6f, 0.4f), null, Palette.SignYellow);
        // The posts' outer faces are at x = 2.575 either side, which gives the beam's length of
        // 5.15. The beam starts at y = 3.55, slightly below the post tops at 3.6, so no gap shows.
        b.AddBox(new Vector3(0, 3.7f, 0), new Vector3(5.15f, 0.3f, 0.4f), null, Palette.SignYellow);
    }

    private static void WaterSheetsMesh(MeshBuilder b)
    {
        // Five wide sheets stand 0.9 apart from x = -1.8 to 1.8, and thinner ones fill the gaps
        // half a step across and 0.3 behind. The last thin sheet ends at x = 2.31, inside the
        // gantry's inner post face at 2.325.
        for (int i = -2; i <= 2; i++)
        {
            b.AddBox(new Vector3(i * 0.9f, 1.75f, 0), new Vector3(0.25f, 3.4f, 0.05f));
            b.AddBox(new Vector3(i * 0.9f + 0.45f, 1.75f, 0.3f), new Vector3(0.12f, 3.4f, 0.04f));
        }
    }

    private static void BallMesh(MeshBuilder b)
    {
        b.AddSphere(Vector3.Zero, 0.6f, 12, 8, Palette.SignWhite);
        // The black shape is only 0.005 larger than the white ball and is squashed to 35% along x,
        // reaching about 0.21 that way. It can therefore break through the white surface only
        // close to x = 0; elsewhere it stays hidden inside.
        b.AddSphere(Vector3.Zero, 0.605f, 6, 3, Palette.Black, new Vector3(0.35f, 1f, 1f));
    }

    private static void WindmillTowerMesh(MeshBuilder b)
    {
        b.AddTaperedBox(Vector3.Zero, new Vector2(4f, 4f), new Vector2(2.4f, 2.4f), 12f, 0f, new Color(0.9f, 0.88f, 0.82f));
        // The roof starts at y = 12, the height of the tapered tower, so the two numbers must
        // change together.
        b.AddCone(new Vector3(0, 12f, 0), Vector3.UnitY, 2f, 2.6f, 4, new Color(0.55f, 0.2f, 0.15f));
    }

    private static void WindmillBladesMesh(MeshBuilder b)
    {
        b.AddCylinder(Vector3.Zero, Vector3.UnitZ, 0.35f, 0.6f, 8, Palette.DarkMetal);
        for (int i = 0; i < 4; i++)
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 2f);
            // The same rotation is applied to the blade's centre and to its box, so each blade
            // keeps pointing away from the hub; for i = 1 the centre moves from (0, 3.3) to (-3.3,
            // 0). Blades run from 0.3 to 6.3 from the axis, and their roots are buried in the hub
            // of radius 0.35.
            b.AddBox(Vector3.Transform(new Vector3(0, 3.3f, 0.2f), q), new Vector3(0.9f, 6f, 0.08f), q, new Color(0.75f, 0.62f, 0.45f));
        }
    }

    private static void FloodMastMesh(MeshBuilder b)
    {
        // The pole ends 0.2 below FloodHead, at 6.0, which is inside the head's lower edge at 5.8.
        // Deriving both from the constant keeps them joined when it changes.
        b.AddCylinder(new Vector3(0, (FloodHead - 0.2f) / 2f, 0), Vector3.UnitY, 0.15f, FloodHead - 0.2f, 8, Palette.Metal, capped: false);
        b.AddBox(new Vector3(0, FloodHead, 0.2f), new Vector3(1.4f, 0.8f, 0.4f), null, Palette.DarkMetal);
    }

    /// <summary>A person in a hospital gown with an arm raised, hailing the ambulance; feet at the origin, facing +z.</summary>
    private static void PatientFigure(MeshBuilder b)
    {
        b.AddBox(new Vector3(0.12f, 0.45f, 0), new Vector3(0.16f, 0.9f, 0.2f), null, Trousers);
        b.AddBox(new Vector3(-0.12f, 0.45f, 0), new Vector3(0.16f, 0.9f, 0.2f), null, Trousers);
        b.AddBox(new Vector3(0, 0.04f, 0.06f), new Vector3(0.44f, 0.08f, 0.3f), null, Palette.Black);
        b.AddTaperedBox(new Vector3(0, 0.85f, 0), new Vector2(0.5f, 0.3f), new Vector2(0.46f, 0.26f), 0.65f, 0f, Gown);
        // Two crossed bars form a red cross on the chest. Their front is at z = 0.15, slightly
        // ahead of the gown, which has tapered to about 0.136 at this height.
        b.AddBox(new Vector3(0, 1.3f, 0.14f), new Vector3(0.16f, 0.05f, 0.02f), null, Palette.SignRed);
        b.AddBox(new Vector3(0, 1.3f, 0.14f), new Vector3(0.05f, 0.16f, 0.02f), null, Palette.SignRed);
        b.AddBox(new Vector3(-0.31f, 1.15f, 0), new Vector3(0.12f, 0.6f, 0.14f), null, Gown);

        // The raised arm, waving.
        b.AddBox(new Vector3(0.38f, 1.72f, 0), new Vector3(0.12f, 0.62f, 0.14f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f), Gown);
        b.AddSphere(new Vector3(0.5f, 2.05f, 0), 0.08f, 6, 4, Skin);
        b.AddSphere(new Vector3(0, 1.66f, 0), 0.15f, 10, 6, Skin);
        b.AddSphere(new Vector3(0, 1.74f, -0.02f), 0.155f, 10, 6, Hair, new Vector3(1f, 0.6f, 1f));

        // A bandage round the head.
        b.AddCylinder(new Vector3(0, 1.68f, 0), Vector3.UnitY, 0.158f, 0.06f, 12, Palette.SignWhite, capped: false);
    }

    /// <summary>A flat disc with a cross, seen from above, for the GPS view.</summary>
    private static void CrossDisc(MeshBuilder b, float size, Color disc, Color cross)
    {
        // The size is the disc's diameter; thickness does not scale with it. The disc's top is at
        // y = 0.15, exactly where the bars begin, so the cross lies on it. For size 7 each bar is
        // 4.9 by 1.54.
        b.AddCylinder(Vector3.Zero, Vector3.UnitY, size * 0.5f, 0.3f, 20, disc);
        b.AddBox(new Vector3(0, 0.2f, 0), new Vector3(size * 0.7f, 0.1f, size * 0.22f), null, cross);
        b.AddBox(new Vector3(0, 0.2f, 0), new Vector3(size * 0.22f, 0.1f, size * 0.7f), null, cross);
    }

    /// <summary>The car wash hall along z, open at -z: walls, roof, a roof fan housing and the sign board.</summary>
    private static void WashHallMesh(MeshBuilder b)
    {
        // The width and length are the clear space inside: walls 0.4 thick are centred 0.2 beyond
        // them, putting their inner faces at x = 3.2 either side and z = 6. Bottom faces are left
        // out of the walls because they rest on the ground.
        const float w = 6.4f, l = 12f, h = 4.6f;
        var wall = new Color(0.85f, 0.88f, 0.92f);
        b.AddBox(new Vector3((w / 2f) + 0.2f, h / 2f, 0), new Vector3(0.4f, h, l), null, wall, BoxFaces.All & ~BoxFaces.Bottom);
        b.AddBox(new Vector3(-(w / 2f) - 0.2f, h / 2f, 0), new Vector3(0.4f, h, l), null, wall, BoxFaces.All & ~BoxFaces.Bottom);
        b.AddBox(new Vector3(0, h / 2f, (l / 2f) + 0.2f), new Vector3(w + 0.8f, h, 0.4f), null, wall, BoxFaces.All & ~BoxFaces.Bottom);

        // The back wall reads as a wall, not as a bright way through: a dark board with the way out on it,
        // yellow and black stripes under it and a stop line on the floor.
        b.AddBox(new Vector3(0, 2.1f, (l / 2f) - 0.02f), new Vector3(w - 0.6f, 1.6f, 0.04f), null, new Color(0.08f, 0.16f, 0.4f));
        for (int i = 0; i < 8; i++)
        {
            // The stripes share w - 0.8 = 5.6, so each is 0.7 wide. The last term is half a
            // stripe, turning a left edge into a centre: the first lands at x = -2.45 and the last
            // at 2.45.
            float x = -(w / 2f) + 0.4f + (i * (w - 0.8f) / 8f) + ((w - 0.8f) / 16f);
            b.AddBox(new Vector3(x, 0.6f, (l / 2f) - 0.02f), new Vector3((w - 0.8f) / 8f, 0.8f, 0.03f), null, i % 2 == 0 ? Palette.SignYellow : Palette.Black);
        }

        // The line's top is at y = 0.035, above the floor slab's 0.02, so the floor does not cover
        // it.
        b.AddBox(new Vector3(0, 0.025f, (l / 2f) - 1.6f), new Vector3(w - 0.4f, 0.02f, 0.3f), null, Palette.SignRed);
        b.AddBox(new Vector3(0, h + 0.25f, 0), new Vector3(w + 1.2f, 0.5f, l + 0.8f), null, Palette.SignBlue);

        // Blue and white stripes along the sides, and the sign board over the entrance.
        b.AddBox(new Vector3((w / 2f) + 0.41f, 1.2f, 0), new Vector3(0.02f, 0.5f, l), null, Palette.SignBlue);
        b.AddBox(new Vector3(-(w / 2f) - 0.41f, 1.2f, 0), new Vector3(0.02f, 0.5f, l), null, Palette.SignBlue);
        // The board's lower edge is at h + 0.5, the top of the roof slab, so it stands on the
        // roof.
        b.AddBox(new Vector3(0, h + 1.3f, -(l / 2f) - 0.2f), new Vector3(w + 0.6f, 1.6f, 0.2f), null, Palette.SignBlue);
        b.AddBox(new Vector3(0, h + 1.3f, -(l / 2f) - 0.31f), new Vector3(w + 0.2f, 1.3f, 0.02f), null, Palette.SignWhite);
        b.AddBox(new Vector3(0, 0.01f, 0), new Vector3(w, 0.02f, l), null, new Color(0.3f, 0.32f, 0.36f));
        b.AddCylinder(new Vector3(0, h + 0.75f, 3f), Vector3.UnitY, 1.1f, 0.5f, 16, Palette.Metal);
    }
}
