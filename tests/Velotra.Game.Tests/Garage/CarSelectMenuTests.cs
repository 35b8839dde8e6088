/*
 * Runs the car selection page in a garage scene and checks which widgets show, which car stands on
 * display and what reaches the profile store. Most tests seed stored values, press buttons by name
 * and compare ShownSet with an expected string. The stored keys carselview, locked2, locked3,
 * carsel and Cash carry the page, the locks, the choice and the balance. The last two tests go
 * further: one times the loading sequence into the city, the other reopens a profile file with a
 * second host.
 */
using Velotra.Game.Garage;
using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Tests.Garage;

public class CarSelectMenuTests
{
    /// <summary>
    /// ShownSet lists names in this order, so the expected strings must follow it: Next, Back,
    /// Locked, Select, TuningBut, ColorChanger.
    /// </summary>
    private static readonly string[] Watched =
    [
        "Next2", "Next3", "Next4", "Back1", "Back2", "Back3", "Locked2", "Locked3",
        "Select1", "Select2", "Select3", "Select4", "TuningBut1", "TuningBut2", "TuningBut3", "TuningBut4",
        "ColorChanger1", "ColorChanger2", "ColorChanger3", "ColorChanger4",
    ];

    private static string ShownSet(Garage g) => string.Join(" ", Watched.Where(g.ShownSelf));

    private static SceneObject? DisplayCar(Garage g) => g.Menu.DisplayCar;

    [Fact]
    public void A_fresh_profile_shows_car_1_on_page_1_and_writes_no_page()
    {
        using var g = new Garage();
        Assert.Equal("Next2 Select1 TuningBut1 ColorChanger1", ShownSet(g));
        var car = DisplayCar(g)!;
        Assert.Equal("Vehicle1", car.Name);
        Assert.Equal(g.Scene.Find("SpawnPos")!.Position.X, car.Position.X, 0.01f);
        Assert.Equal(0, g.Store.ReadInt("carselview"));

        // Car 1's template itself is woken for driving; the page stays as authored.
        Assert.False(g.Scene.Find("Vehicle1")!.GetComponent<RigidBody>()!.IsKinematic);
    }

    /// <summary>
    /// The expected text is written with the arrow that gets pressed; the test swaps "Next2 " for
    /// "Next3 " before comparing, since page 2 shows the next arrow on. The first row thus expects
    /// "Next3 Back1 Locked2 ColorChanger2".
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Next2", "Next2 Back1 Locked2 ColorChanger2")]
    [InlineData(1, 0, "Next2", "Next2 Back1 Select2 TuningBut2 ColorChanger2")]
    public void Paging_to_car_2_follows_its_lock_state(int locked2, int unused, string press, string expected)
    {
        _ = unused;
        using var g = new Garage(("locked2", locked2));
        g.Press(press);
        Assert.Equal(expected.Replace("Next2 ", "Next3 ", StringComparison.Ordinal), ShownSet(g));
        Assert.Equal(2, g.Store.ReadInt("carselview"));
        Assert.Equal("Vehicle2", DisplayCar(g)!.Name);
    }

    [Fact]
    public void Paging_forward_keeps_earlier_back_arrows_and_back_again_restores_page_1()
    {
        using var g = new Garage(("locked2", 1), ("locked3", 1));
        g.Press("Next2");
        g.Press("Next3");
        g.Press("Next4");
        // Back arrows pile up on the way forward, while only the newest Next arrow shows; page 4
        // has none.
        Assert.Equal("Back1 Back2 Back3 Select4 TuningBut4 ColorChanger4", ShownSet(g));
        Assert.Equal(4, g.Store.ReadInt("carselview"));

        g.Press("Back3");
        Assert.Equal("Next4 Back1 Back2 Select3 TuningBut3 ColorChanger3", ShownSet(g));
        g.Press("Back2");
        Assert.Equal("Next3 Back1 Select2 TuningBut2 ColorChanger2", ShownSet(g));
        g.Press("Back1");
        Assert.Equal("Next2 Select1 TuningBut1 ColorChanger1", ShownSet(g));
        Assert.Equal("Vehicle1", DisplayCar(g)!.Name);

        // Exactly one display car stands in the garage after all that paging.
        var cars = new List<Velotra.Vehicles.VehicleController>();
        g.Scene.FindAll(cars);
        Assert.Single(cars);
    }

    [Fact]
    public void Stored_page_3_with_car_3_locked_jumps_straight_there()
    {
        // No locked3 is stored, and a missing value counts as 0, which means locked.
        using var g = new Garage(("carselview", 3));
        Assert.Equal("Vehicle3", DisplayCar(g)!.Name);
        Assert.True(g.ShownSelf("Locked3"));
        Assert.False(g.ShownSelf("Select3"));
        Assert.False(g.ShownSelf("TuningBut3"));
        Assert.True(g.ShownSelf("Back2"));
        Assert.True(g.ShownSelf("Next4"));
        // The jump skips page 2, so the widgets differ from those reached by paging: page 1's
        // colour changer stays on and Back1 never appears.
        Assert.True(g.ShownSelf("ColorChanger1"));
        Assert.False(g.ShownSelf("Back1"));
        Assert.False(g.ShownSelf("Select1"));
        Assert.False(g.ShownSelf("Next2"));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_stored_page_outside_0_to_4_leaves_no_display_car(int page)
    {
        using var g = new Garage(("carselview", page));
        Assert.Null(DisplayCar(g));
        // The widgets stay as page 1 has them even though no car is spawned.
        Assert.Equal("Next2 Select1 TuningBut1 ColorChanger1", ShownSet(g));
    }

    [Fact]
    public void A_lock_value_other_than_0_or_1_changes_nothing_on_its_page()
    {
        // A lock is compared with 0 and with 1, so 7 matches neither and no button of either kind
        // is shown.
        using var g = new Garage(("locked2", 7));
        g.Press("Next2");
        Assert.False(g.ShownSelf("Locked2"));
        Assert.False(g.ShownSelf("Select2"));
        Assert.False(g.ShownSelf("TuningBut2"));
    }

    [Fact]
    public void Buying_car_3_on_its_page_leaves_its_tuning_button_hidden_until_shown_again()
    {
        // Car 3 costs 1500, so the money is just enough. Car 2 is already open and costs nothing
        // here.
        using var g = new Garage(("Cash", 1500), ("locked2", 1));
        g.Press("Next2");
        g.Press("Next3");
        g.Press("Locked3Buy");
        Assert.True(g.ShownSelf("Select3"));
        Assert.False(g.ShownSelf("Locked3"));
        Assert.False(g.ShownSelf("TuningBut3"));
        // Leaving the page and coming back lays it out again, this time with the car unlocked.
        g.Press("Next4");
        g.Press("Back3");
        Assert.True(g.ShownSelf("TuningBut3"));
    }

    [Fact]
    public void Buying_car_2_on_its_page_shows_its_tuning_button_at_once()
    {
        // The balance is exactly car 2's price, which is why it must end at 0.
        using var g = new Garage(("Cash", 1000));
        g.Press("Next2");
        g.Press("Locked2Buy");
        Assert.Equal("Next3 Back1 Select2 TuningBut2 ColorChanger2", ShownSet(g));
        Assert.Equal(0, g.Store.ReadInt("Cash"));
    }

    [Fact]
    public void Paging_back_from_3_to_2_with_car_2_open_shows_its_buttons()
    {
        using var g = new Garage(("locked2", 1), ("carselview", 3));
        g.Press("Back2");
        Assert.True(g.ShownSelf("Select2"));
        Assert.True(g.ShownSelf("TuningBut2"));
        Assert.False(g.ShownSelf("Select3"));
        Assert.False(g.ShownSelf("Locked3"));
        Assert.False(g.ShownSelf("TuningBut3"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Choosing_a_car_writes_carsel_and_changes_nothing_on_the_car_page(int k)
    {
        using var g = new Garage(("carselview", k));
        var before = ShownSet(g);
        // The method is found by name, PlayVeh1 or PlayVeh4, so renaming it breaks this test at
        // run time and not at compile time.
        typeof(CarSelectMenu).GetMethod("PlayVeh" + k)!.Invoke(g.Menu, null);
        Assert.Equal(k, g.Store.ReadInt("carsel"));
        Assert.Equal(before, ShownSet(g));
    }

    [Fact]
    public void The_loading_sequence_shows_the_cover_then_the_picture_then_the_city()
    {
        using var g = new Garage();
        g.Menu.LoadGameplay();
        Assert.True(g.Shown("BlackScreen"));
        // The steps bracket each change: the cover still stands at 1.9 s and is gone at 2.1 s, the
        // garage is still loaded at 3.9 s, and the city is there by 4.2 s.
        g.Host.Step(1.9f);
        Assert.True(g.Shown("BlackScreen"));
        Assert.False(g.Shown("LoadingScreen"));
        g.Host.Step(0.2f);
        Assert.False(g.Shown("BlackScreen"));
        Assert.True(g.Shown("LoadingScreen"));

        // Its words stand where the picture is plain sky: no road, no centre line under them.
        var ui = g.Host.Engine.Ui;
        // Widget rectangles are read below, so the layout has to run first.
        ui.Layout(g.Host.Scene, g.Host.Engine.Input.WindowSize);
        var picture = g.Host.Scene.Find("LoadingScreen")!.GetComponent<Image>()!;
        var words = g.Host.Scene.Find("LoadingText")!.GetComponent<Text>()!.Rect;
        var texture = picture.Texture!;
        for (float y = words.Y; y < words.Y + words.Height; y += 4f)
        {
            for (float x = words.X; x < words.X + words.Width; x += 4f)
            {
                // Turns a screen point into a texture pixel by its share of the picture's width.
                // With the picture at X = 0 and 1920 wide, x = 960 falls on column 512 of a
                // texture 1024 wide.
                int px = (int)((x - picture.Rect.X) / picture.Rect.Width * texture.Width);
                int py = (int)((y - picture.Rect.Y) / picture.Rect.Height * texture.Height);
                // Clamping keeps a point on or past the picture's edge inside the pixel array.
                int i = ((Math.Clamp(py, 0, texture.Height - 1) * texture.Width) + Math.Clamp(px, 0, texture.Width - 1)) * 4;
                // Strong red and green with little blue is the yellow of the centre line.
                bool dash = texture.Pixels[i] > 180 && texture.Pixels[i + 1] > 130 && texture.Pixels[i + 2] < 110;
                // Anything below 64% of the picture's height counts as road: in a texture 100
                // high, row 60 passes and row 70 fails.
                Assert.False(dash || py > texture.Height * 0.64f, $"the loading words lie over the road at {x}, {y}");
            }
        }

        g.Host.Step(1.8f);
        Assert.Equal(VelotraGame.CarSelection, g.Host.Scene.BuildIndex);
        g.Host.Step(0.3f);
        Assert.Equal(VelotraGame.Gameplay, g.Host.Scene.BuildIndex);
        Assert.Equal("Gameplay", g.Host.Scene.Name);
    }

    [Fact]
    public void Unlocks_page_and_balance_survive_a_restart()
    {
        // The random part keeps runs side by side from sharing a profile file.
        var path = Path.Combine(Path.GetTempPath(), "velotra-garage-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            // The block disposes the first host before the file is opened again, so the second one
            // sees only what was stored.
            using (var host = VelotraGame.CreateHost(ProfileStore.Open(path, new MemoryLog()), new MemoryLog()))
            {
                host.Engine.Store.WriteInt("Cash", 3000);
                host.Start(VelotraGame.CarSelection);
                host.Frame(host.FrameTime);
                host.Press("Next2");
                host.Press("Locked2Buy");
                host.Press("Next3");
                host.Press("Locked3Buy");
                host.Frame(host.FrameTime);
            }

            using var again = VelotraGame.CreateHost(ProfileStore.Open(path, new MemoryLog()), new MemoryLog());
            again.Start(VelotraGame.CarSelection);
            again.Frame(again.FrameTime);
            var menu = again.Scene.FindFirst<CarSelectMenu>()!;
            Assert.Equal(3, menu.CarSelView);
            Assert.Equal("Vehicle3", menu.DisplayCar!.Name);
            Assert.True(again.Scene.Find("Select3")!.ActiveSelf);
            // 3000 less 1000 for car 2 and 1500 for car 3.
            Assert.Equal(500, again.Scene.FindFirst<Cash>()!.Money);
        }
        finally
        {
            // The trailing wildcard also removes side files whose names begin with the database's.
            // The second host is already disposed here, because its scope ends with the try block.
            foreach (var f in Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + "*"))
            {
                File.Delete(f);
            }
        }
    }
}
