/*
 * Tests the driving camera, its index of posts that block the view, and the garage orbit. Most
 * tests build a CameraTestWorld, change the car, keys or pointer, run some frames so the camera
 * can react, and then measure the camera in the car's own space, where negative Z is behind the
 * car. The post index is tested without a world, by comparing it with a plain search through the
 * whole list.
 */
using System.Numerics;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Vehicles.Tests;

public sealed class CameraTests
{
    /// <summary>
    /// The stored value goes from 0 to 1 at first person, stays 1 through hood, far chase and top,
    /// and becomes 2 on the return to chase. The sixth press shows that the cycle starts again.
    /// </summary>
    [Fact]
    public void ChangeCamera_CyclesTheViews_AndWritesCamOnlyAtFirstPersonAndChase()
    {
        using var world = CameraTestWorld.Create();
        var seen = new List<int>();
        // Reads the store from inside the hook, so the list records both how often the hook ran
        // and what was already stored by then.
        world.Camera.InteriorCheck = () => seen.Add(world.Engine.Store.ReadInt("cam"));
        Assert.Equal(0, world.Engine.Store.ReadInt("cam"));

        (CameraView View, int Cam)[] expected =
        [
            (CameraView.FirstPerson, 1),
            (CameraView.Hood, 1),
            (CameraView.FarChase, 1),
            (CameraView.Top, 1),
            (CameraView.Chase, 2),
            (CameraView.FirstPerson, 1),
        ];
        foreach (var (view, cam) in expected)
        {
            world.Input.TapKey(Key.C);
            world.Frames(1);
            Assert.Equal(view, world.Camera.View);
            Assert.Equal(cam, world.Engine.Store.ReadInt("cam"));
        }

        // The hook runs after each write and sees the value just written; the other views call nothing.
        Assert.Equal([1, 2, 1], seen);
    }

    /// <summary>
    /// The ranges are metres from a point 0.8 above the car's origin, not from the origin itself.
    /// </summary>
    [Theory]
    [InlineData(CameraView.Chase, 4f, 8f)]
    [InlineData(CameraView.FirstPerson, 0f, 1.5f)]
    [InlineData(CameraView.Hood, 0f, 2.5f)]
    [InlineData(CameraView.FarChase, 8.5f, 13f)]
    [InlineData(CameraView.Top, 18f, 30f)]
    public void EachView_PlacesTheCameraAtItsDistance_LookingAtOrAlongTheCar(CameraView view, float min, float max)
    {
        using var world = CameraTestWorld.Create();
        // Steps through the real cycle instead of setting the view, so this loop ends only while
        // the wanted view is part of that cycle.
        while (world.Camera.View != view)
        {
            world.Camera.ChangeCamera();
        }

        world.Frames(3);
        var car = world.Car.Object;
        var cam = world.Camera.Object;
        float distance = Vector3.Distance(cam.Position, car.TransformPoint(new Vector3(0f, 0.8f, 0f)));
        Assert.InRange(distance, min, max);

        // Chase views stand behind the car; every view faces the way the car goes (top: its up is ahead).
        var local = car.InverseTransformPoint(cam.Position);
        if (view is CameraView.Chase or CameraView.FarChase)
        {
            Assert.True(local.Z < -3f, $"camera at local z {local.Z}");
        }

        // From above, the camera's forward points down at the car, so its up vector is the one to
        // compare. A dot product over 0.7 allows about 45 degrees between the two directions.
        var facing = view == CameraView.Top ? cam.Up : cam.Forward;
        Assert.True(Vector3.Dot(facing, car.Forward) > 0.7f, $"camera faces {facing}");
    }

    [Fact]
    public void Chase_SwingsBehindATurnedCar()
    {
        using var world = CameraTestWorld.Create();
        var car = world.Car.Object;
        // Turns the car a quarter turn on the spot, which leaves the camera at its side; the 90
        // frames are the time it has to swing round.
        car.SetPositionAndRotation(car.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        world.Frames(90);

        var local = world.Car.Object.InverseTransformPoint(world.Camera.Object.Position);
        Assert.True(local.Z < -4f && MathF.Abs(local.X) < 0.5f, $"camera at car-local {local}");
    }

    /// <summary>
    /// The wall is 0.4 thick and centred at z -3.5, so its near face is at -3.3. The camera has to
    /// stop on the car's side of that face, yet stay more than 1 behind the origin.
    /// </summary>
    [Fact]
    public void Chase_PullsInFrontOfAWallBehindTheCar()
    {
        using var world = CameraTestWorld.Create(extra: scene =>
        {
            var wall = scene.Create("Wall");
            wall.LocalPosition = new Vector3(0f, 2f, -3.5f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(12f, 6f, 0.4f);
        });
        world.Frames(10);

        float z = world.Camera.Object.Position.Z;
        Assert.True(z > -3.3f, $"camera behind the wall at z {z}");
        Assert.True(z < -1f, $"camera pulled in too far, z {z}");
    }

    [Fact]
    public void Chase_StandsInFrontOfAPostBetweenItAndTheCar_AndEasesBackOutOnceTheViewIsClear()
    {
        using var world = CameraTestWorld.Create();
        var car = world.Car.Object;
        world.Frames(10);
        // The undisturbed distance, taken before the post exists, is what the camera has to return
        // to at the end.
        float free = Vector3.Distance(world.Camera.Object.Position, car.Position);

        // A lamp post with no collider, right on the line from the car back to the camera.
        world.Camera.Posts.Add(car.Position + new Vector3(0f, -1f, -4.5f), 7f, 0.14f);
        world.Frames(2);
        // The car's position in camera space: a positive Z means the car is in front of the lens,
        // which a camera pushed past the car would fail.
        float z = world.Camera.Object.InverseTransformPoint(car.Position).Z;
        float local = car.InverseTransformPoint(world.Camera.Object.Position).Z;
        // The post's near side is at -4.5 + 0.14 = -4.36, and the camera must keep a further 0.2
        // clear of it, so it has to be nearer than -4.16.
        Assert.True(local > -4.5f + 0.14f + 0.2f, $"camera behind the post at car-local z {local}");
        Assert.True(z > 0f, "the camera looks away from the car");

        // The car turns: the post is no longer behind it, and the camera swings round and eases back out.
        car.SetPositionAndRotation(car.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        world.Frames(5);
        // Two samples tell easing from jumping: after 5 frames the camera must still be at least
        // half a metre short of where it stands 120 frames later.
        float early = Vector3.Distance(world.Camera.Object.Position, car.Position);
        world.Frames(120);
        float late = Vector3.Distance(world.Camera.Object.Position, car.Position);
        Assert.True(early < late - 0.5f, $"the camera jumped back out ({early} m, then {late} m) instead of easing");
        Assert.InRange(late, free - 0.3f, free + 0.3f);
    }

    /// <summary>
    /// The fixed seed gives the same posts and rays on each run. Results are compared exactly, with
    /// no tolerance, so FirstHit has to round just as OneByOne does; reordering the arithmetic in
    /// either one can fail the test.
    /// </summary>
    [Theory]
    [InlineData(300f)]
    [InlineData(9000f)]
    public void Posts_FirstHit_FindsTheNearestPostOfAll_WhereverTheRayRuns(float spread)
    {
        // Posts scattered over a city (and over a field wider than the index's squares go), against every
        // post tried one by one.
        var random = new Random(7);
        var posts = new CameraPosts();
        var all = new List<(Vector3 Foot, float Height, float Radius)>();
        for (int i = 0; i < 400; i++)
        {
            var foot = new Vector3((random.NextSingle() - 0.5f) * spread, random.NextSingle(), (random.NextSingle() - 0.5f) * spread);
            var post = (foot, 2f + (random.NextSingle() * 6f), 0.05f + (random.NextSingle() * 3f));
            all.Add(post);
            posts.Add(post.foot, post.Item2, post.Item3);
        }

        int hits = 0;
        for (int i = 0; i < 4000; i++)
        {
            // Most rays start beside a post and run roughly at it, as the camera's do from a car by the kerb;
            // some start beyond them all.
            var near = all[random.Next(all.Count)].Foot;
            // The posts lie within half the spread of the centre, so an origin at x = spread is
            // outside the whole field. The other origins are within 15 of a post on each
            // horizontal axis.
            var origin = i % 10 == 0
                ? new Vector3(spread, 2f, spread * (random.NextSingle() - 0.5f))
                : near + new Vector3((random.NextSingle() - 0.5f) * 30f, 1f + (random.NextSingle() * 3f), (random.NextSingle() - 0.5f) * 30f);
            var aim = (near - origin) with { Y = 0f };
            // The jitter is up to 3 on each axis, and the final factor, from 0 to 1.5, makes some
            // rays end short of the post and others run past it.
            var ray = (aim + new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 6f) * (random.NextSingle() * 1.5f);
            float padding = random.NextSingle();
            float? expected = OneByOne(all, origin, ray, padding);
            Assert.Equal(expected, posts.FirstHit(origin, ray, padding));
            hits += expected is null ? 0 : 1;
        }

        // Guards the test itself: if nearly all rays hit or nearly all missed, the comparison
        // would prove little.
        Assert.InRange(hits, 200, 3800);
    }

    /// <summary>
    /// Treats each post as an upright cylinder widened by the padding and solves for where the ray
    /// enters its circle on the ground plane. A level ray of length 10 aimed at a post 5 away with
    /// r = 1 has a = 100, b = -50, c = 24 and disc = 100, so t = (50 - 10) / 100 = 0.4 and the
    /// result is 4. Null means nothing was hit.
    /// </summary>
    private static float? OneByOne(List<(Vector3 Foot, float Height, float Radius)> posts, Vector3 origin, Vector3 ray, float padding)
    {
        var o = new Vector2(origin.X, origin.Z);
        var d = new Vector2(ray.X, ray.Z);
        float a = d.LengthSquared();
        float? best = null;
        foreach (var (foot, height, radius) in posts)
        {
            float r = radius + padding;
            var m = o - new Vector2(foot.X, foot.Z);
            float b = Vector2.Dot(m, d);
            float c = m.LengthSquared() - (r * r);
            float disc = (b * b) - (a * c);
            // Skips a ray that starts outside the circle and heads away, and one whose line misses
            // it altogether.
            if ((c > 0f && b > 0f) || disc < 0f)
            {
                continue;
            }

            // A ray that starts inside the circle has a negative entry, which is raised to 0 and
            // so counts as a hit at distance zero.
            float t = MathF.Max((-b - MathF.Sqrt(disc)) / a, 0f);
            float y = origin.Y + (ray.Y * t);
            // t runs from 0 to 1 over the ray's length, and the height is checked at the point of
            // entry.
            if (t <= 1f && y >= foot.Y && y <= foot.Y + height && (best is not { } known || t * ray.Length() < known))
            {
                best = t * ray.Length();
            }
        }

        return best;
    }

    [Fact]
    public void AFieldOfViewChangeFromOutside_IsKept()
    {
        using var world = CameraTestWorld.Create();
        var camera = world.Camera.GetComponent<Camera>()!;
        world.Frames(5);
        // Set after the camera has settled; the 30 frames that follow would show the camera
        // pulling the value back to its own.
        camera.FieldOfView = 42f;
        world.Frames(30);

        Assert.Equal(42f, camera.FieldOfView, 0.5f);
    }

    /// <summary>
    /// The orbit starts at a yaw of -20. Dragging 300 to the left adds 300 * 0.25 = 75, giving 55,
    /// the middle of the accepted range; a drag that begins on a button must leave -20 as it was.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GarageOrbit_TurnsWithADrag_UnlessTheDragStartsOnAButton(bool onButton)
    {
        using var world = CameraTestWorld.Create(menuMode: true);
        var start = onButton ? world.Widget<Button>("CameraButton").Rect.Center : new Vector2(700f, 500f);
        world.PointAt(start);
        // The pointer rests at the start for one frame before the press, so the drag is judged by
        // where it began and the move there is not part of it.
        world.Frames(1);
        world.Input.PointerHeld = true;
        for (int i = 1; i <= 10; i++)
        {
            world.PointAt(start + new Vector2(-30f * i, 0f));
            world.Frames(1);
        }

        world.Release();
        world.Frames(1);
        if (onButton)
        {
            Assert.Equal(-20f, world.Camera.OrbitYaw, 0.01f);
        }
        else
        {
            // 300 reference pixels to the left at 0.25 degrees a pixel.
            Assert.InRange(world.Camera.OrbitYaw, 50f, 60f);
        }
    }

    [Fact]
    public void Resetmenucam_BringsTheOrbitBackToTheStartingViewAroundTheCar()
    {
        using var world = CameraTestWorld.Create(menuMode: true);

        // The display car stands turned; the orbit is measured from its front.
        world.Car.Object.SetPositionAndRotation(new Vector3(3f, 0f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f));
        world.PointAt(new Vector2(900f, 500f));
        world.Frames(1);
        world.Input.PointerHeld = true;
        for (int i = 1; i <= 8; i++)
        {
            world.PointAt(new Vector2(900f + (40f * i), 500f + (10f * i)));
            world.Frames(1);
        }

        world.Release();
        world.Frames(1);
        // Makes sure the drag really moved the orbit, or the reset below would have nothing to
        // undo.
        Assert.NotEqual(-20f, world.Camera.OrbitYaw, 1f);

        world.Camera.resetmenucam();
        Assert.Equal(-20f, world.Camera.OrbitYaw);
        world.Frames(1);

        var car = world.Car.Object;
        // Takes off the 0.8 height of the point the camera circles, so that the length is the
        // orbit radius and the angle is measured round that point.
        var local = car.InverseTransformPoint(world.Camera.Object.Position) - new Vector3(0f, 0.8f, 0f);
        // Zero yaw is straight ahead of the car and positive is towards its +X side, so -20 puts
        // the camera in front and a little towards -X.
        float yaw = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
        Assert.Equal(-20f, yaw, 1f);
        Assert.Equal(world.Camera.MenuDistance, local.Length(), 0.2f);
        Assert.Equal(world.Camera.MenuStartPitch, world.Camera.OrbitPitch);
    }
}
