using Velotra.Platform;

namespace Velotra.Game.Tests.Levels;

/// <summary>A headless game on a fresh in-memory profile, started in the city with a car and a level.</summary>
internal static class GameplayHost
{
    public static GameHost Start(int car, int level, int cash = 0, int tutorial = 1, Action<Engine>? beforeStart = null, Log? log = null)
    {
        var host = VelotraGame.CreateHost(ProfileStore.InMemory(), log ?? new MemoryLog());
        var store = host.Engine.Store;
        store.WriteInt("carsel", car);
        store.WriteInt("loadlevel", level);
        store.WriteInt("Cash", cash);
        store.WriteInt("Tutorial_int", tutorial);
        beforeStart?.Invoke(host.Engine);
        host.Start(VelotraGame.Gameplay);

        // Two frames: the scene's first frame starts its components, and the panels that are up only while
        // it loads are put away by the second.
        host.StepFrames(2);
        return host;
    }

    /// <summary>Clicks a widget with the mouse as a player would: down on its centre for a frame, then up.</summary>
    public static void Tap(this GameHost host, string name)
    {
        var widget = host.Object(name).GetComponent<Widget>() ?? throw new InvalidOperationException($"'{name}' is no widget.");
        var input = host.Engine.Input;
        host.Engine.Ui.Layout(host.Scene, input.WindowSize);
        input.PointerPosition = widget.Rect.Center * host.Engine.Ui.Scale;
        input.PointerHeld = true;
        host.StepFrames(1);
        input.PointerHeld = false;
        host.StepFrames(1);
    }

    /// <summary>Presses and releases a key over two frames.</summary>
    public static void Key(this GameHost host, Key key)
    {
        host.Engine.Input.SetKey(key, true);
        host.StepFrames(1);
        host.Engine.Input.SetKey(key, false);
        host.StepFrames(1);
    }

    /// <summary>Presses and releases a gamepad button over two frames.</summary>
    public static void Pad(this GameHost host, PadButton button)
    {
        host.Engine.Input.GamepadConnected = true;
        host.Engine.Input.SetPad(button, true);
        host.StepFrames(1);
        host.Engine.Input.SetPad(button, false);
        host.StepFrames(1);
    }

    public static SceneObject Object(this GameHost host, string name) =>
        host.Scene.Find(name) ?? throw new InvalidOperationException($"No object named '{name}'.");

    /// <summary>The player's car copies in the scene: shown objects tagged "Player".</summary>
    public static List<SceneObject> PlayerCars(this GameHost host)
    {
        var found = new List<SceneObject>();
        foreach (var root in host.Scene.Roots)
        {
            if (root.Tag == "Player" && root.ActiveInHierarchy)
            {
                found.Add(root);
            }
        }

        return found;
    }
}
