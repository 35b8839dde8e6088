using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>
/// The animation of an emote overlay: it pops up, bounces and sways, then shrinks away over the emote's
/// 2.5 s. <see cref="Play"/> starts the named state.
/// </summary>
public sealed class EmoteAnimator : Component, IUpdate
{
    private Widget? _widget;
    private Vector2 _baseSize;
    private Vector2 _baseOffset;
    private float _time = float.MaxValue;

    public string State { get; private set; } = "";

    public void Play(string state)
    {
        State = state;
        _time = 0f;
        _widget ??= GetComponent<Widget>();
        if (_widget is not null && _baseSize == default)
        {
            _baseSize = _widget.Size;
            _baseOffset = _widget.Offset;
        }
    }

    public void Update()
    {
        if (_widget is null || _time > PlayEmoji.Seconds)
        {
            return;
        }

        _time += Engine.Time.DeltaTime;
        float t = _time;
        float grow = t < 0.3f ? t / 0.3f * 1.15f : t > 2.1f ? MathF.Max(0f, (PlayEmoji.Seconds - t) / 0.4f) : 1f + (0.08f * MathF.Sin(t * 9f));
        _widget.Size = _baseSize * grow;
        _widget.Offset = _baseOffset + new Vector2(MathF.Sin(t * 5f) * 18f, -MathF.Abs(MathF.Sin(t * 6f)) * 30f);
    }
}
