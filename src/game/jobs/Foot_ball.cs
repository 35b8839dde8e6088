using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>A ball in the park: it stands still until something touches it, then physics moves it for good.</summary>
public sealed class Foot_ball : Component, ITriggerHandler
{
    public void OnTriggerEnter(Collider other)
    {
        if (GetComponent<RigidBody>() is { IsKinematic: true } body)
        {
            body.IsKinematic = false;
            body.Wake();
        }
    }

    public void OnTriggerExit(Collider other)
    {
    }
}
