using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game;

/// <summary>
/// Watches the player's car and shows the game-over panel once, when the car falls off the world or is
/// wrecked.
/// </summary>
public sealed class GameOverWatch : Component, IUpdate
{
    /// <summary>Below this height the car has left the city; the roads lie at -40.</summary>
    public const float FallHeight = -80f;

    public const float WreckedDamage = 100f;

    private SceneObject? _car;
    private VehicleController? _controller;
    private bool _over;

    public bool IsOver => _over;

    public void Update()
    {
        if (_over)
        {
            return;
        }

        var car = Scene.FindWithTag("Player");
        if (car is null)
        {
            return;
        }

        if (car != _car)
        {
            _car = car;
            _controller = car.GetComponent<VehicleController>();
        }

        bool fell = car.Position.Y < FallHeight;
        bool wrecked = _controller is not null && _controller.damage >= WreckedDamage;
        if (!fell && !wrecked)
        {
            return;
        }

        var level = Scene.FindFirst<LevelController>();
        if (level is null)
        {
            return;
        }

        _over = true;
        if (_controller is not null)
        {
            _controller.canControl = false;
        }

        level.ShowGameOverPanel();
    }
}
