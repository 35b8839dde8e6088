using Velotra.Platform;

namespace Velotra.Game.Tuning;

/// <summary>
/// Keeps the city's tuning shops above the driving screen's buttons. The shops are built before the
/// city adds its own buttons (GPS, siren, cruise, emotes) to the same canvas, so at the first frame, once
/// every builder has run, the shops move to the end of the canvas and draw over, and take the clicks of,
/// whatever lies under their columns.
/// </summary>
public sealed class ShopsAboveScreen : Component
{
    protected override void Start() => Object.SetAsLastSibling();
}
