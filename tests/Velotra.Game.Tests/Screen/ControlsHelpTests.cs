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
        var keyColumns = new HashSet<float>();
        int rows = 0;
        for (int row = 1; host.Scene.Find($"ControlsKeys{row}") is { } keys; row++)
        {
            rows++;
            var action = host.Object($"ControlsAction{row}").GetComponent<Text>()!.Rect;
            var key = keys.GetComponent<Text>()!.Rect;
            var pad = host.Object($"ControlsPad{row}").GetComponent<Text>()!.Rect;
            keyColumns.Add(key.X);
            Assert.Equal(action.Y, key.Y);
            Assert.Equal(action.Y, pad.Y);
            Assert.True(action.X + action.Width <= key.X && key.X + key.Width <= pad.X, $"row {row}'s cells overlap");
        }

        // Every row's keys start on one of the two tables' key columns.
        Assert.True(rows > 10);
        Assert.Equal(2, keyColumns.Count);
    }
}
