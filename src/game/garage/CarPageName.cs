using Velotra.Platform;

namespace Velotra.Game.Garage;

/// <summary>Shows the model name of the car on the page in view.</summary>
public sealed class CarPageName : Component, IUpdate
{
    private int _shown = -1;

    public CarSelectMenu? Menu;

    public Text? Label;

    public string[] Names = [];

    public void Update()
    {
        if (Menu is null || Label is null || Menu.CarSelView == _shown)
        {
            return;
        }

        _shown = Menu.CarSelView;
        // A fresh profile's page 0 is page 1; a page outside 1 to 4 shows no car and no name.
        int page = _shown == 0 ? 1 : _shown;
        Label.Value = page >= 1 && page <= Names.Length ? Names[page - 1] : "";
    }
}
