/*
 * Types and pastes more into the garage's plate field than it can hold, then checks the counter
 * beside it, the text saved on Enter and the room on each plate. The limit is read from the field,
 * so the test follows it within 6 to 12.
 */
using Velotra.Game.Tests.Levels;
using Velotra.Platform;

namespace Velotra.Game.Tests.Tuning;

public class PlateLengthTests
{
    [Fact]
    public void The_plate_input_takes_no_more_than_every_plate_shows_whole()
    {
        using var g = new Garage.Garage();
        g.Host.Tap("TuningBut1");
        g.Host.Tap("PlateInput");
        var input = g.Host.Engine.Input;
        var left = g.Host.Object("PlateCharactersLeft").GetComponent<Text>()!;
        int limit = g.Host.Object("PlateInput").GetComponent<TextInput>()!.CharacterLimit;
        g.Host.StepFrames(1);
        Assert.Equal($"{limit} characters left", left.Value);
        input.Type('A');
        g.Host.StepFrames(2);
        Assert.Equal($"{limit - 1} characters left", left.Value);

        // With the A typed before, 26 letters arrive, well over the largest limit accepted below.
        foreach (char c in "BCDEFGHIJKLMNOPQRSTUVWXYZ")
        {
            input.Type(c);
        }

        g.Host.StepFrames(2);
        Assert.Equal("No characters left", left.Value);
        input.Pasted = "0123456789";
        g.Host.StepFrames(1);
        g.Host.Key(Key.Enter);

        string kept = g.Store.ReadString("licensepl");
        Assert.InRange(limit, 6, 12);
        // The first letters are kept and the pasted digits dropped: a limit of 8 saves ABCDEFGH.
        Assert.Equal("ABCDEFGHIJKLMNOPQRSTUVWXYZ"[..limit], kept);

        // At its smallest the text of that many letters fits on each plate of the car in view.
        var plates = new List<Text3D>();
        g.Scene.FindAll(plates);
        Assert.NotEmpty(plates);
        Assert.All(plates, p => Assert.True(limit * p.MinHeight * 1.1f <= p.MaxWidth + 1e-4f, $"{p.Object.Name}: {limit} letters"));
    }
}
