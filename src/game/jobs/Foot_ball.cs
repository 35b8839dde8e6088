using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>A ball in the park: it stands still until something touches it, then physics moves it for good.</summary>
public sealed class Foot_ball : Component, ITriggerHandler
{
    public void OnTriggerEnter(Collider other)
    {
        // Its own collider lies inside its touch volume from the start, and another volume over the ball
        // (a level's trigger) is told of the ball too: neither is a touch.
        if (GetComponent<RigidBody>() is { IsKinematic: true } body && other.AttachedBody != body && !other.IsTrigger)
        {
            body.IsKinematic = false;
            body.Wake();
        }
    }

    public void OnTriggerExit(Collider other)
    {
    }
}
