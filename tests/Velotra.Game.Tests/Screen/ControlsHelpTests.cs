using Velotra.Game.Tests.Levels;
using Velotra.Platform;

namespace Velotra.Game.Tests.Screen;

public class ControlsHelpTests
{
    [Fact]
    public void F1_and_the_options_open_the_controls_again_and_OK_closes_them()
    {
        using var host = GameplayHost.Start(1, 1);
        var panel = host.Object("ControlsPanel");
        Assert.False(panel.ActiveSelf);

        host.Key(Key.F1);
        Assert.True(panel.ActiveSelf);
        host.Key(Key.F1);
        Assert.False(panel.ActiveSelf);

        host.Tap("OptionsButton");
        host.Tap("OptionsControls");
        Assert.True(panel.ActiveSelf);
        Assert.False(host.Object("OptionsPanel").ActiveSelf);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        host.Tap("ControlsOkButton");
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_controls_table_lines_up_its_columns()
    {
        using var host = GameplayHost.Start(1, 1);
        host.Key(Key.F1);
        float? keysX = null;
        for (int row = 1; host.Scene.Find($"ControlsKeys{row}") is { } keys; row++)
        {
            var action = host.Object($"ControlsAction{row}").GetComponent<Text>()!;
            var key = keys.GetComponent<Text>()!;
            keysX ??= key.Rect.X;
            Assert.Equal(keysX.Value, key.Rect.X);
            Assert.Equal(action.Rect.Y, key.Rect.Y);
            Assert.True(action.Rect.X + action.Rect.Width <= key.Rect.X, $"row {row} runs into its keys");
        }

        Assert.NotNull(keysX);
    }
}
