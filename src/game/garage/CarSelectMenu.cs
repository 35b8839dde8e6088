/*
 * Runs a four-page car display in which the page methods swap the car on the spot and then switch
 * the buttons and panels that differ between neighbouring pages. Start restores the lock values
 * and the last page from the store, entering pages 2 to 4 through the same methods the Next
 * buttons stand for. Each page method ends up in SetPage, which keeps CarSelView and the store
 * equal. Viewing a page and choosing a car are separate: the PlayVeh methods write the choice
 * under another key, and LoadGameplay starts the timed change of scene.
 */
using Velotra.Game.Profile;
using Velotra.Game.Ui;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Garage;

/// <summary>
/// The garage's car pages: shows one of four cars at the display spot, keeps the lock state of cars 2 and
/// 3, records the car chosen for driving and runs the loading sequence into the city.
/// </summary>
public sealed class CarSelectMenu : Component
{
    /// <summary>
    /// SpawnPos gives the position and rotation of the display car; without it no car is placed.
    /// </summary>
    public SceneObject? SpawnPos;
    public SceneObject? DisplayCam;
    public SceneObject? Vehicle1;
    public SceneObject? Vehicle2;
    public SceneObject? Vehicle3;
    public SceneObject? Vehicle4;
    public SceneObject? Next2;
    public SceneObject? Next3;
    public SceneObject? Next4;
    public SceneObject? Back1;
    public SceneObject? Back2;
    public SceneObject? Back3;
    public SceneObject? Locked2;
    public SceneObject? Locked3;
    public SceneObject? Select1;
    public SceneObject? Select2;
    public SceneObject? Select3;
    public SceneObject? Select4;
    public SceneObject? TuningBut1;
    public SceneObject? TuningBut2;
    public SceneObject? TuningBut3;
    public SceneObject? TuningBut4;
    public SceneObject? ColorChanger1;
    public SceneObject? ColorChanger2;
    public SceneObject? ColorChanger3;
    public SceneObject? ColorChanger4;
    /// <summary>
    /// 0 is locked and 1 is owned. These numbers are the state; Locked2 and Locked3 are the panels
    /// that show it.
    /// </summary>
    public int locked2;
    public int locked3;
    public SceneObject? LoadingScreen;
    public SceneObject? BlackScreen;
    /// <summary>
    /// Page 1 to 4, or 0 while the store holds 0 and the player has not paged yet. CarPageName
    /// compares it on each update to refresh the name.
    /// </summary>
    public int CarSelView;

    private SceneObject? obj;

    /// <summary>The display car now on the spot, or null.</summary>
    public SceneObject? DisplayCar => obj;

    protected override void Start()
    {
        var store = Engine.Store;
        locked2 = store.Read(ProfileKeys.Locked2);
        locked3 = store.Read(ProfileKeys.Locked3);
        // Only 1 hides the panel here; any other value leaves it as the scene has it.
        if (locked2 == 1)
        {
            Hide(Locked2);
        }

        if (locked3 == 1)
        {
            Hide(Locked3);
        }

        CarSelView = store.Read(ProfileKeys.CarSelView);
        // A stored page outside 0 to 4 matches no case, so no car is placed and obj stays null.
        switch (CarSelView)
        {
            case 0 or 1:
                // The authored scene is page 1: place car 1 and wake its template, nothing else.
                obj = Place(Vehicle1);
                // These changes go to the template, not to the copy in obj, which has been placed
                // by now.
                if (Vehicle1 is not null)
                {
                    var controller = Vehicle1.GetComponent<VehicleController>();
                    if (controller is not null)
                    {
                        controller.Enabled = true;
                    }

                    var body = Vehicle1.GetComponent<RigidBody>();
                    if (body is not null)
                    {
                        body.IsKinematic = false;
                    }
                }

                break;
            case 2 or 3 or 4:
                // A page method clears only its neighbours' controls, so page 1's must go here.
                // With 3 stored, Next3Vehicle hides Select2 and TuningBut2 but not Select1 or
                // TuningBut1.
                Hide(Next2);
                Hide(Select1);
                Hide(TuningBut1);
                if (CarSelView == 2)
                {
                    Next2Vehicle();
                }
                else if (CarSelView == 3)
                {
                    Next3Vehicle();
                }
                else
                {
                    Next4Vehicle();
                }

                break;
        }
    }

    public void Next2Vehicle()
    {
        PlaceDisplayCar(Vehicle2);
        LockView(locked2, Locked2, Select2, TuningBut2);
        Hide(Select1);
        Hide(Next2);
        Show(Back1);
        Show(Next3);
        SetPage(2);
        Hide(ColorChanger1);
        Show(ColorChanger2);
        Hide(TuningBut1);
    }

    /// <summary>
    /// Hides Locked2 as well as Select2, since page 2 shows one or the other depending on its lock.
    /// </summary>
    public void Next3Vehicle()
    {
        PlaceDisplayCar(Vehicle3);
        LockView(locked3, Locked3, Select3, TuningBut3);
        Hide(Select2);
        Hide(Next3);
        Show(Back2);
        Show(Next4);
        Hide(Locked2);
        SetPage(3);
        Hide(ColorChanger2);
        Show(ColorChanger3);
        Hide(TuningBut2);
    }

    /// <summary>
    /// Car 4 has no lock value, so its select and tuning buttons are shown unconditionally.
    /// </summary>
    public void Next4Vehicle()
    {
        PlaceDisplayCar(Vehicle4);
        Show(Select4);
        Show(TuningBut4);
        Hide(Select3);
        // Start can enter page 4 without Next3Vehicle having run, so Next3 is hidden here too.
        Hide(Next3);
        Hide(Next4);
        Show(Back3);
        Hide(Locked3);
        SetPage(4);
        Hide(ColorChanger3);
        Show(ColorChanger4);
        Hide(TuningBut3);
    }

    public void Back1Vehicle()
    {
        PlaceDisplayCar(Vehicle1);
        Show(Select1);
        Hide(Select2);
        Hide(Locked2);
        Show(Next2);
        Hide(Back1);
        Hide(Next3);
        SetPage(1);
        Hide(TuningBut2);
        Show(TuningBut1);
        Hide(ColorChanger2);
        Show(ColorChanger1);
    }

    /// <summary>
    /// Reads locked2 again through LockView, so a car bought earlier in this visit comes back with
    /// its buttons, not its panel.
    /// </summary>
    public void Back2Vehicle()
    {
        PlaceDisplayCar(Vehicle2);
        LockView(locked2, Locked2, Select2, TuningBut2);
        Hide(Select3);
        Hide(Locked3);
        Show(Next3);
        Hide(Back2);
        Show(Back1);
        Hide(Next4);
        SetPage(2);
        Hide(TuningBut3);
        Hide(ColorChanger3);
        Show(ColorChanger2);
    }

    public void Back3Vehicle()
    {
        PlaceDisplayCar(Vehicle3);
        LockView(locked3, Locked3, Select3, TuningBut3);
        Hide(Select4);
        Show(Next4);
        Hide(Back3);
        Show(Back2);
        SetPage(3);
        Hide(TuningBut4);
        Hide(ColorChanger4);
        Show(ColorChanger3);
    }

    /// <summary>
    /// The field serves LockView for the rest of this visit and the store serves the next Start, so
    /// both must change. No price is checked or taken here.
    /// </summary>
    public void confirmbuyveh2()
    {
        locked2 = 1;
        Engine.Store.Write(ProfileKeys.Locked2, 1);
        Show(Select2);
        Hide(Locked2);
        Show(TuningBut2);
    }

    public void confirmbuyveh3()
    {
        // Car 3's tuning button stays hidden until its page is shown again.
        locked3 = 1;
        Engine.Store.Write(ProfileKeys.Locked3, 1);
        Show(Select3);
        Hide(Locked3);
    }

    /// <summary>
    /// Records the car to drive and nothing more; loading is started separately by LoadGameplay.
    /// CarGetsDirty reads this value to pick the body material.
    /// </summary>
    public void PlayVeh1() => Engine.Store.Write(ProfileKeys.CarSel, 1);

    public void PlayVeh2() => Engine.Store.Write(ProfileKeys.CarSel, 2);

    public void PlayVeh3() => Engine.Store.Write(ProfileKeys.CarSel, 3);

    public void PlayVeh4() => Engine.Store.Write(ProfileKeys.CarSel, 4);

    public void LoadGameplay() => StartSequence(LoadingSequence());

    /// <summary>
    /// Black for 2 s, then the loading screen for 2 s, so the scene load begins about 4 s after the
    /// call.
    /// </summary>
    private IEnumerator<Wait> LoadingSequence()
    {
        Show(BlackScreen);
        yield return Wait.For(2f);
        Hide(BlackScreen);
        Show(LoadingScreen);
        yield return Wait.For(2f);
        Engine.Scenes.LoadScene(SceneNumbers.Gameplay);
    }

    /// <summary>
    /// Removes the old car before placing the new one, so a null template leaves the spot empty.
    /// The camera reset comes last, once the new car is there.
    /// </summary>
    private void PlaceDisplayCar(SceneObject? template)
    {
        if (obj is not null)
        {
            // Hidden at once so the old car's body is gone before the next physics step.
            obj.SetActive(false);
            obj.Destroy();
        }

        obj = Place(template);
        DisplayCam?.GetComponent<DrivingCamera>()?.resetmenucam();
    }

    private SceneObject? Place(SceneObject? template)
    {
        if (template is null || SpawnPos is null)
        {
            return null;
        }

        return Scene.Instantiate(template, SpawnPos.Position, SpawnPos.Rotation);
    }

    /// <summary>
    /// Writes the store on every page change, so the garage reopens on the page last viewed even if
    /// no car was chosen.
    /// </summary>
    private void SetPage(int page)
    {
        CarSelView = page;
        Engine.Store.Write(ProfileKeys.CarSelView, page);
    }

    /// <summary>0 shows the lock panel, 1 the select and tuning buttons; any other value changes nothing.</summary>
    private static void LockView(int locked, SceneObject? lockPanel, SceneObject? select, SceneObject? tuning)
    {
        if (locked == 0)
        {
            Show(lockPanel);
            Hide(select);
            Hide(tuning);
        }
        else if (locked == 1)
        {
            Hide(lockPanel);
            Show(select);
            Show(tuning);
        }
    }

    /// <summary>
    /// A null reference is skipped, so a control that is not assigned does not stop the rest of a
    /// page change.
    /// </summary>
    private static void Show(SceneObject? o) => o?.SetActive(true);

    private static void Hide(SceneObject? o) => o?.SetActive(false);
}
