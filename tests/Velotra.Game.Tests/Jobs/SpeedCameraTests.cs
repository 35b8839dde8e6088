/*
 * Checks that speed cameras classify, pay and announce a passing car. Classify is tested alone on
 * bare numbers; the other tests run a CityStage, where Pass drives the player's car through a
 * named camera and reads the credit as the change in stored Cash. The banners are then read from
 * the same stage, so they have to be looked at before a longer step lets them time out. One test
 * takes no speed and only counts the cameras and looks up their map tiles.
 */
using System.Numerics;
using Velotra.Game.Jobs;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Tests.Jobs;

public class SpeedCameraTests
{
    /// <summary>
    /// Both thresholds are exclusive: a speed equal to either one gives None, so with 80 and 140
    /// the speeds 80 and 140 earn nothing, while 80.01 is Band1 and 140.01 is Band2. Only speeds
    /// under the lower threshold are TooSlow.
    /// </summary>
    [Theory]
    [InlineData(79.9f, 80f, 140f, SpeedCams.Band.TooSlow)]
    [InlineData(80f, 80f, 140f, SpeedCams.Band.None)]
    [InlineData(80.01f, 80f, 140f, SpeedCams.Band.Band1)]
    [InlineData(139.99f, 80f, 140f, SpeedCams.Band.Band1)]
    [InlineData(140f, 80f, 140f, SpeedCams.Band.None)]
    [InlineData(140.01f, 80f, 140f, SpeedCams.Band.Band2)]
    [InlineData(300f, 80f, 140f, SpeedCams.Band.Band2)]
    [InlineData(140f, 140f, 200f, SpeedCams.Band.None)]
    [InlineData(200f, 140f, 200f, SpeedCams.Band.None)]
    [InlineData(200f, 200f, 250f, SpeedCams.Band.None)]
    [InlineData(250f, 200f, 250f, SpeedCams.Band.None)]
    [InlineData(250.01f, 200f, 250f, SpeedCams.Band.Band2)]
    [InlineData(0f, 200f, 250f, SpeedCams.Band.TooSlow)]
    public void Speed_bands_have_strict_thresholds(float kmh, float low, float high, SpeedCams.Band expected) =>
        Assert.Equal(expected, SpeedCams.Classify(kmh, low, high));

    /// <summary>Drives the player's car through a camera at about a speed; returns the cash credited.</summary>
    private static int Pass(CityStage s, string camera, float kmh)
    {
        int before = s.Store.ReadInt("Cash");
        var cam = s.Object(camera);
        // The collider is thin along the road, so a narrow X size means the car must drive along
        // X, otherwise along Z.
        var along = cam.GetComponent<BoxCollider>()!.Size.X < 5f ? Vector3.UnitX : Vector3.UnitZ;
        // Starting 6 m before the centre, a car at 105 km/h (29 m/s) covers nearly 12 m in the 0.4
        // s step and ends beyond the camera.
        s.Place(cam.Position - (along * 6f), along, kmh);
        s.Step(0.4f);
        return s.Store.ReadInt("Cash") - before;
    }

    [Theory]
    [InlineData("SpeedCam80_1", 105f, 500, "+500$")]
    [InlineData("SpeedCam80_2", 165f, 1000, "+1000$")]
    [InlineData("SpeedCam140_1", 172f, 1000, "+1000$")]
    [InlineData("SpeedCam140_2", 228f, 2000, "+2000$")]
    [InlineData("SpeedCam200_1", 226f, 2000, "+2000$")]
    [InlineData("SpeedCam200_3", 285f, 3000, "+3000$")]
    public void A_pass_credits_its_band_and_the_banner_names_the_amount_credited(string camera, float kmh, int credit, string banner)
    {
        using var s = CityStage.Start(car: 4);
        Assert.Equal(credit, Pass(s, camera, kmh));
        Assert.True(s.Shown("SpeedCashText"));
        Assert.Equal(banner, s.Object("SpeedCashText").GetComponent<Text>()!.Value);
        s.Step(2.1f);
        Assert.False(s.Shown("SpeedCashText"));
    }

    [Fact]
    public void Too_slow_shows_its_banner_and_credits_nothing()
    {
        using var s = CityStage.Start();
        Assert.Equal(0, Pass(s, "SpeedCam80_3", 55f));
        Assert.True(s.Shown("TooSlowText"));
        Assert.False(s.Shown("SpeedCashText"));
        s.Step(2.1f);
        Assert.False(s.Shown("TooSlowText"));
    }

    [Fact]
    public void A_car_of_several_colliders_is_paid_once_per_pass_and_other_cars_start_nothing()
    {
        using var s = CityStage.Start();
        var extra = s.Scene.Create("Trailer", s.Car);
        extra.LocalPosition = new Vector3(0, 0.5f, -2.5f);
        extra.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 1f, 1.5f);
        // Body and trailer both cross the camera in this one pass; a credit for each collider
        // would give more than 500.
        Assert.Equal(500, Pass(s, "SpeedCam80_1", 110f));
        s.Step(2.5f);

        // Another car through the camera while the player is fast elsewhere: no check at all.
        var manager = s.Scene.FindFirst<VehicleSceneManager>()!;
        var cam = s.Object("SpeedCam80_2");
        var other = manager.Spawn(1, cam.Position + new Vector3(-6f, 0.6f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), false, false, false);
        other.Object.Tag = "Untagged";
        other.GetComponent<RigidBody>()!.Velocity = Vector3.UnitX * 30f;
        s.Away();
        // 40 m/s is 144 km/h, so a check that wrongly read the player's speed would change the
        // cash or show a banner.
        s.Body.Velocity = Vector3.UnitX * 40f;
        int before = s.Store.ReadInt("Cash");
        s.Step(0.5f);
        // Without this the checks below could pass merely because the other car never got there.
        Assert.True(other.Object.Position.X > cam.Position.X - 2f, "the other car reached the camera");
        Assert.Equal(before, s.Store.ReadInt("Cash"));
        Assert.False(s.Shown("SpeedCashText"));
        Assert.False(s.Shown("TooSlowText"));
    }

    [Fact]
    public void The_city_has_three_cameras_of_each_kind_and_the_200s_stand_on_the_highway()
    {
        using var s = CityStage.Start();
        var cams = new List<SpeedCams>();
        s.Scene.FindAll(cams);
        Assert.Equal(3, cams.Count(c => c.speedcam_80));
        Assert.Equal(3, cams.Count(c => c.speedcam_140));
        Assert.Equal(3, cams.Count(c => c.speedcam_200));
        foreach (var c in cams.Where(c => c.speedcam_200))
        {
            var (col, row) = Velotra.Game.Roads.CityMap.TileOf(c.Object.Position);
            Assert.Equal('S', Velotra.Game.Roads.CityMap.City.At(col, row));
        }
    }
}
