/*
 * Checks how MenuWheels sets the yaw of a wheel: in the scene with index 0 it becomes the wheel's
 * height plus an angle chosen by flag, and in another scene it stays as it was. Started builds a
 * bare engine with one wheel, runs a frame and returns the resulting angles. The last test checks
 * the same rule on a real display car in the garage.
 */
using System.Numerics;
using Velotra.Game.Garage;
using Velotra.Platform;

namespace Velotra.Game.Tests.Garage;

public class MenuWheelsTests
{
    /// <summary>A wheel at height 2 with pitch 10 and roll 5, given the flags, started in the scene at the index.</summary>
    private static Vector3 Started(int buildIndex, Action<MenuWheels> flags)
    {
        var engine = new Engine(ProfileStore.InMemory(), new MemoryLog());
        // Empty scenes are registered ahead of the wanted one, so that it lands on the requested
        // build index.
        for (int i = 0; i <= buildIndex; i++)
        {
            // The callback needs its own copy: a for loop shares one variable between closures,
            // and after the loop it would hold buildIndex + 1, so no scene would get a wheel.
            int index = i;
            engine.Scenes.Register("Scene" + i, s =>
            {
                if (index != buildIndex)
                {
                    return;
                }

                var wheel = s.Create("wheel");
                wheel.Position = new Vector3(3f, 2f, -4f);
                // The yaw of 77 matches no flag's result, so finding it afterwards shows that
                // nothing turned the wheel.
                wheel.EulerAngles = new Vector3(10f, 77f, 5f);
                flags(wheel.AddComponent<MenuWheels>());
            });
        }

        using var host = new GameHost(engine);
        host.Start(buildIndex);
        host.Frame(host.FrameTime);
        return host.Scene.Find("wheel")!.EulerAngles;
    }

    /// <summary>
    /// Expected yaws are the height 2 plus the flag's angle: 2 + 10 = 12, 2 + 180 = 182, 2 + 150 =
    /// 152. The negative sum, -178, is passed through Euler.Wrap to compare in the same range.
    /// </summary>
    public static TheoryData<string, float> Flags => new()
    {
        { nameof(MenuWheels.leftwheel), 12f },
        { nameof(MenuWheels.rightwheel), 182f },
        { nameof(MenuWheels.rightwheelb), 182f },
        { nameof(MenuWheels.leftwheelb), 182f },
        { nameof(MenuWheels.rightwheelc), Euler.Wrap(2f - 180f) },
        { nameof(MenuWheels.rightwheelabc), 22f },
        { nameof(MenuWheels.rightwheelabccc), 152f },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void Each_flag_sets_the_yaw_to_the_height_plus_its_angle(string flag, float yaw)
    {
        var e = Started(0, w => typeof(MenuWheels).GetField(flag)!.SetValue(w, true));
        // Only the yaw may change; pitch and roll must keep the 10 and 5 they were created with.
        Assert.Equal(yaw, e.Y, 0.05f);
        Assert.Equal(10f, e.X, 0.05f);
        Assert.Equal(5f, e.Z, 0.05f);
    }

    [Fact]
    public void The_last_set_flag_in_order_decides()
    {
        // In the order, rightwheelb (180) comes after leftwheel (10), and rightwheelabc (20) after both.
        var e = Started(0, w =>
        {
            w.leftwheel = true;
            w.rightwheelb = true;
            w.rightwheelabc = true;
        });
        Assert.Equal(22f, e.Y, 0.05f);
    }

    [Fact]
    public void Outside_the_garage_nothing_turns()
    {
        // At index 0 this flag would give 152; at index 1 the starting 77 must survive.
        var e = Started(1, w => w.rightwheelabccc = true);
        Assert.Equal(77f, e.Y, 0.05f);
    }

    [Fact]
    public void The_garage_display_cars_stand_with_their_front_wheels_turned()
    {
        using var g = new Garage(("carselview", 2));
        var car = g.Menu.DisplayCar!;
        float carYaw = car.EulerAngles.Y;
        float wheelYaw = car.FindChild("Wheel_FL")!.EulerAngles.Y;
        // The height comes from the wheel's own position, and 10 is the angle that leftwheel adds.
        Assert.Equal(Euler.Wrap(car.FindChild("Wheel_FL")!.Position.Y + 10f), wheelYaw, 0.05f);
        Assert.NotEqual(carYaw, wheelYaw, 0.5f);
    }
}
