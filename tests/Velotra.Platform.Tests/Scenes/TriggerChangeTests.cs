/*
 * Checks that trigger events still arrive when the body concerned is asleep. World builds a
 * ground, a trigger zone under a holder and a crate, and runs until the crate sleeps; Parts then
 * fetches the objects and the zone's log. A test makes one change, steps briefly and compares the
 * log.
 */
using System.Numerics;

namespace Velotra.Platform.Tests.Scenes;

/// <summary>
/// Trigger volumes are checked only where something moved; these changes move nothing awake, and each must
/// still be reported.
/// </summary>
public class TriggerChangeTests
{
    [Theory]
    [InlineData("crate put in by code", "enter crate")]
    [InlineData("zone moved onto the crate", "enter crate")]
    [InlineData("zone grown over the crate", "enter crate")]
    [InlineData("zone's centre moved onto the crate", "enter crate")]
    [InlineData("zone carried onto the crate by its parent", "enter crate")]
    [InlineData("zone moved onto the crate under another parent", "enter crate")]
    public void A_sleeping_body_outside_a_volume_is_found_when_either_moves(string change, string expected)
    {
        using var host = World(crateAt: new Vector3(10f, 0.5f, 0f));
        var (zone, crate, log) = Parts(host);
        // Guards the premise: an awake crate would be checked anyway, and the test would prove
        // nothing.
        Assert.True(crate.GetComponent<RigidBody>()!.IsSleeping);

        switch (change)
        {
            case "crate put in by code":
                crate.Position = new Vector3(0f, 0.5f, 0f);
                break;
            case "zone moved onto the crate":
                zone.Position = new Vector3(10f, 1f, 0f);
                break;
            case "zone's centre moved onto the crate":
                // The centre is relative to the zone, which stays at x = 0, so the box now spans x
                // 8 to 12 around the crate.
                zone.GetComponent<BoxCollider>()!.Center = new Vector3(10f, 0f, 0f);
                break;
            case "zone carried onto the crate by its parent":
                // The zone keeps its offset of 1 in height from the holder and ends up at (10, 1,
                // 0) without being touched itself.
                zone.Parent!.Position = new Vector3(10f, 0f, 0f);
                break;
            case "zone moved onto the crate under another parent":
                var rack = host.Scene.Create("rack");
                rack.Position = new Vector3(10f, 0f, 0f);
                // The local pose is kept, so hanging the zone from the rack carries it to (10, 1,
                // 0).
                zone.SetParent(rack);
                break;
            default:
                // Handles "zone grown over the crate": a width of 24 reaches x = 12, past the
                // crate's far side at 10.5.
                zone.GetComponent<BoxCollider>()!.Size = new Vector3(24f, 2f, 4f);
                break;
        }

        host.Step(0.1f);
        Assert.Equal([expected], log.Events);
    }

    [Fact]
    public void A_sleeping_body_inside_a_volume_stays_in_and_leaves_when_its_collider_goes()
    {
        using var host = World(crateAt: new Vector3(0f, 0.5f, 0f));
        var (_, crate, log) = Parts(host);
        Assert.True(crate.GetComponent<RigidBody>()!.IsSleeping);
        // The enter was reported while World let the crate settle, and falling asleep inside did
        // not add an exit.
        Assert.Equal(["enter crate"], log.Events);

        // Nothing moves here; losing the collider alone has to end the contact.
        crate.GetComponent<BoxCollider>()!.Enabled = false;
        host.Step(0.1f);
        Assert.Equal(["enter crate", "exit crate"], log.Events);
    }

    private static GameHost World(Vector3 crateAt)
    {
        var host = TestGame.Start(s =>
        {
            var g = s.Create("ground");
            g.Position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            // The holder exists so that a test can move the zone through its parent.
            var zone = s.Create("zone", s.Create("holder"));
            zone.LocalPosition = new Vector3(0, 1, 0);
            var box = zone.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(4, 2, 4);
            zone.AddComponent<TriggerLog>();
            var crate = s.Create("crate");
            // The tests pass a height of 0.5, which sets the crate down on the ground so that it
            // soon comes to rest.
            crate.Position = crateAt;
            crate.AddComponent<RigidBody>().Mass = 10f;
            crate.AddComponent<BoxCollider>().Size = Vector3.One;
        });

        // Long enough for the crate to settle and fall asleep.
        host.Step(4f);
        return host;
    }

    /// <summary>
    /// The log is the zone's own; the crate carries none, so the tests see the events from the
    /// zone's side.
    /// </summary>
    private static (SceneObject Zone, SceneObject Crate, TriggerLog Log) Parts(GameHost host)
    {
        var zone = host.Scene.Find("zone")!;
        return (zone, host.Scene.Find("crate")!, zone.GetComponent<TriggerLog>()!);
    }
}
