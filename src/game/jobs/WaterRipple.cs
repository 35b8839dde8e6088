using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>Makes the wash water shimmer: the sheets sway and pulse while shown.</summary>
public sealed class WaterRipple : Component, IUpdate
{
    private float _time;

    public void Update()
    {
        _time += Engine.Time.DeltaTime;
        float s = 1f + (0.06f * MathF.Sin(_time * 23f));
        Object.LocalScale = new Vector3(1f + (0.04f * MathF.Sin(_time * 17f)), s, 1f);
    }
}
