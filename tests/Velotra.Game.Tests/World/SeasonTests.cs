/*
 * Checks the choice between summer and winter: which textures the shared materials carry, what the
 * profile stores, and when the winter lock opens. The tests press the buttons by name or write the
 * profile keys, then compare Worn with Summer or Winter. In the profile, season is 0 when never
 * chosen, 1 for summer and 2 for winter, and unlockwinter is a separate key that becomes 1 after a
 * finished video. The materials outlive a scene, so a new scene has to put the stored season on
 * them again.
 */
using Velotra.Game.Tests.Levels;
using Velotra.Game.World;
using Velotra.Platform;

namespace Velotra.Game.Tests.World;

public class SeasonTests
{
    private static Garage.Garage Garage(params (string Key, int Value)[] profile) => new(profile);

    /// <summary>
    /// Looks the component up afresh on each call, so call it again after a scene load to get the
    /// new scene's one.
    /// </summary>
    private static ChangeSeasons Seasons(GameHost host) => host.Scene.FindFirst<ChangeSeasons>()!;

    /// <summary>
    /// The order is road, grass, first tree, second tree, bush. Summer and Winter must keep the
    /// same order, since the lists are compared place by place.
    /// </summary>
    private static Texture?[] Worn(ChangeSeasons s) =>
        [s.RoadMaterial!.MainTexture, s.GrassMaterial!.MainTexture, s.Tree1!.MainTexture, s.Tree2!.MainTexture, s.Bush!.MainTexture];

    private static Texture?[] Summer(ChangeSeasons s) => [s.Road_Tex_SUMMER, s.Grass_Tex_SUMMER, s.Tree1_Summer, s.Tree2_Summer, s.Bush_Summer];

    private static Texture?[] Winter(ChangeSeasons s) => [s.Road_Tex_WINTER, s.Grass_Tex_WINTER, s.Tree1_Winter, s.Tree2_Winter, s.Bush_Winter];

    /// <summary>
    /// Counts hidden parents too: an object that is switched on under a hidden parent is not shown.
    /// A name that is not in the scene fails the test with an exception.
    /// </summary>
    private static bool Shown(GameHost host, string name) => host.Scene.Find(name)!.ActiveInHierarchy;

    [Fact]
    public void A_fresh_profile_keeps_the_authored_look_with_winter_locked_and_nothing_written()
    {
        using var g = Garage();
        var s = Seasons(g.Host);
        Assert.Equal(Summer(s), Worn(s));
        // No winter texture may also be a summer one, or wearing one season could pass for wearing
        // the other.
        Assert.All(Winter(s), t => Assert.DoesNotContain(t, Summer(s)));
        Assert.True(Shown(g.Host, "UnlockWinterPanel"));
        // An unwritten key reads as 0, and neither season is stored as 0, so this shows that no
        // choice was saved.
        Assert.Equal(0, g.Store.ReadInt("season"));
        Assert.Equal(0, g.Store.ReadInt("unlockwinter"));

        // The authored look is summer, so its button is the one marked.
        g.Host.StepFrames(1);
        Assert.Equal(Ui.UiKit.Accent, g.Scene.Find("SetSummer")!.GetComponent<Button>()!.Color);
    }

    [Fact]
    public void Summer_is_stored_and_put_back_at_the_next_start()
    {
        using var g = Garage(("unlockwinter", 1));
        var s = Seasons(g.Host);
        g.Host.Tap("SetWinter");
        Assert.Equal(Winter(s), Worn(s));
        Assert.Equal(2, g.Store.ReadInt("season"));

        g.Host.Tap("SetSummer");
        Assert.Equal(1, g.Store.ReadInt("season"));
        g.Host.StepFrames(1);
        Assert.Equal(Ui.UiKit.Accent, g.Scene.Find("SetSummer")!.GetComponent<Button>()!.Color);
        Assert.Equal(Ui.UiKit.ButtonColor, g.Scene.Find("SetWinter")!.GetComponent<Button>()!.Color);

        // Something else changes the shared materials; the next start puts summer back.
        s.SetWinter();
        // Written after SetWinter, so the profile says summer while the materials wear winter,
        // whatever that call stored.
        g.Store.WriteInt("season", 1);
        g.Host.Engine.Scenes.LoadNow(VelotraGame.CarSelection);
        g.Host.StepFrames(2);
        Assert.Equal(Summer(s), Worn(Seasons(g.Host)));
    }

    [Fact]
    public void Winter_chosen_without_the_unlock_comes_back_in_winter_with_the_panel_still_over_it()
    {
        // Only season is set and unlockwinter stays unwritten: the stored choice decides the look,
        // the unlock decides the panel.
        using var g = Garage(("season", 2));
        var s = Seasons(g.Host);
        Assert.Equal(Winter(s), Worn(s));
        Assert.True(Shown(g.Host, "UnlockWinterPanel"));
    }

    [Theory]
    [InlineData("watched")]
    [InlineData("closed early")]
    public void A_finished_unlock_video_unlocks_winter_for_good_and_shows_it_in_the_city(string how)
    {
        var log = new MemoryLog();
        using var host = VelotraGame.CreateHost(ProfileStore.InMemory(), log);
        host.Engine.Store.WriteInt("carsel", 1);
        host.Engine.Store.WriteInt("loadlevel", 1);

        // Past the first run, whose controls table would take the Esc that opens the options below.
        host.Engine.Store.WriteInt("Tutorial_int", 1);
        host.Start(VelotraGame.CarSelection);
        host.StepFrames(2);
        var s = Seasons(host);

        host.Tap("UnlockWinterButton");
        // The request is logged by the tap itself, while the clip gets two more frames to appear.
        Assert.Contains("Loading Ad: rewardedVideo", log.Lines);
        host.StepFrames(2);
        Assert.NotNull(host.Scene.Find("AdClip"));
        if (how == "watched")
        {
            // One second beyond the clip's length, so that it has surely run out.
            host.Step(AdService.ClipSeconds + 1f);
        }
        else
        {
            // Closing the clip early has to earn the same unlock as watching it to the end.
            host.Tap("AdClipClose");
        }

        host.StepFrames(2);
        // Passes both when the clip's object is gone and when it is still there but hidden.
        Assert.False(host.Scene.Find("AdClip") is { ActiveInHierarchy: true }, "the clip is still on screen");
        Assert.Equal(1, host.Engine.Store.ReadInt("unlockwinter"));
        Assert.Equal(2, host.Engine.Store.ReadInt("season"));
        Assert.False(Shown(host, "UnlockWinterPanel"));
        Assert.Equal(Winter(s), Worn(s));

        // The city's shared materials wear winter, the land beyond it lies under snow, and its own panel
        // stays open.
        host.Engine.Scenes.LoadNow(VelotraGame.Gameplay);
        host.StepFrames(2);
        Assert.Equal(Winter(s), Worn(Seasons(host)));
        // ActiveSelf reads the panel's own switch. Shown would also be false under a closed menu
        // and so would prove nothing about the panel.
        Assert.False(host.Scene.Find("UnlockWinterPanel")!.ActiveSelf);
        var horizon = host.Scene.FindFirst<SeasonalHorizon>()!;
        // There are two pieces of land, each with a mesh for either season; the checks compare the
        // very mesh object that the renderer holds.
        Assert.Equal(2, horizon.Land.Count);
        Assert.All(horizon.Land, l => Assert.Same(l.Winter, l.Renderer.Mesh));

        // Summer from the options' season row greens it again.
        host.Key(Key.Escape);
        host.Tap("SetSummer");
        host.StepFrames(1);
        Assert.Equal(Summer(s), Worn(Seasons(host)));
        Assert.All(horizon.Land, l => Assert.Same(l.Summer, l.Renderer.Mesh));
    }

    [Fact]
    public void A_video_that_cannot_load_unlocks_nothing_and_the_button_can_be_pressed_again()
    {
        using var g = Garage();
        g.Host.Engine.Settings.Ads.FailLoads = true;
        var s = Seasons(g.Host);
        g.Host.Tap("UnlockWinterButton");
        // Gives the failing load time to end; after it neither a clip nor an unlock may be there.
        g.Host.Step(1f);
        Assert.Null(g.Scene.Find("AdClip"));
        Assert.Equal(0, g.Store.ReadInt("unlockwinter"));
        Assert.True(Shown(g.Host, "UnlockWinterPanel"));
        Assert.Equal(Summer(s), Worn(s));

        // The same button in the same scene must work now, so the failure may not leave it waiting
        // for the first video.
        g.Host.Engine.Settings.Ads.FailLoads = false;
        g.Host.Tap("UnlockWinterButton");
        g.Host.StepFrames(2);
        Assert.NotNull(g.Scene.Find("AdClip"));
    }

    [Fact]
    public void The_garage_door_shows_the_season_materials_outside_the_room_in_the_opening_view()
    {
        using var g = Garage(("unlockwinter", 1));
        var s = Seasons(g.Host);
        var room = Scenes.GarageCars.Room;
        var renderers = new List<MeshRenderer>();
        g.Host.Scene.FindAll(renderers);
        Material[] season = [s.RoadMaterial!, s.GrassMaterial!, s.Tree1!, s.Tree2!, s.Bush!];
        foreach (var material in season)
        {
            // Each is drawn beyond the back wall, where only the door can show it.
            Assert.Contains(renderers, r => r.Material == material && r.Object.ActiveInHierarchy && r.Mesh!.Bounds.Max.Z <= room.Min.Z + 0.01f);
        }

        // The door's middle, at eye height, is in the picture of the camera the garage opens with.
        var camera = g.Host.Scene.MainCamera!;
        var door = new System.Numerics.Vector3((GarageView.DoorLeft + GarageView.DoorRight) * 0.5f, 1.5f, GarageView.WallZ);
        // The vector is multiplied from the left, so the world-to-camera matrix comes first and
        // the projection second.
        var clip = System.Numerics.Vector4.Transform(new System.Numerics.Vector4(door, 1f), camera.WorldToCameraMatrix * camera.ProjectionMatrix);
        // Must hold before the divisions below mean anything: for a point behind the camera W is
        // negative, and X / W could still fall between -1 and 1.
        Assert.True(clip.W > 0f);
        Assert.InRange(clip.X / clip.W, -1f, 1f);
        Assert.InRange(clip.Y / clip.W, -1f, 1f);
        // The camera stands on the room's side of the back wall, so it looks out through the door
        // and not in from outside.
        Assert.True(camera.Object.Position.Z > room.Min.Z);

        g.Host.Tap("SetWinter");
        Assert.Equal(Winter(s), Worn(s));
    }
}

/// <summary>
/// Finds the hedges by the geometry that is drawn, not by a renderer on the wall objects, so the
/// test holds even if the meshes are drawn by other objects.
/// </summary>
public class HedgeSeasonTests
{
    [Fact]
    public void The_hedge_round_the_city_wears_the_season_chosen_in_the_options()
    {
        using var host = VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog());
        foreach (var (key, value) in (ReadOnlySpan<(string, int)>)[("carsel", 1), ("loadlevel", 1), ("Tutorial_int", 1), ("unlockwinter", 1)])
        {
            host.Engine.Store.WriteInt(key, value);
        }

        host.Start(VelotraGame.Gameplay);
        host.StepFrames(2);
        var seasons = host.Scene.FindFirst<ChangeSeasons>()!;
        var renderers = new List<MeshRenderer>();
        host.Scene.FindAll(renderers);

        // The renderers that draw the top corners of the four hedges.
        var hedges = new HashSet<MeshRenderer>();
        foreach (var name in (string[])["Wall_North", "Wall_South", "Wall_West", "Wall_East"])
        {
            var wall = host.Object(name);
            var half = wall.GetComponent<BoxCollider>()!.Size / 2f;
            // The wall's position plus half its size is the top corner on the positive X and Z
            // side, taking the box as centred on the object and in line with the axes.
            var corner = wall.Position + half;
            var drawn = renderers.Where(r => r.Mesh is not null && r.Mesh.Vertices.Any(v => System.Numerics.Vector3.Distance(r.Object.TransformPoint(v), corner) < 0.01f)).ToList();
            // Without this a hedge that nothing draws would go unnoticed, since the checks below
            // look only at the renderers found.
            Assert.True(drawn.Count > 0, $"nothing draws {name}");
            // A renderer that draws several hedges is kept once.
            hedges.UnionWith(drawn);
        }

        host.Key(Key.Escape);
        host.Tap("SetWinter");
        Assert.All(hedges, r => Assert.Same(seasons.Bush_Winter, r.Material!.MainTexture));
        host.Tap("SetSummer");
        Assert.All(hedges, r => Assert.Same(seasons.Bush_Summer, r.Material!.MainTexture));
    }
}
