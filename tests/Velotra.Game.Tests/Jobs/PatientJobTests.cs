/*
 * Plays the patient job in the city scene: entering the job point opens a panel, choosing a job
 * puts a patient in the city, picking the patient up opens the drop-off, and arriving there pays
 * and clears the job. Most tests use CityStage, putting the car where it is needed and then
 * stepping the simulation so that the scene reacts before anything is asserted. Progress is read
 * from the scene's objects and from the store keys mission, misspanel and Cash.
 */
using System.Numerics;
using Velotra.Game.Jobs;
using Velotra.Game.Scenes.City;
using Velotra.Platform;

namespace Velotra.Game.Tests.Jobs;

public class PatientJobTests
{
    /// <summary>
    /// Place only moves the body, so the 0.2 s step gives the simulation the frames it needs to
    /// react to the arrival.
    /// </summary>
    private static void IntoJobPoint(CityStage s)
    {
        s.Place(s.Object("JobPoint").Position, -Vector3.UnitZ);
        s.Step(0.2f);
    }

    [Fact]
    public void Visits_to_the_job_point_alternate_the_two_panels_and_the_choice_persists()
    {
        using var s = CityStage.Start();
        IntoJobPoint(s);
        Assert.True(s.Shown("MissionsPanel1"));
        Assert.False(s.Shown("MissionsPanel2"));
        // The key still holds 0 shortly after the panel opens and turns to 1 within the next half
        // second, so the choice for the next visit is stored with a delay.
        Assert.Equal(0, s.Store.ReadInt("misspanel"));
        s.Step(0.5f);
        Assert.Equal(1, s.Store.ReadInt("misspanel"));

        // Driving out closes it; the next visit opens the other one and flips the key back.
        s.Away();
        s.Step(0.2f);
        Assert.False(s.Shown("MissionsPanel1"));
        IntoJobPoint(s);
        Assert.True(s.Shown("MissionsPanel2"));
        Assert.False(s.Shown("MissionsPanel1"));
        s.Step(0.6f);
        Assert.Equal(0, s.Store.ReadInt("misspanel"));
    }

    [Fact]
    public void The_job_panel_opens_with_its_first_row_highlighted_Tab_moves_the_highlight_and_Enter_takes_it()
    {
        using var s = CityStage.Start();
        IntoJobPoint(s);
        s.Step(0.05f);
        // A row counts as lit when its button's colour differs from the plain ButtonColor, so the
        // test does not depend on the exact highlight colour.
        bool Lit(int job) => s.Object($"Mission{job}But").GetComponent<Button>()!.Color != Velotra.Game.Ui.UiKit.ButtonColor;
        Assert.True(Lit(1));
        Assert.False(Lit(2));

        // Two presses move the highlight from row 1 past row 2 to row 3, so Enter must store job
        // 3.
        s.Tap(Key.Tab);
        s.Tap(Key.Tab);
        Assert.False(Lit(1));
        Assert.True(Lit(3));
        s.Tap(Key.Enter);
        Assert.Equal(3, s.Store.ReadInt("mission"));
        Assert.False(s.Shown("MissionsPanel1"));
    }

    [Fact]
    public void A_whole_job_played_with_pointer_and_keys()
    {
        using var s = CityStage.Start(cash: 10);
        IntoJobPoint(s);

        // Key 3 takes the panel's third job: the panel closes and job 3's patient stands in the city.
        s.Tap(Key.Digit3);
        Assert.False(s.Shown("MissionsPanel1"));
        Assert.Equal(3, s.Store.ReadInt("mission"));
        Assert.False(s.Shown("HospitalPick"));
        var patient = s.Scene.FindWithTag("Patient")!;
        Assert.NotNull(s.Scene.FindWithTag("PatientIcon"));
        // PatientTiles counts from 0, so job 3 is index 2; the patient must stand within 12 units
        // of the road point that KerbOf gives for that tile.
        Assert.True(Vector3.Distance(Velotra.Game.Jobs.CityPieces.KerbOf(Velotra.Game.Roads.CityMap.City, Velotra.Game.Jobs.PatientJobsBuilder.PatientTiles[2]).Road, patient.Position) < 12f);

        // At the patient the pick-up button shows, and goes when the car drives off.
        var pickUp = s.Scene.FindFirst<PickPatient>()!.Object;
        s.Place(pickUp.Position, Vector3.UnitX);
        s.Step(0.2f);
        Assert.True(s.Shown("PickPatientBut"));
        s.Away();
        s.Step(0.2f);
        Assert.False(s.Shown("PickPatientBut"));

        s.Place(pickUp.Position, Vector3.UnitX);
        s.Step(0.2f);
        s.Click("PickPatientBut");
        Assert.False(s.Shown("PickPatientBut"));
        Assert.True(s.Shown("GoToHospitalText"));
        Assert.Null(s.Scene.FindWithTag("Patient"));
        Assert.Null(s.Scene.FindWithTag("PatientIcon"));
        Assert.False(pickUp.ActiveSelf);
        Assert.True(s.Shown("DropPatient"));
        // The text is timed: it is up right after the click and must be gone 3.1 s later.
        s.Step(3.1f);
        Assert.False(s.Shown("GoToHospitalText"));

        // Held before the drop-off so that its destruction can be checked afterwards.
        var copy = s.Scene.FindFirst<Pickjob>()!.Current!;

        // The drop-off pays 800 once and shows the reward; the job point offers jobs again.
        s.Place(s.Object("DropOffZone").Position, -Vector3.UnitZ);
        s.Step(0.5f);
        // The 10 the stage started with plus 800; standing in the zone for half a second must not
        // pay twice.
        Assert.Equal(810, s.Store.ReadInt("Cash"));
        Assert.True(s.Shown("MissionRewardPanel"));
        Assert.Equal("Reward: 800$", s.Object("MissionRewardText").GetComponent<Text>()!.Value);
        Assert.True(s.Shown("Dblbut"));
        Assert.True(s.Shown("HospitalPick"));
        Assert.False(s.Shown("DropPatient"));
        Assert.True(copy.IsDestroyed);
        s.Tap(Key.Enter);
        Assert.False(s.Shown("MissionRewardPanel"));
        // Closing the reward leaves the finished job's number in the store; it does not go back to
        // 0.
        Assert.Equal(3, s.Store.ReadInt("mission"));
    }

    [Fact]
    public void The_reward_panel_is_up_under_the_load_cover_and_put_away_before_play_begins()
    {
        // The host is built directly because CityStage.Start steps half a second, which would run
        // past the early frames checked here.
        var host = VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog());
        using (host)
        {
            host.Engine.Store.WriteInt("carsel", 1);
            host.Engine.Store.WriteInt("loadlevel", 4);
            host.Start(VelotraGame.Gameplay);
            Assert.True(host.Scene.Find("MissionRewardPanel")!.ActiveSelf);
            // After a first frame of 5 ms both panel and cover are up. At about 55 ms the panel is
            // off while the cover is still on, and at about 155 ms the cover is gone too, so the
            // panel is put away behind the cover.
            host.Frame(0.005f);
            Assert.True(host.Scene.Find("MissionRewardPanel")!.ActiveSelf);
            Assert.True(host.Scene.Find("LoadCover")!.ActiveSelf);

            host.Step(0.05f);
            Assert.False(host.Scene.Find("MissionRewardPanel")!.ActiveSelf);
            Assert.True(host.Scene.Find("LoadCover")!.ActiveSelf);
            host.Step(0.1f);
            Assert.False(host.Scene.Find("LoadCover")!.ActiveSelf);
            Assert.Equal(JobReward.RewardCaption, host.Scene.Find("MissionRewardText")!.GetComponent<Text>()!.Value);
        }
    }

    [Fact]
    public void A_pick_up_with_no_job_on_record_only_shows_the_text()
    {
        using var s = CityStage.Start();
        IntoJobPoint(s);
        s.Click("Mission2But");
        // Clearing the key after the job was taken leaves a patient waiting with no job on record.
        // Enter then shows the text but neither removes the patient nor opens the drop-off.
        s.Store.WriteInt("mission", 0);
        s.Place(s.Scene.FindFirst<PickPatient>()!.Object.Position, Vector3.UnitZ);
        s.Step(0.2f);
        s.Tap(Key.Enter);

        Assert.True(s.Shown("GoToHospitalText"));
        Assert.NotNull(s.Scene.FindWithTag("Patient"));
        Assert.False(s.Shown("DropPatient"));
    }

    [Fact]
    public void A_second_job_before_the_drop_off_replaces_the_first_and_the_drop_off_clears_it()
    {
        using var s = CityStage.Start();
        var jobs = s.Scene.FindFirst<Pickjob>()!;
        // Calling the job methods directly, without panel or driving, allows two jobs to be taken
        // back to back.
        jobs.GetMission1();
        var first = jobs.Current!;
        jobs.GetMission2();
        var second = jobs.Current!;
        s.Step(0.1f);

        // Only the second job's patient waits: the first one's copy is gone, not left at its kerb.
        Assert.True(first.IsDestroyed);
        Assert.Same(second.FindChild("Patient2"), s.Scene.FindWithTag(CityTags.Patient));

        // FinishMission1 ends job 2 here, despite its name: it clears the current copy and brings
        // the hospital pick-up back.
        jobs.FinishMission1();
        s.Step(0.1f);
        Assert.True(second.IsDestroyed);
        Assert.True(s.Shown("HospitalPick"));
    }
}
