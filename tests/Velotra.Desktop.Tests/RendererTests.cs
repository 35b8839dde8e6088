/*
 * Checks the desktop renderer by drawing the fixture scene in a hidden window and comparing
 * pictures pixel by pixel. A typical test opens a screen, builds a host and a window, takes a
 * picture with Render, changes one thing in the scene and takes another; the assertion then counts
 * the pixels that differ, so the fixture's exact look matters little. Changes stay in the scene
 * between pictures, which makes the order of the steps part of each test. Thresholds leave room
 * for small differences in rasterising.
 */
using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Platform;

namespace Velotra.Desktop.Tests;

/// <summary>Draws the fixture scene in a real (hidden) window and reads the pictures back.</summary>
[Collection("Window")]
public sealed class RendererTests
{
    /// <summary>
    /// Some checks hold pixel numbers worked out for this size, such as the title's box in the UI
    /// test, so another size means working those out again.
    /// </summary>
    private const int Width = 960;
    private const int Height = 540;

    /// <summary>A display for the window; without one the test fails, since ./test.sh installs Xvfb.</summary>
    private static VirtualScreen OpenScreen()
    {
        var screen = VirtualScreen.Open(out var why);
        Assert.True(screen is not null, "no display for the window: " + why);
        return screen;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Gloss_shows_on_every_preset(int quality)
    {
        // Declared first so that it is disposed last: using variables are released in reverse
        // order, and the window has to close while its display is still there.
        using var screen = OpenScreen();

        using var host = FixtureScene.Host();
        using var window = new DesktopWindow(host, Width, Height, hidden: true);
        var glossy = Render(window, host, quality, $"gloss-q{quality}");
        foreach (var name in new[] { "Ball", "GlossyBox" })
        {
            host.Scene.Find(name)!.GetComponent<MeshRenderer>()!.Material!.SetFloat(Material.Glossiness, 0f);
        }

        // Nothing but the glossiness of two objects has changed since the first picture, so pixels
        // brighter by the threshold in the glossy one are highlights.
        var matte = Render(window, host, quality, $"matte-q{quality}");
        Assert.True(glossy.CountChanged(matte, 20, brighter: true) > 300, "glossy and matte surfaces look alike");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_lamp_lights_what_it_reaches_on_every_preset(int quality)
    {
        using var screen = OpenScreen();

        using var host = FixtureScene.Host();
        using var window = new DesktopWindow(host, Width, Height, hidden: true);
        var lamp = host.Scene.Find("RedLamp")!.GetComponent<Light>()!;
        var on = Render(window, host, quality, $"lamp-on-q{quality}");
        // The same host and window serve both pictures, so the lamp is the sole difference between
        // them.
        lamp.Enabled = false;
        var off = Render(window, host, quality, $"lamp-off-q{quality}");

        // The floor, the glossy box and the ball round the red lamp.
        int lit = on.CountChanged(off, 20, brighter: true);
        Assert.True(lit > 400, $"the lamp lit {lit} pixels");
    }

    [Fact]
    public void High_adds_the_suns_shadows()
    {
        using var screen = OpenScreen();

        using var host = FixtureScene.Host();
        using var window = new DesktopWindow(host, Width, Height, hidden: true);
        // Medium is the baseline without the sun's shadows; what high darkens against it is taken
        // to be shadow.
        var medium = Render(window, host, 1, "q1");
        var high = Render(window, host, 2, "q2");

        // The sun's shadows darken the floor beside every caster only on high.
        Assert.True(high.CountChanged(medium, 20, brighter: false) > 2000, "high shows no shadows over medium");
        // Shadows take light away, so hardly any pixel may be brighter on high; the allowance of
        // under 400 covers small differences at edges.
        Assert.True(high.CountChanged(medium, 20, brighter: true) < 400, "shadow mapping brightened the picture");

        // They fall away from the scene's sun: turned round, the floor is lit the same but its shadows move.
        host.Scene.Sun!.Object.LocalRotation = FixtureScene.LookRotation(new Vector3(-0.5f, -1f, -0.6f));
        // Both presets are drawn again, because turning the sun also changes the plain shading.
        // Comparing each high picture with the medium one under the same sun leaves the shadows
        // alone.
        var mediumTurned = Render(window, host, 1, "q1-turned");
        var highTurned = Render(window, host, 2, "q2-turned");
        var before = Shadowed(high, medium);
        var after = Shadowed(highTurned, mediumTurned);
        int moved = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Row by row, the layout Shadowed fills: x 10 on row 2 is 2 * 960 + 10 = 1930.
                int i = (y * Width) + x;
                // Drops surfaces whose unshadowed brightness changed with the sun. On those that
                // remain, mostly level floor, a different shadow flag means that the shadow itself
                // moved.
                bool litAlike = Math.Abs(Picture.Luminance(medium[x, y]) - Picture.Luminance(mediumTurned[x, y])) < 4;
                if (litAlike && before[i] != after[i])
                {
                    moved++;
                }
            }
        }

        Assert.True(moved > 1000, $"turning the sun moved the shadows on only {moved} pixels");
    }

    /// <summary>Pixels the shadow map darkens: darker on high than on medium.</summary>
    private static bool[] Shadowed(Picture high, Picture medium)
    {
        var shade = new bool[high.Width * high.Height];
        for (int y = 0; y < high.Height; y++)
        {
            for (int x = 0; x < high.Width; x++)
            {
                // A pixel at 90 on high and 120 on medium gives -30 and counts as shadow; 105
                // against 120 gives -15 and does not, which keeps slight shading differences out.
                shade[(y * high.Width) + x] = Picture.Luminance(high[x, y]) - Picture.Luminance(medium[x, y]) < -20;
            }
        }

        return shade;
    }

    /// <summary>
    /// Takes four pictures, changing one property of the mirror camera before each of the last
    /// three. The changes add up: the picture under the main view is also unmirrored, and the last
    /// has no inset at all and serves as the baseline.
    /// </summary>
    [Fact]
    public void A_camera_with_a_smaller_viewport_and_higher_depth_draws_an_inset_mirrored_when_asked()
    {
        using var screen = OpenScreen();

        using var host = FixtureScene.Host();
        using var window = new DesktopWindow(host, Width, Height, hidden: true);
        var mirror = host.Scene.Find("MirrorCamera")!.GetComponent<Camera>()!;
        var mirrored = Render(window, host, 1, "inset-mirrored");
        mirror.InvertCulling = false;
        var plain = Render(window, host, 1, "inset-plain");
        // Cameras are drawn in order of depth, so a low value puts this one beneath the main
        // camera, whose full view then covers it.
        mirror.Depth = 0;
        var under = Render(window, host, 1, "inset-under-main");
        mirror.Enabled = false;
        var none = Render(window, host, 1, "inset-none");

        var v = FixtureScene.MirrorViewport;
        // The viewport holds left, top, width and height as fractions of the window; the casts cut
        // them down to whole pixels.
        int x0 = (int)(v.X * Width), y0 = (int)(v.Y * Height), w = (int)(v.Z * Width), h = (int)(v.W * Height);
        Assert.True(plain.ShareChanged(none, x0, y0, w, h, 30) > 0.5, "no inset where the camera's viewport is");
        Assert.True(under.ShareChanged(none, x0, y0, w, h, 30) < 0.01, "a camera below the main one drew over it");

        // Mirrored, the inset is the plain one turned left to right, faces culled the right way round: told
        // apart on the pixels that a mirror changes.
        int asymmetric = 0, same = 0, flippedSame = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // The partner of a pixel in a left-to-right mirror: in an inset 200 wide, column 0
                // pairs with 199 and column 199 with 0.
                var across = plain[x0 + w - 1 - x, y];
                // A pixel that looks like its partner would match both the plain and the mirrored
                // view, so it says nothing and is left out of the counts.
                if (Close(plain[x0 + x, y], across))
                {
                    continue;
                }

                asymmetric++;
                same += Close(mirrored[x0 + x, y], plain[x0 + x, y]) ? 1 : 0;
                flippedSame += Close(mirrored[x0 + x, y], across) ? 1 : 0;
            }
        }

        // Guards the two shares below, which would mean little over a handful of pixels.
        Assert.True(asymmetric > 500, "the inset's view is too even to tell a mirror");
        // Not every pixel has to match: edges rasterise a little differently when the view is
        // flipped. Wrongly culled faces would show the insides of objects and pull the share well
        // down.
        Assert.True(flippedSame > asymmetric * 0.85, $"only {flippedSame} of {asymmetric} inset pixels match the plain view mirrored");
        Assert.True(same < asymmetric * 0.2, "the mirrored inset is not mirrored");

        // The main view around the inset is untouched, culling included.
        int outside = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Covers the inset and one pixel round it, since its edges were cut to whole
                // pixels above and the window may round them the other way.
                bool inInset = x >= x0 - 1 && x <= x0 + w && y >= y0 - 1 && y <= y0 + h;
                outside += !inInset && !Close(mirrored[x, y], none[x, y]) ? 1 : 0;
            }
        }

        Assert.True(outside < 50, $"{outside} pixels of the main view changed with the mirror inset");
    }

    /// <summary>
    /// The three cases are a lamp facing the camera with a clear path, one turned away, and one
    /// facing the camera behind a wall; the flare may show in the first alone.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void A_lens_flare_shows_where_its_light_faces_the_camera_unhidden(bool facing, bool blocked, bool shows)
    {
        using var screen = OpenScreen();

        var lampAt = new Vector3(1.2f, 1.6f, -3.5f);
        // Filled in by the scene callback that Host is given, so that the test can change the lamp
        // after the window exists.
        Light? lamp = null;
        using var host = FixtureScene.Host(scene =>
        {
            var o = scene.Create("FlareLamp");
            o.LocalPosition = lampAt;
            // Runs from the lamp to the main camera. Turned along it the lamp faces the camera,
            // and turned against it the lamp shows its back.
            var toward = FixtureScene.CameraPosition - lampAt;
            o.LocalRotation = FixtureScene.LookRotation(facing ? toward : -toward);
            lamp = o.AddComponent<Light>();
            lamp.Intensity = 0f;
            lamp.LensFlare = true;
            if (blocked)
            {
                var wall = new Material("wall", new Color(0.3f, 0.3f, 0.35f));
                // Stands 1.2 units from the lamp on the straight line to the camera, wide enough
                // to hide the lamp itself.
                FixtureScene.Box(scene, "Blocker", wall, lampAt + (Vector3.Normalize(toward) * 1.2f), new Vector3(1.5f, 1.5f, 0.1f));
            }
        });
        using var window = new DesktopWindow(host, Width, Height, hidden: true);

        // The mirror camera looks from the other side, where a lamp turned away would face it.
        host.Scene.Find("MirrorCamera")!.GetComponent<Camera>()!.Enabled = false;
        // With the intensity at zero this is the same scene without a flare, wall included, so the
        // wall does not count as a change.
        var off = Render(window, host, 1, "flare-off");
        lamp!.Intensity = 2f;
        // So short a range keeps the lamp from lighting the things around it; what brightens is
        // then the flare and not a lit surface.
        lamp.Range = 0.01f;
        var on = Render(window, host, 1, "flare-" + (shows ? "shown" : "hidden"));

        int brighter = on.CountChanged(off, 30, brighter: true);
        // The gap between the limits is deliberate: a count from 20 to 150 is too unclear to pass
        // as either shown or hidden.
        Assert.True(shows ? brighter > 150 : brighter < 20, $"{brighter} pixels brightened");
    }

    /// <summary>
    /// A map inset high over a pavement with a park on it a few millimetres higher, as the city lays them:
    /// the park must read as its own green on every preset, by day and at night.
    /// </summary>
    [Fact]
    public void A_map_inset_from_high_up_shows_the_ground_in_its_own_colours_by_day_and_night()
    {
        using var screen = OpenScreen();

        var parkColour = new Color(0.25f, 0.6f, 0.2f);
        var mapAt = new Vector4(0.02f, 0.2f, 0.3f, 0.4f);
        // Set far to the side of the fixture's own objects, so that the map looks down on the two
        // layers alone.
        var site = new Vector3(400f, 0f, 0f);
        using var host = FixtureScene.Host(scene =>
        {
            var pavement = new Material("pavement", new Color(0.75f, 0.75f, 0.78f));
            // The boxes are placed by their centres, so the pavement's top lies at 0.018 and the
            // park's at 0.021. Seen from 110 units up, a gap of 0.003 needs fine depth precision,
            // or the pavement breaks through the park.
            FixtureScene.Box(scene, "Pavement", pavement, site + new Vector3(0f, 0.017f, 0f), new Vector3(300f, 0.002f, 300f));
            FixtureScene.Box(scene, "Park", new Material("park", parkColour), site + new Vector3(0f, 0.020f, 0f), new Vector3(120f, 0.002f, 120f));
            var o = scene.Create("MapCamera");
            o.LocalPosition = site + new Vector3(0f, 110.5f, 0f);
            // Tipped a little off straight down, so the two layers' depths vary across the picture.
            o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 80f / 180f);
            var map = o.AddComponent<Camera>();
            map.FieldOfView = 55f;
            map.FarClip = 400f;
            map.Viewport = mapAt;
            map.Depth = 10;
        });
        using var window = new DesktopWindow(host, Width, Height, hidden: true);

        // The middle of the map, well inside the park.
        int w = (int)(mapAt.Z * Width * 0.4f), h = (int)(mapAt.W * Height * 0.4f);
        // Centres the sample on the map. The viewport's middle is at (0.02 + 0.15) * 960, about
        // 163, and the sample is 115 wide, so it starts at 106.
        int x0 = (int)((mapAt.X + (mapAt.Z / 2f)) * Width) - (w / 2), y0 = (int)((mapAt.Y + (mapAt.W / 2f)) * Height) - (h / 2);
        // The park's colour as the bytes a picture holds, so that it can be compared with the
        // pixels directly.
        var own = Convert.ToRaylib(parkColour);
        var sun = host.Scene.Sun!;
        for (int quality = 0; quality < 3; quality++)
        {
            // Set again for each preset, because the night half of the previous pass left the sun
            // off and the ambient light dark.
            sun.Intensity = 1f;
            host.Scene.Lighting.Ambient = new Color(0.35f, 0.36f, 0.4f);
            var day = Render(window, host, quality, $"map-day-q{quality}");
            // Under 2 percent of the sample may stray from the park's colour; patches of pavement
            // showing through, or the scene's light tinting the map, would go over that.
            Assert.True(day.ShareDiffering(x0, y0, w, h, (own.R, own.G, own.B), 60) < 0.02, $"the park on the map reads {day[x0 + (w / 2), y0 + (h / 2)]} on preset {quality}, not its own {own}");

            sun.Intensity = 0f;
            host.Scene.Lighting.Ambient = new Color(0.04f, 0.04f, 0.06f);
            var night = Render(window, host, quality, $"map-night-q{quality}");
            Assert.True(night.ShareDiffering(x0, y0, w, h, (own.R, own.G, own.B), 60) < 0.02, $"the park on the map reads {night[x0 + (w / 2), y0 + (h / 2)]} at night on preset {quality}");
            // Proves that the night settings took effect. Without it the night check on the map
            // would also pass if the lighting had not changed at all.
            Assert.True(Picture.Luminance(night[Width / 2, Height * 3 / 4]) < Picture.Luminance(day[Width / 2, Height * 3 / 4]) * 0.5, "the night did not darken the main view");
        }
    }

    /// <summary>
    /// A red board of small detail 100 m down the view: left out on low beyond its detail distance, drawn
    /// within it and on the other presets, and still drawn on low by a map looking down on it from high up.
    /// </summary>
    [Fact]
    public void Small_detail_is_left_out_or_drawn_coarse_far_away_on_low_only_and_stays_on_a_map_above_it()
    {
        using var screen = OpenScreen();

        var mapAt = new Vector4(0.02f, 0.5f, 0.25f, 0.35f);
        MeshRenderer? board = null;
        using var host = FixtureScene.Host(scene =>
        {
            // Pushes the fog past the board, which would otherwise fade towards the sky and fall
            // outside what Red counts. The unlit material keeps it pure red for the same reason.
            scene.Lighting.FogStart = 500f;
            board = FixtureScene.Box(scene, "Detail", new Material("red", new Color(1f, 0f, 0f)) { Unlit = true }, new Vector3(0f, 8f, 100f), new Vector3(24f, 14f, 12f));
            board.DetailDistance = 60f;
        });
        using var window = new DesktopWindow(host, Width, Height, hidden: true);
        int Whole(Picture p) => Red(p, 0, 0, Width, Height);

        // The board is about 100 units off and its detail distance is 60, so low leaves it out
        // completely.
        Assert.Equal(0, Whole(Render(window, host, 0, "detail-far-low")));
        Assert.True(Whole(Render(window, host, 1, "detail-far-medium")) > 500, "the board is not drawn on medium");
        board!.DetailDistance = 150f;
        // The board's full size in pixels on low, the measure for the coarse and detailed pictures
        // below.
        int near = Whole(Render(window, host, 0, "detail-near-low"));
        Assert.True(near > 500, "the board within its detail distance is not drawn on low");

        // Given a coarse form (here the box's lower half, so that what shows tells the two apart), low
        // draws that in its place beyond the detail distance.
        var box = FixtureScene.UnitBox;
        // Pulls the upper vertices down to the box's middle. Their number and order stay the same,
        // so the normals, texture coordinates and indices of the full box still fit.
        var half = box.Vertices.Select(v => new Vector3(v.X, MathF.Min(v.Y, 0f), v.Z)).ToArray();
        board.Mesh = new Mesh("Board", box.Vertices, box.Normals, box.Uvs, box.Colors, box.Indices)
        {
            Coarse = new Mesh("BoardCoarse", half, box.Normals, box.Uvs, box.Colors, box.Indices),
        };
        Assert.InRange(Whole(Render(window, host, 0, "detail-coarse-near-low")), near * 0.9, near * 1.1);
        board.DetailDistance = 60f;
        // The half box covers about half the height and so about half the pixels; the range from
        // 0.3 to 0.7 excludes both the full box and nothing at all.
        Assert.InRange(Whole(Render(window, host, 0, "detail-coarse-far-low")), near * 0.3, near * 0.7);
        // Medium ignores the detail distance, so the full box shows although a coarse form is at
        // hand.
        Assert.InRange(Whole(Render(window, host, 1, "detail-coarse-far-medium")), near * 0.9, near * 1.1);
        // Back to the plain box, which low leaves out of the main view at this distance, so red
        // pixels in the last picture come from the map.
        board.Mesh = box;

        board.DetailDistance = 60f;
        var o = host.Scene.Create("MapCamera");
        // Straight above the board and some 112 units from its centre, beyond the detail distance
        // of 60: the map has to draw it all the same.
        o.LocalPosition = new Vector3(0f, 120f, 100f);
        o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var map = o.AddComponent<Camera>();
        map.FieldOfView = 55f;
        map.FarClip = 400f;
        map.Viewport = mapAt;
        map.Depth = 10;
        var withMap = Render(window, host, 0, "detail-map-low");
        int mx = (int)(mapAt.X * Width), my = (int)(mapAt.Y * Height), mw = (int)(mapAt.Z * Width), mh = (int)(mapAt.W * Height);
        Assert.True(Red(withMap, mx, my, mw, mh) > 100, "the map above the board does not show it on low");
    }

    [Fact]
    public void A_barrier_drawn_coarse_beyond_the_detail_distance_looks_as_it_does_detailed()
    {
        using var screen = OpenScreen();

        MeshRenderer? barrier = null;
        using var host = FixtureScene.Host(scene =>
        {
            scene.Lighting.FogStart = 500f;
            var cam = scene.Find("MainCamera")!;
            // The camera stands at z -21 and the barrier at z 131, so they are 152 apart, just
            // over the 150 set for the coarse picture.
            cam.LocalPosition = new Vector3(12f, 1.6f, -21f);
            cam.LocalRotation = FixtureScene.LookRotation(new Vector3(0f, -0.004f, 1f));
            cam.GetComponent<Camera>()!.FarClip = 400f;
            // The inset and the UI are hidden so that they cannot cover the barrier or add to the
            // pixel counts.
            scene.Find("MirrorCamera")!.Hide();
            scene.Find("Canvas")!.Hide();

            // A road closed as the courses close one, just past the distance where low switches.
            var detailed = new MeshBuilder();
            var coarse = new MeshBuilder();
            for (int i = 0; i < 5; i++)
            {
                // Fills the detailed and the coarse builder in one call, so both forms stand in
                // the same place. The five pieces are centred at -6.8, -3.4, 0, 3.4 and 6.8 and
                // join into a row 17 wide.
                Scenery.AddBarrier(detailed, Matrix4x4.CreateTranslation((i - 2) * 3.4f, 0f, 0f), 3.4f, coarse);
            }

            var o = scene.Create("Barrier");
            o.LocalPosition = new Vector3(12f, 0f, 131f);
            barrier = o.AddComponent<MeshRenderer>();
            barrier.Mesh = detailed.Build("Barrier");
            barrier.Mesh.Coarse = coarse.Build("BarrierCoarse");
            barrier.Material = new Material("painted", Color.White);
        });
        using var window = new DesktopWindow(host, Width, Height, hidden: true);

        // Far more than the 152 to the barrier, so low draws the detailed mesh.
        barrier!.DetailDistance = 1000f;
        var detailedPicture = Render(window, host, 0, "barrier-detailed");
        barrier.DetailDistance = 150f;
        var coarsePicture = Render(window, host, 0, "barrier-coarse");
        barrier.Enabled = false;
        var none = Render(window, host, 0, "barrier-none");

        // CountChanged looks in one direction at a time, so the darker and brighter counts are
        // added to get every changed pixel. Against the picture without a barrier, that is the
        // barrier's visible size.
        int shown = detailedPicture.CountChanged(none, 24, brighter: false) + detailedPicture.CountChanged(none, 24, brighter: true);
        int differ = coarsePicture.CountChanged(detailedPicture, 24, brighter: false) + coarsePicture.CountChanged(detailedPicture, 24, brighter: true);
        Assert.True(shown > 20, $"the barrier shows {shown} pixels");
        // At most a tenth may change, worked in whole numbers: a barrier of 200 pixels allows 20
        // to differ.
        Assert.True(differ * 10 <= shown, $"{differ} of the barrier's {shown} pixels change at the switch");
    }

    /// <summary>
    /// The map keeps a picture of the still scenery and draws what moves over it: a live icon moved shows in
    /// its new place without the picture being made again, and still scenery given another colour or texture
    /// (the season) or hidden shows so at once, each change making the picture once more.
    /// </summary>
    [Fact]
    public void A_map_draws_live_icons_over_its_picture_of_the_still_scenery_and_remakes_it_when_that_changes()
    {
        using var screen = OpenScreen();

        var mapAt = new Vector4(0.02f, 0.2f, 0.3f, 0.5f);
        var site = new Vector3(-300f, 0f, 0f);
        MeshRenderer? park = null;
        SceneObject? icon = null;
        using var host = FixtureScene.Host(scene =>
        {
            // Static puts the pavement into the kept picture. The park is marked the same way
            // further down, while the icon is left unmarked and so is drawn live.
            FixtureScene.Box(scene, "Pavement", new Material("pavement", new Color(0.75f, 0.75f, 0.78f)), site + new Vector3(0f, 0.5f, 0f), new Vector3(300f, 1f, 300f)).Static = true;
            park = FixtureScene.Box(scene, "Park", new Material("park", new Color(0.25f, 0.6f, 0.2f)), site + new Vector3(0f, 1.5f, 0f), new Vector3(60f, 1f, 60f));
            park.Static = true;
            icon = FixtureScene.Box(scene, "Icon", new Material("icon", new Color(1f, 0f, 0f)) { Unlit = true }, site + new Vector3(-20f, 12f, 0f), new Vector3(8f, 1f, 8f)).Object;
            var o = scene.Create("MapCamera");
            o.LocalPosition = site + new Vector3(0f, 110f, 0f);
            o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            var map = o.AddComponent<Camera>();
            map.FieldOfView = 55f;
            map.FarClip = 400f;
            map.Viewport = mapAt;
            map.Depth = 10;
        });
        using var window = new DesktopWindow(host, Width, Height, hidden: true);
        int mx = (int)(mapAt.X * Width), my = (int)(mapAt.Y * Height), mw = (int)(mapAt.Z * Width), mh = (int)(mapAt.W * Height);
        (int Count, float X) Red(Picture p)
        {
            // Counts the red pixels inside the map and adds up their columns, so that the mean
            // gives the icon's place as well as its size.
            int n = 0;
            float sx = 0f;
            for (int y = my; y < my + mh; y++)
            {
                for (int x = mx; x < mx + mw; x++)
                {
                    var (r, g, b) = p[x, y];
                    if (r > 200 && g < 60 && b < 60)
                    {
                        n++;
                        sx += x;
                    }
                }
            }

            // With no red pixel the place is given as 0, which avoids dividing by zero; callers
            // check the count first.
            return (n, n > 0 ? sx / n : 0f);
        }

        // Reads the one pixel in the middle of the map, where the park lies. Green has to lead
        // both other channels by more than 40, which the near-grey pavement does not do.
        bool Greenish(Picture p) => p[mx + (mw / 2), my + (mh / 2)] is var (r, g, b) && g > r + 40 && g > b + 40;

        var before = Render(window, host, 0, "map-live-before");
        var (n0, x0) = Red(before);
        Assert.True(n0 > 50, $"the live icon shows on {n0} pixels of the map");
        Assert.True(Greenish(before), $"the map's middle reads {before[mx + (mw / 2), my + (mh / 2)]}, not the park");

        // Left out of the map (as the car under its marker is), the icon is not drawn there.
        var camera = host.Scene.Find("MapCamera")!.GetComponent<Camera>()!;
        // Compared by object, so the icon stays in the scene and is skipped by this camera alone;
        // cleared again below before the icon is moved.
        camera.LeftOut = icon;
        Assert.Equal(0, Red(Render(window, host, 0, "map-live-left-out")).Count);
        camera.LeftOut = null;

        icon!.LocalPosition += new Vector3(40f, 0f, 0f);
        var moved = Render(window, host, 0, "map-live-moved");
        var (n1, x1) = Red(moved);
        Assert.True(n1 > 50, $"the moved icon shows on {n1} pixels of the map");
        // The map is 288 pixels wide, so the icon has to move more than 43 of them.
        Assert.True(MathF.Abs(x1 - x0) > mw * 0.15f, $"the icon moved 40 m but its picture moved {x1 - x0:0.0} pixels");
        // Three pictures have been taken by now, with the icon shown, left out and moved, and the
        // still scenery was drawn once for all of them.
        Assert.Equal(1, window.MapPicturesMade);

        // Changes the material in place while the renderer keeps the same material object, so the
        // map has to notice the new colour itself.
        park!.Material!.Color = new Color(0.2f, 0.3f, 0.9f);
        var blue = Render(window, host, 0, "map-live-recoloured");
        Assert.True(blue[mx + (mw / 2), my + (mh / 2)] is var (br, bg, bb) && bb > br + 40 && bb > bg + 40, $"the recoloured park reads {blue[mx + (mw / 2), my + (mh / 2)]}");
        Assert.Equal(2, window.MapPicturesMade);

        // Only the texture changes, as the season's do: yellow, it takes the blue out of the park.
        var yellow = new byte[4 * 4 * 4];
        for (int i = 0; i < yellow.Length; i += 4)
        {
            (yellow[i], yellow[i + 1], yellow[i + 2], yellow[i + 3]) = (255, 255, 0, 255);
        }

        // The texture multiplies the material's colour, and yellow has no blue, so the park loses
        // its blue although its colour is unchanged.
        park.Material.MainTexture = new Texture("winter", 4, 4, yellow);
        var swapped = Render(window, host, 0, "map-live-texture");
        Assert.True(swapped[mx + (mw / 2), my + (mh / 2)].B + 60 < bb, $"the park with its new texture reads {swapped[mx + (mw / 2), my + (mh / 2)]}, blue {bb} before");
        Assert.Equal(3, window.MapPicturesMade);

        park.Enabled = false;
        var gone = Render(window, host, 0, "map-live-hidden");
        // With the park gone the pavement shows, a near grey: its channels lie close together,
        // which neither the blue nor the yellow-tinted park could manage.
        Assert.True(gone[mx + (mw / 2), my + (mh / 2)] is var (gr, gg, gb) && Math.Abs(gr - gb) < 30 && Math.Abs(gg - gb) < 30, $"the hidden park still reads {gone[mx + (mw / 2), my + (mh / 2)]}");
        Assert.Equal(4, window.MapPicturesMade);
    }

    /// <summary>
    /// A mesh and a texture the scene shows only later, swapped in by code, go to the GPU as the scene loads:
    /// the frame that first shows them makes no copy, so it allocates nothing.
    /// </summary>
    [Fact]
    public void What_a_scene_swaps_in_later_is_on_the_gpu_before_the_frame_that_shows_it()
    {
        using var screen = OpenScreen();
        // Neither this mesh nor the texture is used by a renderer while the scene loads; the
        // Preload calls below are what make them known to it.
        var later = FixtureScene.Sphere(0.5f, 12, 8);
        var pixels = new byte[8 * 8 * 4];
        Array.Fill(pixels, (byte)200);
        var texture = new Texture("later", 8, 8, pixels);
        MeshRenderer? swapped = null;
        using var host = FixtureScene.Host(scene =>
        {
            swapped = FixtureScene.Box(scene, "Swapped", new Material("swapped", new Color(0.9f, 0.9f, 0.2f)), new Vector3(0f, 2.5f, 0f), Vector3.One);
            scene.Preload(later);
            scene.Preload(texture);
        });
        using var window = new DesktopWindow(host, Width, Height, hidden: true);
        // Lets the uploads and the one-time costs of the first frames pass, so that the measured
        // frame shows the swap alone.
        for (int i = 0; i < 30; i++)
        {
            window.Frame();
        }

        int copies = window.GpuCached;
        swapped!.Mesh = later;
        swapped.Material!.MainTexture = texture;
        // Counts what this thread allocates. Nothing but the frame runs between the two readings,
        // and the assertions with their message strings come after the second.
        long before = GC.GetAllocatedBytesForCurrentThread();
        window.Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // An unchanged count shows that the frame found both copies already made.
        Assert.Equal(copies, window.GpuCached);
        Assert.True(allocated == 0, $"the frame that first showed them allocated {allocated} bytes");
    }

    /// <summary>
    /// The three channel differences are added, so 10, 10 and 10 still count as close while 10, 10
    /// and 11 do not.
    /// </summary>
    private static bool Close((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= 30;

    [Fact]
    public void The_scene_is_lit_by_its_directional_light_and_shows_its_sky()
    {
        using var screen = OpenScreen();

        using var host = FixtureScene.Host();
        using var window = new DesktopWindow(host, Width, Height, hidden: true);
        var sun = host.Scene.Sun!;
        var day = Render(window, host, 1, "sun-day");

        // Turned to shine from the camera's side, the sun lights the faces that were in shade.
        sun.Object.LocalRotation = FixtureScene.LookRotation(new Vector3(-0.5f, -1f, 0.6f));
        var turned = Render(window, host, 1, "sun-turned");
        // Both directions are asked for: light that turned must brighten some faces and leave
        // others dark, while a mere change in strength would go one way.
        Assert.True(turned.CountChanged(day, 25, brighter: true) > 2000, "turning the sun lit nothing new");
        Assert.True(turned.CountChanged(day, 25, brighter: false) > 2000, "turning the sun left every face lit");

        // Dimmed to nothing, only ambient light is left; red sunlight reddens the floor.
        sun.Intensity = 0f;
        var dark = Render(window, host, 1, "sun-off");
        // A quarter of the picture is 129600 pixels, far more than any one object covers, so the
        // sunlight has to vanish from the scene at large.
        Assert.True(dark.CountChanged(turned, 25, brighter: false) > Width * Height / 4, "the sun's intensity changed little");

        // Then the scene's ambient colour alone lights it: a green one greens the floor.
        var ambient = host.Scene.Lighting.Ambient;
        host.Scene.Lighting.Ambient = new Color(0.1f, 0.8f, 0.1f);
        var green = Render(window, host, 1, "ambient-green");
        // A point on the floor in the lower middle of the view, read again under the red sun so
        // that the two lights are judged on the same surface.
        var shaded = green[Width / 2, Height * 3 / 4];
        Assert.True(shaded.G > shaded.R + 40 && shaded.G > shaded.B + 40, $"the floor under green ambient light is {shaded}");
        // The green ambient light is taken away before the sun goes red, or it would mask the tint
        // looked for next.
        host.Scene.Lighting.Ambient = ambient;
        sun.Intensity = 1f;
        sun.Color = new Color(1f, 0.2f, 0.2f);
        var red = Render(window, host, 1, "sun-red");
        var floor = red[Width / 2, Height * 3 / 4];
        Assert.True(floor.R > floor.G + 40, $"the floor under a red sun is {floor}");

        // The sky is the clear colour and the colour distant things fade into.
        host.Scene.Lighting.Sky = new Color(0.9f, 0.3f, 0.6f);
        var pink = Render(window, host, 1, "sky-pink");
        // A strip near the top right corner where the sky shows. The expected bytes are the sky
        // colour times 255: 0.9 gives 230, 0.3 gives 77 and 0.6 gives 153.
        Assert.True(pink.ShareDiffering(Width - 60, 2, 50, 12, (230, 77, 153), 30) < 0.1, $"the sky reads {pink[Width - 30, 5]}");
    }

    [Fact]
    public void Draws_the_scene_under_the_ui_with_crisp_text()
    {
        using var screen = OpenScreen();

        using var host = FixtureScene.Host();
        using var window = new DesktopWindow(host, Width, Height, hidden: true);
        var p = Render(window, host, 1, "ui");

        Assert.True(window.DrawCalls >= 7, $"only {window.DrawCalls} meshes drawn");
        Assert.True(p.DistinctColours() > 200, "the picture is nearly flat");

        // The title is white text on the dark panel (canvas 70,60 700x90 at half scale).
        int bright = 0;
        for (int y = 30; y < 75; y++)
        {
            for (int x = 35; x < 385; x++)
            {
                if (Picture.Luminance(p[x, y]) > 200)
                {
                    bright++;
                }
            }
        }

        Assert.True(bright > 400, $"the title shows only {bright} bright pixels");

        // The middle of the picture is scene, not sky.
        var sky = Convert.ToRaylib(host.Scene.Lighting.Sky);
        // Over nine tenths of the middle third must differ from the sky's colour, so a window that
        // drew the UI over an empty scene would fail here.
        Assert.True(p.ShareDiffering(Width / 3, Height / 3, Width / 3, Height / 3, (sky.R, sky.G, sky.B), 30) > 0.9);
    }

    /// <summary>
    /// The short text has letters outside basic Latin and has to be drawn; the long one cannot fit
    /// and has to stay within the label's width.
    /// </summary>
    [Theory]
    [InlineData("Ж-Ω-ř", false)]
    [InlineData("THIS PLATE TEXT IS FAR TOO LONG TO FIT ON ANY SIGN AT ALL", true)]
    public void Draws_3d_text_on_its_sign_inside_its_width(string text, bool clipped)
    {
        using var screen = OpenScreen();

        Text3D? label = null;
        using var host = FixtureScene.Host(scene =>
        {
            var white = new Material("sign", new Color(0.95f, 0.95f, 0.95f));
            // The board is 0.05 thick, so its front lies at z -4.025; the text at -4.03 floats
            // just before it and is not hidden by it.
            FixtureScene.Box(scene, "Sign", white, new Vector3(0f, 2.2f, -4f), new Vector3(2.4f, 0.6f, 0.05f));

            // Turned to face the camera: the text reads from its own +z.
            var o = scene.Create("SignText");
            o.LocalPosition = new Vector3(0f, 2.2f, -4.03f);
            o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            label = o.AddComponent<Text3D>();
            label.Height = 0.3f;
            label.MinHeight = 0.2f;
            label.MaxWidth = 1.6f;
        });
        using var window = new DesktopWindow(host, Width, Height, hidden: true);
        // Taken while the label has no text, so that the sign and everything round it cancel out
        // in the comparison.
        var blank = Render(window, host, 1, "text-none");
        label!.Text = text;
        var written = Render(window, host, 1, "text-" + (clipped ? "clipped" : "short"));

        var camera = host.Scene.MainCamera!;
        var size = new Vector2(Width, Height);
        // The label is 1.6 wide at most and centred on x 0, so its ends lie at 0.8 and -0.8. They
        // are projected to the screen to find the columns that the text may use.
        Assert.True(camera.WorldToScreen(new Vector3(0.8f, 2.2f, -4.03f), size, out var left));
        Assert.True(camera.WorldToScreen(new Vector3(-0.8f, 2.2f, -4.03f), size, out var right));
        Assert.True(left.X < right.X, "the test camera does not see the sign from the front");

        int inside = 0, outside = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // The text is dark on a white sign, so a pixel that lost more than 60 in luminance
                // is taken as a stroke of a letter.
                if (Picture.Luminance(written[x, y]) < Picture.Luminance(blank[x, y]) - 60)
                {
                    // Two pixels of slack on either side allow for smoothed letter edges and for
                    // the rounding of the projection.
                    if (x >= left.X - 2 && x <= right.X + 2)
                    {
                        inside++;
                    }
                    else
                    {
                        outside++;
                    }
                }
            }
        }

        Assert.True(inside > 300, $"only {inside} pixels of text drawn");
        Assert.Equal(0, outside);
    }

    /// <summary>
    /// Two frames at a quality level, the second read back. With VELOTRA_TEST_PICTURES naming a folder, the
    /// first is also saved there as a PNG for a person to look at.
    /// </summary>
    /// <summary>Pure red pixels in a rectangle of the picture.</summary>
    private static int Red(Picture p, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = p[x, y];
                // Strong red with little green and blue. Lit or fogged surfaces seldom pass this,
                // which is why the objects counted here use an unlit red material.
                n += r > 200 && g < 60 && b < 60 ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>
    /// The quality level is set on the engine before the frame is drawn and stays there afterwards,
    /// so a test names the level with each picture.
    /// </summary>
    private static Picture Render(DesktopWindow window, GameHost host, int quality, string name)
    {
        host.Engine.Quality.Level = quality;
        var keep = Environment.GetEnvironmentVariable("VELOTRA_TEST_PICTURES");
        // The frame is handed a path to save to if the variable names a folder, and null if it is
        // unset or empty. Names carry the preset or the case, so that pictures from different
        // cases do not overwrite one another.
        window.Frame(string.IsNullOrEmpty(keep) ? null : Path.Combine(keep, name + ".png"));
        var pixels = window.FramePicture(out int w, out int h);
        return new Picture(w, h, pixels);
    }
}
