using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Levels;

/// <summary>
/// Watches the player's car and shows the game-over panel once, when the car falls off the world or is
/// wrecked.
/// </summary>
public sealed class GameOverWatch : Component, IUpdate
{
    /// <summary>Below this height the car has left the city; the roads lie at -40.</summary>
    public const float FallHeight = -80f;

    public const float WreckedDamage = 100f;

    private PlayerCar _player;
    private bool _over;

    public bool IsOver => _over;

    public void Update()
    {
        if (_over)
        {
            return;
        }

        var car = _player.Find(Scene, out _);
        if (car is null)
        {
            return;
        }

        var controller = _player.Controller;
        bool fell = car.Position.Y < FallHeight;
        bool wrecked = controller is not null && controller.damage >= WreckedDamage;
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
        if (controller is not null)
        {
            controller.canControl = false;
        }

        level.ShowGameOverPanel();
    }
}
