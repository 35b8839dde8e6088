using System.Globalization;
using Velotra.Game.Jobs;

namespace Velotra.Game.Tests.Jobs;

/// <summary>The odometer's labels are made once per figure and kept for every engine of the process.</summary>
public class OdometerLabelTests
{
    [Fact]
    public void Labels_asked_for_by_many_engines_at_once_are_each_right_and_made_once()
    {
        // Each figure lies in a block of its own, far beyond any drive, so every call grows the kept table.
        const int first = 5_000_000;
        const int blocks = 1500;
        var made = new string[blocks];
        Parallel.For(0, blocks, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i => made[i] = Distancetravelled.Label(first + (i * 1000)));

        for (int i = 0; i < blocks; i++)
        {
            int tenths = first + (i * 1000);
            Assert.Equal((tenths / 10f).ToString("0.0", CultureInfo.CurrentCulture) + " KM", made[i]);
            Assert.Same(made[i], Distancetravelled.Label(tenths));
        }
    }
}
