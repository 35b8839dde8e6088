/*
 * Drives buttons, text fields, sliders and key state only through the input object, then runs
 * frames and checks what the widgets made of it. Most tests build a canvas with Screen, place
 * widgets at known pixels with Widget, and run one frame before the first input so that the
 * widgets are laid out. A recurring theme is input shorter than a frame: a press and release
 * between two frames must still count once. Press and Release each run a frame themselves, while
 * setting the input state directly does not.
 */
using System.Numerics;
using Velotra.Platform;
using Velotra.Platform.Tests.Scenes;

namespace Velotra.Platform.Tests.UI;

/// <summary>Counts the frames in which a key went down and up, as game code reads it.</summary>
internal sealed class KeyWatcher : Component, IUpdate
{
    public int Downs;
    public int Ups;

    public void Update()
    {
        // Both are read in one Update, so a tap that falls between two frames can add to each
        // counter in the same frame. A key reported down for two frames would count twice.
        Downs += Engine.Input.KeyDown(Key.Space) ? 1 : 0;
        Ups += Engine.Input.KeyUp(Key.Space) ? 1 : 0;
    }
}

/// <summary>The UI reached the way a player reaches it: pointer, fingers and keys in the input state.</summary>
public class PointerInputTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A 1920x1080 window, so canvas units are window pixels.</summary>
    private static GameHost Screen(Action<Scene, SceneObject> build) =>
        TestGame.Start(s =>
        {
            // The canvas exists before build runs, because the widgets are created as its
            // children.
            var canvas = s.Create("canvas");
            canvas.AddComponent<Canvas>();
            build(s, canvas);
        });

    private static T Widget<T>(Scene s, SceneObject parent, string name, float x, float y, float w, float h)
        where T : Widget, new()
    {
        var widget = s.Create(name, parent).AddComponent<T>();
        // Anchored at the top left, so x and y are window pixels. A 200 by 100 button at (100,
        // 100) has its centre at (200, 150).
        widget.Place(0f, 0f, x, y, w, h);
        return widget;
    }

    private static void Press(GameHost host, Vector2 at)
    {
        host.Engine.Input.PointerPosition = at;
        host.Engine.Input.PointerHeld = true;
        host.Frame(Frame);
    }

    private static void Release(GameHost host, Vector2 at)
    {
        // The position is set before the button goes up, so the release is judged at the new place
        // and not at the last one.
        host.Engine.Input.PointerPosition = at;
        host.Engine.Input.PointerHeld = false;
        host.Frame(Frame);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void A_button_clicks_once_however_short_the_press(int framesHeld)
    {
        int clicks = 0;
        using var host = Screen((s, c) => Widget<Button>(s, c, "ok", 100, 100, 200, 100).OnClick(() => clicks++));
        host.Frame(Frame);
        var at = new Vector2(200, 150);

        if (framesHeld == 0)
        {
            // Press and release both happen before the frame runs, so the held state looks the
            // same before and after.
            host.Engine.Input.Click(at);
            host.Frame(Frame);
        }
        else
        {
            Press(host, at);
            // Press has already run one frame, so the loop starts at 1: five frames held means one
            // in Press and four here.
            for (int i = 1; i < framesHeld; i++)
            {
                host.Frame(Frame);
            }

            Assert.Equal(0, clicks);
            Assert.True(host.Scene.Find("ok")!.GetComponent<Button>()!.IsPressed);
            Release(host, at);
        }

        // Spare frames, so a late or repeated click would show in the count.
        host.StepFrames(3);
        Assert.Equal(1, clicks);
        Assert.False(host.Scene.Find("ok")!.GetComponent<Button>()!.IsPressed);
    }

    [Fact]
    public void A_press_dragged_off_the_button_does_not_click()
    {
        int clicks = 0;
        using var host = Screen((s, c) => Widget<Button>(s, c, "ok", 100, 100, 200, 100).OnClick(() => clicks++));
        host.Frame(Frame);

        Press(host, new Vector2(200, 150));
        // The button spans 100 to 300 across and 100 to 200 down, so (900, 900) is well outside
        // it.
        Release(host, new Vector2(900, 900));

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_release_and_new_press_within_one_frame_click_and_hold_again()
    {
        int clicks = 0;
        using var host = Screen((s, c) => Widget<Button>(s, c, "ok", 100, 100, 200, 100).OnClick(() => clicks++));
        host.Frame(Frame);
        var at = new Vector2(200, 150);
        Press(host, at);

        // The pointer is held before and after this pair, so comparing the state from frame to
        // frame would see no change. Input has to remember both edges: the release clicks, and the
        // new press holds the button again.
        host.Engine.Input.PointerHeld = false;
        host.Engine.Input.PointerHeld = true;
        host.Frame(Frame);

        Assert.Equal(1, clicks);
        Assert.True(host.Scene.Find("ok")!.GetComponent<Button>()!.IsPressed);
        Release(host, at);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Pressing_by_name_clicks_only_a_button_the_pointer_can_reach()
    {
        int clicks = 0;
        using var host = Screen((s, c) =>
        {
            Widget<Button>(s, c, "ok", 100, 100, 200, 100).OnClick(() => clicks++);
            // Adds 100 and not 1, so a click that reached the wrong button can be told from a
            // double click on "ok".
            Widget<Button>(s, c, "covered", 800, 100, 200, 100).OnClick(() => clicks += 100);
            // Created last, so it lies on top. It spans 700 to 1300 across and covers the second
            // button (800 to 1000) but not "ok" (100 to 300).
            Widget<Image>(s, c, "panel", 700, 50, 600, 300);
        });
        host.Frame(Frame);

        host.Press("ok");
        Assert.Equal(1, clicks);

        var e = Assert.Throws<InvalidOperationException>(() => host.Press("covered"));
        Assert.Contains("'panel' is on top", e.Message, StringComparison.Ordinal);
        Assert.Equal(1, clicks);
        // A refused press must not leave the pointer down, or later frames would see it as held.
        Assert.False(host.Engine.Input.PointerDown);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void A_key_tap_counts_one_down_and_one_up_however_short(int framesHeld)
    {
        using var host = TestGame.Start(s => s.Create("keys").AddComponent<KeyWatcher>());
        var input = host.Engine.Input;
        host.Frame(Frame);

        if (framesHeld == 0)
        {
            input.TapKey(Key.Space);
            host.Frame(Frame);
        }
        else
        {
            input.SetKey(Key.Space, true);
            // KeyDown may be true only in the first of these frames. With four frames held, Downs
            // must still end at 1.
            host.StepFrames(framesHeld);
            input.SetKey(Key.Space, false);
            host.Frame(Frame);
        }

        host.StepFrames(3);
        var watcher = host.Scene.FindFirst<KeyWatcher>()!;
        Assert.Equal(1, watcher.Downs);
        Assert.Equal(1, watcher.Ups);
        Assert.False(input.KeyHeld(Key.Space));
    }

    [Fact]
    public void Extra_fingers_press_their_own_buttons_while_the_pointer_holds_another()
    {
        using var host = Screen((s, c) =>
        {
            Widget<Button>(s, c, "steer", 0, 800, 200, 200);
            Widget<Button>(s, c, "gas", 1700, 800, 200, 200);
            Widget<Button>(s, c, "horn", 900, 800, 200, 200);
        });
        var input = host.Engine.Input;
        var steer = host.Scene.Find("steer")!.GetComponent<Button>()!;
        var gas = host.Scene.Find("gas")!.GetComponent<Button>()!;
        var horn = host.Scene.Find("horn")!.GetComponent<Button>()!;
        host.Frame(Frame);

        // The pointer is never released in this test, so "steer" has to stay pressed whatever the
        // fingers do.
        Press(host, new Vector2(100, 900));
        input.AddTouch(new Touch { Id = 1, Position = new Vector2(1800, 900), Began = true });
        host.Frame(Frame);
        Assert.True(steer.IsPressed);
        Assert.True(gas.IsPressed);

        // A finger that taps within one frame leaves nothing pressed.
        input.ClearTouches();
        // The touch list is refilled for each frame. Finger 1 without Began means it is still
        // resting on "gas".
        input.AddTouch(new Touch { Id = 1, Position = new Vector2(1800, 900) });
        input.AddTouch(new Touch { Id = 2, Position = new Vector2(1000, 900), Began = true, Ended = true });
        host.Frame(Frame);
        Assert.True(gas.IsPressed);
        Assert.False(horn.IsPressed);

        input.ClearTouches();
        // Ended lifts only finger 1, so "gas" lets go while the pointer keeps its own button.
        input.AddTouch(new Touch { Id = 1, Position = new Vector2(1800, 900), Ended = true });
        host.Frame(Frame);
        Assert.False(gas.IsPressed);
        Assert.True(steer.IsPressed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_canvas_with_the_higher_sort_order_takes_the_click(bool topBuiltFirst)
    {
        var clicked = new List<string>();
        using var host = TestGame.Start(s =>
        {
            void Layer(string name, int order)
            {
                var canvas = s.Create(name);
                canvas.AddComponent<Canvas>().SortOrder = order;
                // Both layers put their button on the same rectangle, so (300, 300) hits the two
                // and only the sort order can decide. Building them in either order rules out
                // creation order as the reason.
                Widget<Button>(s, canvas, name + "Button", 100, 100, 400, 400).OnClick(() => clicked.Add(name));
            }

            if (topBuiltFirst)
            {
                Layer("top", 5);
                Layer("bottom", 0);
            }
            else
            {
                Layer("bottom", 0);
                Layer("top", 5);
            }
        });
        host.Frame(Frame);

        host.Engine.Input.Click(new Vector2(300, 300));
        host.Frame(Frame);

        Assert.Equal(["top"], clicked);
    }

    [Fact]
    public void A_text_field_focused_by_a_click_keeps_to_its_character_limit()
    {
        int ended = 0;
        using var host = Screen((s, c) =>
        {
            var field = Widget<TextInput>(s, c, "plate", 100, 100, 600, 100);
            field.CharacterLimit = 7;
            field.OnEndEdit = () => ended++;
        });
        var input = host.Engine.Input;
        var field = host.Scene.Find("plate")!.GetComponent<TextInput>()!;
        host.Frame(Frame);

        input.Click(new Vector2(300, 150));
        host.Frame(Frame);
        Assert.True(field.Focused);

        foreach (char ch in "ABCDE")
        {
            input.Type(ch);
        }

        host.Frame(Frame);
        // Five characters are typed and the limit is 7, so only the first two of the pasted five
        // fit, giving ABCDE12.
        input.Pasted = "12345";
        host.Frame(Frame);
        Assert.Equal("ABCDE12", field.Value);

        input.TapKey(Key.Enter);
        host.Frame(Frame);
        Assert.False(field.Focused);
        Assert.Equal(1, ended);
    }

    // Escaped because a lone surrogate would not survive the runner's encoding of test data.
    [Theory]
    [InlineData(@"AB\uD83D\uDE97", 3, "AB")]
    [InlineData(@"AB\uD83D\uDE97", 4, @"AB\uD83D\uDE97")]
    [InlineData(@"A\uD83D\uDE97C", 3, @"A\uD83D\uDE97")]
    public void The_character_limit_never_cuts_a_character_in_half(string pasted, int limit, string kept)
    {
        // The escaped character takes two chars. With limit 3, "AB" leaves room for only half of
        // it, so it is dropped whole and two chars remain. Limit 4 fits it exactly. In the last
        // row "A" and the pair fill all three places, and "C" is dropped.
        using var host = Screen((s, c) => Widget<TextInput>(s, c, "plate", 100, 100, 600, 100).CharacterLimit = limit);
        var input = host.Engine.Input;
        var field = host.Scene.Find("plate")!.GetComponent<TextInput>()!;
        host.Frame(Frame);
        input.Click(new Vector2(300, 150));
        host.Frame(Frame);

        input.Pasted = System.Text.RegularExpressions.Regex.Unescape(pasted);
        host.Frame(Frame);

        Assert.Equal(System.Text.RegularExpressions.Regex.Unescape(kept), field.Value);
    }

    [Fact]
    public void A_slider_follows_the_pointer_while_it_is_held_and_stops_on_release()
    {
        using var host = Screen((s, c) =>
        {
            var slider = Widget<Slider>(s, c, "volume", 100, 100, 1000, 50);
            slider.Min = 0f;
            slider.Max = 10f;
        });
        var slider = host.Scene.Find("volume")!.GetComponent<Slider>()!;
        host.Frame(Frame);

        // The slider runs from 100 to 1100 and from 0 to 10, so its left edge gives 0. Pixel 850
        // later gives (850 - 100) / 1000 * 10 = 7.5.
        Press(host, new Vector2(100, 125));
        Assert.Equal(0f, slider.Value, 0.01f);

        // Dragged along, and on past the end and outside its height.
        host.Engine.Input.PointerPosition = new Vector2(850, 125);
        host.Frame(Frame);
        Assert.Equal(7.5f, slider.Value, 0.01f);
        // Once held, the slider keeps following the pointer outside its own rectangle, and the
        // value stops at Max.
        host.Engine.Input.PointerPosition = new Vector2(1500, 400);
        host.Frame(Frame);
        Assert.Equal(10f, slider.Value, 0.01f);

        Release(host, new Vector2(1500, 400));
        // Still following, the slider would drop to 2 here. Staying at 10 shows that the release
        // let go of it.
        host.Engine.Input.PointerPosition = new Vector2(300, 125);
        host.Frame(Frame);
        Assert.Equal(10f, slider.Value, 0.01f);
    }
}
