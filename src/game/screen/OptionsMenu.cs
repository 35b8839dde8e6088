/*
 * Applies option choices to the engine's and the vehicle package's settings, and writes those that
 * must outlast the scene to the store under ProfileKeys. Start runs the same path backwards: it
 * reads the stored codes and pushes them into the settings, map shadows, camera and sliders, so
 * those objects must be assigned before it runs. Not every handler stores its choice: quality
 * level, joystick, behaviour and controller picks made on their own change only the live settings.
 * Replacing the vehicle takes two calls, SelectVehicle to remember an index and then Spawn to act
 * on it.
 */
using System.Numerics;
using Velotra.Game.Profile;
using Velotra.Game.Ui;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Screen;

/// <summary>
/// The city's options: on-screen controls, graphics preset, sensitivities, restart, garage and quit, and
/// the vehicle package's spawn, behaviour and controller choices. Every stored choice is applied again
/// when the scene starts.
/// </summary>
public sealed class OptionsMenu : Component
{
    public int selectedVehicleIndex;
    public int selectedBehaviorIndex;
    /// <summary>
    /// ApplyPreset switches shadow casting on the MeshRenderer of each map object; an empty slot,
    /// or an object without a renderer, is passed over.
    /// </summary>
    public SceneObject? MapObject1;
    public SceneObject? MapObject2;
    public SceneObject? MapObject3;
    public SceneObject? MapObject4;
    public SceneObject? MapObject5;
    public SceneObject? MapObject6;
    public SceneObject? MapObject7;
    public SceneObject? MapObject8;
    public SceneObject? MapObject9;
    public SceneObject? MapObject10;
    public SceneObject? SliderGyro;
    public SceneObject? SliderButton;
    public SceneObject? Cam;

    /// <summary>
    /// Where a spawned vehicle goes, given the old vehicle's place and facing: a free road spot outside every
    /// trigger volume, so a car taken at the finish does not finish again. Without it, the old place.
    /// </summary>
    public Func<Vector3, Vector3, (Vector3 Position, Quaternion Rotation)>? SpawnSpot;

    private VehicleSettings Settings => VehicleSettings.Of(Engine);

    protected override void Start()
    {
        var store = Engine.Store;
        // Stored codes run one above the quality level, so 1 gives level 0 and 3 gives level 2.
        // Any other value matches no case and leaves quality, shadows and far clip as they are.
        switch (store.Read(ProfileKeys.Graphics))
        {
            case 1:
                ApplyPreset(0, shadows: false, farClip: 400f);
                break;
            case 2:
                ApplyPreset(1, shadows: false, farClip: 500f);
                break;
            case 3:
                ApplyPreset(2, shadows: true, farClip: 600f);
                break;
        }

        // The two numberings differ in order, so the code can't be had by subtracting one: stored
        // 2 is package 2, but stored 3 is package 1.
        switch (store.Read(ProfileKeys.Controls))
        {
            case 1:
                Settings.mobileController = MobileControllerTouchButtons;
                break;
            case 2:
                Settings.mobileController = MobileControllerSteeringWheel;
                break;
            case 3:
                Settings.mobileController = MobileControllerTilt;
                break;
        }

        // The flag is written together with a sensitivity. Unless it is 1, the stored number is
        // not read and the settings keep their own value.
        if (store.Read(ProfileKeys.FirstSensGyro) == 1)
        {
            float v = store.Read(ProfileKeys.GyroSensivity);
            Settings.gyroSensitivity = v;
            SetSlider(SliderGyro, v);
        }

        if (store.Read(ProfileKeys.FirstSensBut) == 1)
        {
            float v = store.Read(ProfileKeys.ButtonSensivity);
            Settings.UIButtonSensitivity = v;
            SetSlider(SliderButton, v);
        }
    }

    // The package numbers its on-screen schemes 0 touch buttons, 1 tilt, 2 steering wheel, 3 joystick;
    // the stored "controls" uses 1 buttons, 2 wheel, 3 tilt.
    private const int MobileControllerTouchButtons = 0;
    private const int MobileControllerTilt = 1;
    private const int MobileControllerSteeringWheel = 2;
    private const int MobileControllerJoystick = 3;

    public void SetButtons()
    {
        Engine.Store.Write(ProfileKeys.Controls, 1);
        Settings.mobileController = MobileControllerTouchButtons;
    }

    public void SetSteeringWheel()
    {
        Engine.Store.Write(ProfileKeys.Controls, 2);
        Settings.mobileController = MobileControllerSteeringWheel;
    }

    public void SetGyro()
    {
        Engine.Store.Write(ProfileKeys.Controls, 3);
        Settings.mobileController = MobileControllerTilt;
    }

    public void SetMobileController(int index)
    {
        // Indexes outside 0 to 3 are ignored. The choice isn't written to the store, so a scheme
        // stored earlier replaces it at the next Start.
        if (index is >= MobileControllerTouchButtons and <= MobileControllerJoystick)
        {
            Settings.mobileController = index;
        }
    }

    public void SetLowGraphics(int index) => StorePreset(1, 0, shadows: false, farClip: 400f);

    public void SetMediumGraphics(int index) => StorePreset(2, 1, shadows: false, farClip: 500f);

    public void SetHighGraphics(int index) => StorePreset(3, 2, shadows: true, farClip: 600f);

    /// <summary>
    /// Changes the level alone; shadows, far clip and the stored preset stay as they were.
    /// </summary>
    public void SetQuality(int index) => Engine.Quality.Level = index;

    /// <summary>The city's traffic density, 0 off to 3 busy, kept in the settings file; the streets follow at once.</summary>
    public void SetTraffic(int level)
    {
        // The options' traffic button keeps the level in range by wrapping it: after 3 comes (3 +
        // 1) % 4 = 0.
        Engine.Settings.Traffic.DensityLevel = level;
    }

    public void SetGyroSensitivity()
    {
        var slider = SliderGyro?.GetComponent<Slider>();
        if (slider is null)
        {
            return;
        }

        float v = slider.Value;
        Settings.gyroSensitivity = v;
        Engine.Store.Write(ProfileKeys.GyroSensivity, v);
        // Without this flag Start would skip the value just saved.
        Engine.Store.Write(ProfileKeys.FirstSensGyro, 1);
    }

    public void SetButtonsSensitivity()
    {
        var slider = SliderButton?.GetComponent<Slider>();
        if (slider is null)
        {
            return;
        }

        float v = slider.Value;
        Settings.UIButtonSensitivity = v;
        Engine.Store.Write(ProfileKeys.ButtonSensivity, v);
        Engine.Store.Write(ProfileKeys.FirstSensBut, 1);
    }

    public void RestartScene() => Engine.Scenes.LoadScene(Scene.BuildIndex);

    public void BackMainMenu() => Engine.Scenes.LoadScene(SceneNumbers.CarSelection);

    public void Quit() => Engine.Quit();

    public void SelectVehicle(int index) => selectedVehicleIndex = index;

    /// <summary>
    /// Only remembers the index; the settings change when InitBehavior is called.
    /// </summary>
    public void SetBehavior(int index) => selectedBehaviorIndex = index;

    public void InitBehavior() => Settings.behaviorSelectedIndex = selectedBehaviorIndex;

    public void SetDriftMode(int index)
    {
        selectedBehaviorIndex = index;
        Settings.behaviorSelectedIndex = index;
    }

    /// <summary>
    /// The index alone decides the behaviour: the options' buttons pass 0 for grip and 1 for drift.
    /// </summary>
    public void SetGripMode(int index) => SetDriftMode(index);

    public void SetController(int index) => Settings.controllerSelectedIndex = index;

    /// <summary>Replaces the player's vehicle with one from the package's template list.</summary>
    public void Spawn()
    {
        var manager = Scene.FindFirst<VehicleSceneManager>();
        // Checked before anything is touched, so a bad index or an empty template list leaves the
        // current vehicle in place.
        if (manager is null || selectedVehicleIndex < 0 || selectedVehicleIndex >= manager.Templates.Count)
        {
            return;
        }

        var active = manager.activePlayerVehicle;
        var position = Vector3.Zero;
        var rotation = new Quaternion(0f, 0f, 0f, 0f);
        if (active is not null)
        {
            position = active.Object.Position;
            rotation = active.Object.Rotation;
        }

        // A position of exactly zero counts as having no vehicle, and the player camera's place
        // and rotation stand in for it.
        if (position == Vector3.Zero && manager.activePlayerCamera is not null)
        {
            position = manager.activePlayerCamera.Object.Position;
            rotation = manager.activePlayerCamera.Object.Rotation;
        }

        var enterExit = Scene.FindFirst<EnterExitManager>();
        bool driverGotOut = false;
        if (active is not null)
        {
            // The driver has to leave before the old vehicle is destroyed; driverGotOut remembers
            // to seat the character in the new one.
            var part = active.Object.GetComponentInChildren<EnterExitVehicle>();
            if (part is not null && part.driver is not null)
            {
                if (enterExit is not null)
                {
                    enterExit.waitTime = 10f;
                }

                part.GetOut();
                driverGotOut = true;
            }

            active.Object.Destroy();
        }

        // Only the turn about the vertical axis is kept.
        var yawOnly = new Quaternion(0f, rotation.Y, 0f, rotation.W);
        // A rotation with neither Y nor W, such as a half turn about X (1, 0, 0, 0), leaves a zero
        // quaternion here, which Normalize would turn into NaN. The same holds when neither
        // vehicle nor camera gave a rotation.
        if (yawOnly.LengthSquared() < 1e-8f)
        {
            yawOnly = Quaternion.Identity;
        }

        yawOnly = Quaternion.Normalize(yawOnly);
        // The facing handed over is +Z turned by the yaw, so a quarter turn (0, 0.707, 0, 0.707)
        // gives +X. The result replaces both position and rotation.
        if (SpawnSpot is not null)
        {
            (position, yawOnly) = SpawnSpot(position, Vector3.Transform(Vector3.UnitZ, yawOnly));
        }

        var spawned = manager.Spawn(manager.Templates[selectedVehicleIndex], position, yawOnly, registerAsPlayer: true, controllable: true, engineRunning: true);
        // Nobody was seated in the old vehicle, so there is no character to move across.
        if (!driverGotOut)
        {
            return;
        }

        // A template without an enter-exit part gets one, since GetIn needs it.
        var newPart = spawned.Object.GetComponentInChildren<EnterExitVehicle>() ?? spawned.Object.AddComponent<EnterExitVehicle>();
        if (enterExit?.character is not null && newPart.driver is null)
        {
            enterExit.waitTime = 10f;
            newPart.GetIn(enterExit.character);
        }
    }

    /// <summary>
    /// Saves and applies a player's choice; Start calls ApplyPreset directly, so loading a preset
    /// doesn't write it again.
    /// </summary>
    private void StorePreset(int stored, int quality, bool shadows, float farClip)
    {
        Engine.Store.Write(ProfileKeys.Graphics, stored);
        ApplyPreset(quality, shadows, farClip);
    }

    private void ApplyPreset(int quality, bool shadows, float farClip)
    {
        Engine.Quality.Level = quality;
        SceneObject?[] maps = [MapObject1, MapObject2, MapObject3, MapObject4, MapObject5, MapObject6, MapObject7, MapObject8, MapObject9, MapObject10];
        foreach (var map in maps)
        {
            var renderer = map?.GetComponent<MeshRenderer>();
            if (renderer is not null)
            {
                renderer.CastShadows = shadows;
            }
        }

        var camera = Cam?.GetComponent<Camera>();
        if (camera is not null)
        {
            camera.FarClip = farClip;
        }
    }

    /// <summary>
    /// Brings the slider in line with a loaded value; a missing object or slider is skipped, and
    /// the setting itself is already in force.
    /// </summary>
    private static void SetSlider(SceneObject? o, float value)
    {
        var slider = o?.GetComponent<Slider>();
        if (slider is not null)
        {
            slider.Value = value;
        }
    }
}
