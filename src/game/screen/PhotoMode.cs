using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Screen;

/// <summary>
/// Hides the driving interface and freezes the player's car so the player can orbit and zoom the camera
/// around it; <see cref="BackButton"/> leaves. Game time keeps running: the car stands because its body is
/// kinematic.
/// </summary>
public sealed class PhotoMode : Component, IUpdate
{
    public SceneObject? OptionsPanel;
    public SceneObject? Dashboard;
    public SceneObject? ControllerDashboard;
    public SceneObject? OnFootDashboard;
    public SceneObject? Interact;
    public SceneObject? BackButton;
    /// <summary>The player's car, looked up by each operation.</summary>
    public SceneObject? theCar { get; private set; }

    /// <summary>The rear-view mirror, out of the picture while in photo mode.</summary>
    public SceneObject? Mirror;

    /// <summary>The frame counter and its graph, out of the picture while in photo mode, back after it if it was up.</summary>
    public SceneObject? FrameCounter;

    private bool _counterWasUp;

    private readonly List<Camera> _insets = [];
    private float? _autoOrbitSpeed;

    /// <summary>Whether the last operation entered photo mode.</summary>
    public bool Active { get; private set; }

    public void EnterPhotoMode()
    {
        Scene.FindFirst<DrivingDashboard>()?.SetDisplayMode(DashboardMode.Off);
        OptionsPanel?.Hide();
        Dashboard?.Hide();
        ControllerDashboard?.Hide();
        OnFootDashboard?.Hide();
        BackButton?.Show();
        Mirror?.Hide();
        HideInsets();
        if (!Active)
        {
            _counterWasUp = FrameCounter is { ActiveSelf: true };
        }

        FrameCounter?.Hide();
        Active = true;
        Engine.Render.ScreenshotsWithoutUi = true;
        theCar = Scene.FindWithTag("Player");
        if (theCar is null)
        {
            return;
        }

        SetKinematic(theCar, true);
        if (ChaseCamera() is { } cam)
        {
            // The chase camera becomes an orbit around the frozen car: drag to turn, wheel to zoom.
            cam.Target = theCar;
            cam.MenuMode = true;
            cam.resetmenucam();
            // The garage's idle turn would swing the camera off the shot the player set up.
            if (cam.AutoOrbitSpeed != 0f)
            {
                _autoOrbitSpeed = cam.AutoOrbitSpeed;
                cam.AutoOrbitSpeed = 0f;
            }
        }

        Interact?.Hide();
    }

    public void ExitPhotoMode()
    {
        Scene.FindFirst<DrivingDashboard>()?.SetDisplayMode(DashboardMode.Full);
        OptionsPanel?.Hide();
        Dashboard?.Show();
        ControllerDashboard?.Show();
        OnFootDashboard?.Show();
        BackButton?.Hide();
        Mirror?.Show();
        ShowInsets();
        if (Active && _counterWasUp)
        {
            FrameCounter?.Show();
        }

        Active = false;
        Engine.Render.ScreenshotsWithoutUi = false;
        if (ChaseCamera() is { MenuMode: true } cam)
        {
            cam.MenuMode = false;
            cam.Target = null;
            if (_autoOrbitSpeed is float speed)
            {
                cam.AutoOrbitSpeed = speed;
                _autoOrbitSpeed = null;
            }
        }

        theCar = Scene.FindWithTag("Player");
        if (theCar is null)
        {
            return;
        }

        SetKinematic(theCar, false);
        Interact?.Show();
    }

    /// <summary>The photo key (P) or a click of the gamepad's right stick enters and leaves photo mode.</summary>
    public void Update()
    {
        var input = Engine.Input;
        if (Engine.Ui.FocusedInput is not null)
        {
            return;
        }

        if (input.KeyDown(Engine.Settings.Keys.PhotoMode.Default) || input.PadDown(Engine.Settings.Pad.PhotoMode.Value))
        {
            if (Active)
            {
                ExitPhotoMode();
            }
            else if (Engine.Time.TimeScale > 0f)
            {
                EnterPhotoMode();
            }
        }
        else if (Active && (input.KeyDown(Key.Escape) || input.PadDown(PadButton.Start)))
        {
            // The options key would open a panel inside the hidden interface: leave photo mode and let the
            // options show, whether their own key handling ran before this or runs after.
            var options = Scene.FindFirst<OptionsScreen>();
            bool opened = options is { IsOpen: true };
            ExitPhotoMode();
            if (opened)
            {
                options!.Open();
            }
        }
    }

    protected override void OnDestroy() => Engine.Render.ScreenshotsWithoutUi = false;

    /// <summary>Other pictures drawn over the view (a map inset) are out of the photo too.</summary>
    private void HideInsets()
    {
        var cameras = Scene.Cameras;
        for (int i = cameras.Count - 1; i >= 0; i--)
        {
            var cam = cameras[i];
            if (!cam.FillsWindow && cam.Enabled && !_insets.Contains(cam))
            {
                _insets.Add(cam);
                cam.Enabled = false;
            }
        }
    }

    private void ShowInsets()
    {
        for (int i = 0; i < _insets.Count; i++)
        {
            if (!_insets[i].Object.IsDestroyed)
            {
                _insets[i].Enabled = true;
            }
        }

        _insets.Clear();
    }

    private DrivingCamera? ChaseCamera() =>
        Scene.FindFirst<VehicleSceneManager>()?.activePlayerCamera is { IsActiveAndEnabled: true } cam ? cam : Scene.FindFirst<DrivingCamera>();

    private static void SetKinematic(SceneObject car, bool kinematic)
    {
        if (car.GetComponent<RigidBody>() is { } body)
        {
            body.IsKinematic = kinematic;
        }
    }
}
