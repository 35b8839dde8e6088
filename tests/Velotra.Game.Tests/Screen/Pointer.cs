using Velotra.Platform;

namespace Velotra.Game.Tests.Screen;

/// <summary>Holding the pointer down on a widget, as a finger on a pedal does.</summary>
internal static class Pointer
{
    public static void HoldOn(this GameHost host, string name)
    {
        var widget = host.Scene.Find(name)!.GetComponent<Widget>()!;
        var input = host.Engine.Input;
        host.Engine.Ui.Layout(host.Scene, input.WindowSize);
        input.PointerPosition = widget.Rect.Center * host.Engine.Ui.Scale;
        input.PointerHeld = true;
        host.Frame(host.FrameTime);
    }

    public static void Release(this GameHost host)
    {
        host.Engine.Input.PointerHeld = false;
        host.Frame(host.FrameTime);
    }
}
