/*
 * Checks the car accessories end to end: underglow, cabin light, licence plate and horn. Each test
 * builds a Stage with a callback that fills the scene, then drives it through button presses,
 * pointer moves, keys and frames, and reads the result from scene objects and from the stage's
 * store. Choices live there under the keys "ledd" and "licensepl", so several tests write a value,
 * restart the stage and look for it on the car. Panel and PlateStage build the shared scenes,
 * while Sets, PlateTexts, Marked and TypePlate do the repeated reading and typing.
 */
using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Game.Scenes;
using Velotra.Game.Tuning;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Tests.Tuning;

public class AccessoryTests
{
    // ---- LED underglow ----

    [Theory]
    [InlineData(0, "00000")]
    [InlineData(2, "01000")]
    [InlineData(5, "00001")]
    [InlineData(7, "10000")]
    [InlineData(-1, "10000")]
    public void The_stored_underglow_is_restored_at_start(int stored, string shown)
    {
        // The value goes in with the stage, so the controller finds it when it starts. 2 lights
        // Set2 alone and 0 darkens all five, while 7 and -1 name no set and leave the scene as
        // built.
        using var s = new Stage((_, scene) =>
        {
            var leds = scene.Create("Car").AddComponent<LedController>();
            var sets = new SceneObject[5];
            for (int i = 0; i < 5; i++)
            {
                sets[i] = scene.Create("Set" + (i + 1), leds.Object);
                // Set1 alone starts lit, which is what tells "left as built" ("10000") apart from
                // "switched off" ("00000") in the expected strings.
                sets[i].SetActive(i == 0);
            }

            (leds.Led1, leds.Led2, leds.Led3, leds.Led4, leds.Led5) = (sets[0], sets[1], sets[2], sets[3], sets[4]);
        }, ("ledd", stored));

        for (int k = 1; k <= 5; k++)
        {
            Assert.Equal(shown[k - 1] == '1', s.Shown("Set" + k));
        }
    }

    [Fact]
    public void The_underglow_choice_is_one_value_for_every_car()
    {
        using var s = new Stage((stage, scene) =>
        {
            // The templates sit under an inactive parent, so neither car is in play until a test
            // instantiates a copy of it.
            var templates = scene.Create("Templates");
            TestCars.Build(scene, "CarA", stage.Car.Body, templates);
            TestCars.Build(scene, "CarB", stage.OtherCar.Body, templates);
            templates.SetActive(false);
            var parts = new FullShopParts(stage.Car.Body, stage.Car.Rims, stage.Car.Windows, Stage.PaintJobs, Stage.Horns);
            FullTuningShopBuilder.PanelOf(FullTuningShopBuilder.Build(scene, Stage.Screen(scene), 7, "TEST", parts)).Show();
        });
        var a = s.Scene.Instantiate(s.Object("CarA"), Vector3.Zero, Quaternion.Identity);
        s.Frame();
        // Nothing has been stored yet, and a car without a stored choice shows no underglow.
        Assert.All(Sets(a), set => Assert.False(set.ActiveSelf));

        s.Press("Shop7_Led3");
        Assert.Equal([false, false, true, false, false], Sets(a).Select(o => o.ActiveSelf));
        Assert.Equal(3, s.Store.ReadInt("ledd"));

        // This car appears only after the button was pressed, so its third set can be lit only
        // through the shared value, not through the press itself.
        var b = s.Scene.Instantiate(s.Object("CarB"), new Vector3(5f, 0f, 0f), Quaternion.Identity);
        s.Frame();
        Assert.Equal([false, false, true, false, false], Sets(b).Select(o => o.ActiveSelf));

        s.Press("Shop7_LedOff");
        Assert.Equal(0, s.Store.ReadInt("ledd"));
        Assert.All(Sets(a), set => Assert.False(set.ActiveSelf));

        // Five sets in five colours, each with lights under the car that reach the ground.
        var colours = Sets(b).Select(set => set.GetComponentInChildren<Light>()!.Color).ToList();
        Assert.Equal(5, colours.Distinct().Count());
        foreach (var light in Sets(b).Select(set => set.GetComponentInChildren<Light>()!))
        {
            // Height is measured from this ground level in the light's local space. A light at Y
            // -0.13 stands 0.2 above it and needs a range of at least 0.4, since the height may be
            // no more than half the range; below 0.1 it would sit too close to the ground.
            float ground = -0.33f;
            Assert.InRange(light.Object.LocalPosition.Y - ground, 0.1f, light.Range * 0.5f);
        }
    }

    /// <summary>
    /// Returns the sets in the order of their stored numbers, so index 2 is the set that the value
    /// 3 lights. The car must carry a LedController with all five sets assigned.
    /// </summary>
    private static List<SceneObject> Sets(SceneObject car)
    {
        var leds = car.GetComponent<LedController>()!;
        return [leds.Led1!, leds.Led2!, leds.Led3!, leds.Led4!, leds.Led5!];
    }

    /// <summary>The underglow's strips stay under the body shell: not past a bumper, a spare wheel or a side step, nor hanging below a high floor.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(9)]
    public void The_underglow_strips_lie_inside_the_body_and_tucked_under_it(int number)
    {
        // The numbers in the test data count from 1, the list from 0.
        var model = CarModels.CreateAll()[number - 1];
        // Declared outside the callback because the stage hands back no reference to the car; the
        // callback has filled it by the time the constructor returns.
        SceneObject? car = null;
        using var s = new Stage((_, scene) =>
        {
            car = VehicleFactory.Build(scene, "Car", GameCars.Stats(model), model.Visual);
            AccessoryBuilder.AddTo(car, model);
        });
        var shell = model.Visual.BodyMesh.Bounds;
        var strips = new List<MeshRenderer>();
        car!.FindChild(AccessoryBuilder.UnderglowName)!.FindChild("Led1")!.GetComponentsInChildren(strips);
        Assert.Equal(4, strips.Count);
        foreach (var strip in strips)
        {
            var o = strip.Object;
            // Half the scale to either side of the centre gives the strip's extent: centre 1.0
            // with scale 0.4 runs from 0.8 to 1.2. This holds for a mesh one unit wide that is not
            // rotated.
            var lo = o.LocalPosition - (o.LocalScale * 0.5f);
            var hi = o.LocalPosition + (o.LocalScale * 0.5f);
            Assert.True(lo.Z >= shell.Min.Z && hi.Z <= shell.Max.Z, $"{o.Name} runs {lo.Z:F2} to {hi.Z:F2}, past the body's {shell.Min.Z:F2} to {shell.Max.Z:F2}");
            Assert.True(lo.X >= shell.Min.X && hi.X <= shell.Max.X, $"{o.Name} reaches {lo.X:F2} to {hi.X:F2}, past the body's sides");
            // Measures from the body's lowest point down to the strip's top. A floor at -0.10 with
            // a top at -0.14 leaves a gap of 0.04 and passes; a strip that reaches up past the
            // floor gives a negative gap and passes too.
            Assert.True(shell.Min.Y - hi.Y < 0.05f, $"{o.Name} hangs {shell.Min.Y - hi.Y:F2} m under the floor");
        }
    }

    // ---- cabin light ----

    [Fact]
    public void The_cabin_light_switches_and_colours_as_its_buttons_say()
    {
        using var s = Panel();
        s.Press("TuningBut1");
        var cabin = s.Scene.FindFirst<CabinLightsScript>()!;
        var light = s.Object("CabinLight").GetComponent<Light>()!;
        // The scene setup never assigns the light, so this shows that the script has found the
        // car's own one.
        Assert.Same(s.Object("CabinLight"), cabin.CabinLightObject);

        var caption = s.Object("CabinLightCaption").GetComponent<Text>()!;
        s.Tap("TuningCabinOff");
        Assert.False(light.Enabled);
        // OFF puts the colour back to red as well as darkening the light, so the blue seen below
        // can come only from the blue button.
        Assert.Equal(cabin.red, light.Color);
        Assert.Contains("OFF", caption.Value, StringComparison.Ordinal);

        // A colour after OFF sets the colour and leaves the cabin dark; the row marks both, and says so.
        s.Tap("TuningCabinBlue");
        s.Frame();
        Assert.False(light.Enabled);
        Assert.Equal(cabin.blue, light.Color);
        Assert.True(Marked(s, "TuningCabinBlue"));
        Assert.True(Marked(s, "TuningCabinOff"));
        Assert.Contains("RED", caption.Value, StringComparison.Ordinal);

        // Only RED switches it on.
        s.Tap("TuningCabinRed");
        s.Frame();
        Assert.True(light.Enabled);
        Assert.Equal(cabin.red, light.Color);
        Assert.Contains(light, s.Scene.Lights);
        Assert.False(Marked(s, "TuningCabinOff"));
        Assert.EndsWith("ON", caption.Value, StringComparison.Ordinal);

        // On, a colour keeps it on.
        s.Tap("TuningCabinYellow");
        s.Tap("TuningCabinGreen");
        Assert.True(light.Enabled);
        Assert.Equal(cabin.green, light.Color);
    }

    /// <summary>
    /// A button's mark is a separate object named after it with "Selected" added, and it is the
    /// image's Enabled flag that shows or hides it. Renaming either object breaks the lookup.
    /// </summary>
    private static bool Marked(Stage s, string button) => s.Object(button + "Selected").GetComponent<Image>()!.Enabled;

    [Fact]
    public void Without_a_cabin_light_the_buttons_do_nothing()
    {
        // With no car there is no light to find. The taps must get through without an exception,
        // and the reference must still be null afterwards.
        using var s = Panel(car: false);
        s.Press("TuningBut1");
        var cabin = s.Scene.FindFirst<CabinLightsScript>()!;
        s.Tap("TuningCabinRed");
        s.Tap("TuningCabinOff");
        Assert.Null(cabin.CabinLightObject);
    }

    // ---- licence plate ----

    private static Stage PlateStage(bool menu, bool car = true) => new((stage, scene) =>
    {
        var templates = scene.Create("Templates");
        TestCars.Build(scene, "Template", stage.OtherCar.Body, templates);
        templates.SetActive(false);
        if (car)
        {
            TestCars.Build(scene, "Car", stage.Car.Body);
        }

        var plate = scene.Create("Plate").AddComponent<LicensePlate>();
        // Both fields are set while the scene is being built, so the plate script has them before
        // the first frame runs.
        plate.menu = menu;
        plate.user_input = scene.Create("Input").AddComponent<TextInput>();
    });

    /// <summary>
    /// Collects the texts below the car's plate set, one for each plate. The tests expect the same
    /// text on both, so the order in which they are found does not matter.
    /// </summary>
    private static string[] PlateTexts(SceneObject car)
    {
        var texts = new List<Text3D>();
        car.FindChild(AccessoryBuilder.PlateSetName)!.GetComponentsInChildren(texts);
        return [.. texts.Select(t => t.Text)];
    }

    [Fact]
    public void The_stored_plate_text_is_on_both_plates_at_start_and_a_new_text_is_stored()
    {
        using var s = Panel();
        Assert.Equal(["", ""], PlateTexts(s.Object("Car")));

        s.Press("TuningBut1");
        TypePlate(s, "VELO 7");
        Assert.Equal("VELO 7", s.Store.ReadString("licensepl"));

        // Restarting rebuilds the scene, so the text on the new plates must have come from the
        // store.
        s.Restart();
        Assert.Equal(["VELO 7", "VELO 7"], PlateTexts(s.Object("Car")));

        // Any text goes, the empty one too.
        s.Press("TuningBut1");
        TypePlate(s, "");
        Assert.Equal("", s.Store.ReadString("licensepl"));
        Assert.Equal(["", ""], PlateTexts(s.Object("Car")));
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Escape")]
    [InlineData("PlateSet")]
    public void The_field_opens_on_the_stored_plate_so_leaving_it_or_SET_keeps_it(string leave)
    {
        using var s = Panel();
        // Writing straight to the store goes past the running plate script, which is why a restart
        // must follow before the field can show the text.
        s.Store.WriteString("licensepl", "VELO 7");
        s.Restart();
        s.Press("TuningBut1");
        Assert.Equal("VELO 7", s.Object("PlateInput").GetComponent<TextInput>()!.Value);

        s.Tap("PlateInput");
        // "Enter" and "Escape" parse as keys and are tapped on the keyboard; "PlateSet" is no key
        // name, so it is tapped as a button.
        if (Enum.TryParse<Key>(leave, out var key))
        {
            s.Host.Engine.Input.TapKey(key);
            s.Frame();
        }
        else
        {
            s.Tap(leave);
        }

        Assert.Equal("VELO 7", s.Store.ReadString("licensepl"));
        Assert.Equal(["VELO 7", "VELO 7"], PlateTexts(s.Object("Car")));
    }

    /// <summary>Clicks the plate field, rubs out what it holds, types the text and presses Enter, as a player does.</summary>
    private static void TypePlate(Stage s, string text)
    {
        s.Pointer("PlateInput", true);
        s.Pointer("PlateInput", false);
        var input = s.Host.Engine.Input;
        var field = s.Object("PlateInput").GetComponent<TextInput>()!;
        // Each tap removes one character and needs its own frame to be seen. The loop ends only if
        // the click above gave the field the keyboard focus.
        while (field.Value.Length > 0)
        {
            input.TapKey(Key.Backspace);
            s.Frame();
        }

        foreach (var c in text)
        {
            input.Type(c);
        }

        // The field takes in the typed characters during this frame, before Enter confirms them in
        // the next one.
        s.Frame();
        input.TapKey(Key.Enter);
        s.Frame();
    }

    [Theory]
    [InlineData(true, "KEEP 1")]
    [InlineData(false, "")]
    public void With_menu_set_a_car_shown_later_gets_the_text_from_the_next_frame(bool menu, string expected)
    {
        using var s = PlateStage(menu, car: false);
        var plate = s.Scene.FindFirst<LicensePlate>()!;
        // Set on the running script and not in the store, so a copy made afterwards can get this
        // text only from the script. With menu off the copy keeps its empty plates.
        plate.licensepl = "KEEP 1";

        var copy = s.Scene.Instantiate(s.Object("Template"), Vector3.Zero, Quaternion.Identity);
        s.Frame();
        Assert.Equal([expected, expected], PlateTexts(copy));
    }

    [Fact]
    public void Without_a_plate_the_text_is_read_but_nothing_is_stored()
    {
        using var s = Panel(car: false);
        s.Store.WriteString("licensepl", "OLD");
        s.Restart();
        var plate = s.Scene.FindFirst<LicensePlate>()!;
        Assert.Equal("OLD", plate.licensepl);

        s.Press("TuningBut1");
        TypePlate(s, "NEW");
        // The field does hold the new text, so the old value left in the store is not down to
        // typing that failed.
        Assert.Equal("NEW", s.Object("PlateInput").GetComponent<TextInput>()!.Value);
        Assert.Equal("OLD", s.Store.ReadString("licensepl"));
    }

    // ---- the garage's tuning panel: toggle, plate input and horn ----

    private static Stage Panel(bool car = true) => new((stage, scene) =>
    {
        if (car)
        {
            TestCars.Build(scene, "Car", stage.Car.Body);
        }

        var canvas = Stage.Screen(scene);
        // The panel is built first because the button below needs the object it returns: its
        // OpenCloseTuningCarPanel is the click handler.
        var press = TuningPanelBuilder.Build(scene, canvas, Stage.Horns[0]);
        Velotra.Game.Ui.UiKit.Button(scene, "TuningBut1", canvas, "TUNING", Velotra.Game.Ui.UiKit.BottomCenter, Vector2.Zero, new Vector2(200f, 80f), press.OpenCloseTuningCarPanel);
    });

    [Fact]
    public void Every_underglow_digit_stands_out_from_its_swatch()
    {
        using var s = Panel();
        s.Press("TuningBut1");
        for (int k = 1; k <= 5; k++)
        {
            var button = s.Object("TuningLed" + k);
            var swatch = button.GetComponent<Button>()!.Color;
            var digit = button.GetComponent<Text>()!.Color;
            double ratio = (Luminance(swatch) + 0.05) / (Luminance(digit) + 0.05);
            // The ratio falls below 1 when the digit is the lighter of the two, so the larger of
            // it and its inverse is compared. A digit of luminance 1 on a swatch of 0.2 gives 0.25
            // / 1.05 = 0.24, inverted 4.2, which passes.
            Assert.True(Math.Max(ratio, 1 / ratio) >= 3, $"digit {k}: contrast {Math.Max(ratio, 1 / ratio):0.0}");
        }
    }

    /// <summary>
    /// Undoes the sRGB curve for each channel before weighting, since the weights apply to linear
    /// light. They add up to 1, so black gives 0 and white 1 for channels from 0 to 1; alpha plays
    /// no part.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double Linear(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.15f, true)]
    [InlineData(0.25f, false)]
    public void A_second_press_closes_the_panel_only_after_0_2_seconds(float gap, bool open)
    {
        using var s = Panel();
        s.Press("TuningBut1");
        Assert.True(s.Shown("TuningCarPanel"));

        s.Host.Step(gap);
        s.Press("TuningBut1");
        // Here open is the state after the second press: at gaps of 0.1 and 0.15 that press is
        // ignored and the panel stays open, at 0.25 it closes.
        Assert.Equal(open, s.Shown("TuningCarPanel"));

        // An open panel is armed a little later, and the next press closes it; a closed one opens again.
        s.Host.Step(0.25f);
        s.Press("TuningBut1");
        Assert.Equal(!open, s.Shown("TuningCarPanel"));
    }

    [Fact]
    public void The_plate_takes_what_the_player_types_when_Enter_is_pressed()
    {
        using var s = Panel();
        s.Press("TuningBut1");
        s.Pointer("PlateInput", true);
        s.Pointer("PlateInput", false);
        var input = s.Host.Engine.Input;
        input.Type('A');
        input.Type('b');
        s.Frame();
        input.Pasted = " 12345678901234567890";
        s.Frame();
        // Cleared after one frame so that the next has nothing left to paste.
        input.Pasted = null;
        // Held for a single frame, Backspace removes one character: the field's 23 characters lose
        // the final 0, which leaves the 22 expected below.
        input.SetKey(Key.Backspace, true);
        s.Frame();
        input.SetKey(Key.Backspace, false);
        input.SetKey(Key.Enter, true);
        s.Frame();
        input.SetKey(Key.Enter, false);

        Assert.Equal("Ab 1234567890123456789", s.Store.ReadString("licensepl"));
        Assert.All(PlateTexts(s.Object("Car")), text => Assert.Equal("Ab 1234567890123456789", text));
    }

    // Escaped (\\uXXXX) because test data with a lone surrogate would not survive the test runner's own encoding.
    [Theory]
    [InlineData(@"A\uD83DB", "AB")]
    [InlineData(@"\uDE00x\uD83D", "x")]
    [InlineData(@"\uD83D\uDE97 \u05E9\u05DC\u05D5\u05DD", "\uD83D\uDE97 \u05E9\u05DC\u05D5\u05DD")]
    [InlineData(@"\u0645\u0631\u062D\u0628\u0627 \u4E2D\u6587", "\u0645\u0631\u062D\u0628\u0627 \u4E2D\u6587")]
    public void The_plate_refuses_half_characters_and_keeps_every_whole_one(string typed, string stored)
    {
        using var s = Panel();
        s.Press("TuningBut1");
        s.Pointer("PlateInput", true);
        s.Pointer("PlateInput", false);
        var input = s.Host.Engine.Input;
        // Unescape turns the escapes into real characters, and the loop sends them one UTF-16 unit
        // at a time. A pair such as D83D DE97 thus arrives in two calls and must be joined again,
        // while a half without its partner is dropped.
        foreach (var c in System.Text.RegularExpressions.Regex.Unescape(typed))
        {
            input.Type(c);
        }

        s.Frame();
        input.SetKey(Key.Enter, true);
        s.Frame();
        input.SetKey(Key.Enter, false);

        Assert.Equal(stored, s.Store.ReadString("licensepl"));
        Assert.All(PlateTexts(s.Object("Car")), text => Assert.Equal(stored, text));
        Assert.Equal(stored, s.Object("PlateInput").GetComponent<TextInput>()!.Value);
    }

    [Fact]
    public void The_horn_sounds_while_held_and_stops_at_once_on_release()
    {
        using var s = Panel();
        s.Press("TuningBut1");
        var sound = s.Object("HornButtonSound").GetComponent<SoundSource>()!;

        s.Pointer("HornButton", true);
        Assert.True(sound.IsPlaying);
        // A full second with the button held shows that the sound lasts as long as the press does.
        s.Host.Step(1f);
        Assert.True(sound.IsPlaying);

        s.Pointer("HornButton", false);
        Assert.False(sound.IsPlaying);

        s.Pointer("HornButton", true);
        Assert.True(sound.IsPlaying);
        // Two presses give exactly two plays, so holding the button did not start the sound again.
        // The small play time shows that the second press began from the start and did not resume
        // where the first had stopped.
        Assert.Equal(2, sound.PlayCount);
        Assert.True(sound.PlayTime < 0.05f);
    }
}
