using System.Globalization;
using System.Numerics;

namespace Velotra.Platform;

/// <summary>
/// One value of the settings file: its section, name, default and the check a stored text must pass. A value
/// set in code that differs from the one before tells its <see cref="GameSettings"/>, which saves the file a
/// moment later; loading and resetting do not.
/// </summary>
public abstract class Setting
{
    private GameSettings? _owner;

    protected Setting(string section, string name)
    {
        Section = section;
        Name = name;
    }

    internal void Attach(GameSettings owner) => _owner = owner;

    /// <summary>For the value's setter: it changed.</summary>
    protected void Changed() => _owner?.MarkChanged();

    public string Section { get; }

    public string Name { get; }

    /// <summary>The value as the file stores it (invariant culture).</summary>
    public abstract string Text { get; }

    public bool IsDefault => Text == DefaultText;

    public abstract string DefaultText { get; }

    /// <summary>Takes a stored text; false (value unchanged) when it is malformed or out of range.</summary>
    public abstract bool TryLoad(string text, out string why);

    public abstract void Reset();
}

public sealed class BoolSetting(string section, string name, bool fallback) : Setting(section, name)
{
    private bool _value = fallback;

    public bool Default { get; } = fallback;

    public bool Value
    {
        get => _value;
        set
        {
            if (_value != value)
            {
                _value = value;
                Changed();
            }
        }
    }

    public override string Text => Value ? "true" : "false";

    public override string DefaultText => Default ? "true" : "false";

    public override bool TryLoad(string text, out string why)
    {
        why = "";
        switch (text.ToLowerInvariant())
        {
            case "true" or "on" or "yes" or "1":
                _value = true;
                return true;
            case "false" or "off" or "no" or "0":
                _value = false;
                return true;
            default:
                why = "not true or false";
                return false;
        }
    }

    public override void Reset() => _value = Default;
}

/// <summary>A number within [Min, Max]; a value set in code is clamped into the range, a value that is no number (NaN) goes back to the default.</summary>
public abstract class NumberSetting<T> : Setting
    where T : struct, INumber<T>
{
    private readonly NumberStyles _styles;
    private readonly string _malformed;
    private T _value;

    /// <param name="styles">What a stored text may hold.</param>
    /// <param name="malformed">What the log says of a text that is no such number.</param>
    protected NumberSetting(string section, string name, T fallback, T min, T max, NumberStyles styles, string malformed)
        : base(section, name)
    {
        Min = min;
        Max = max;
        Default = fallback;
        _value = fallback;
        _styles = styles;
        _malformed = malformed;
    }

    public T Min { get; }

    public T Max { get; }

    public T Default { get; }

    public T Value
    {
        get => _value;
        set
        {
            var next = T.IsFinite(value) ? T.Clamp(value, Min, Max) : Default;
            if (next != _value)
            {
                _value = next;
                Changed();
            }
        }
    }

    // The shortest text that reads back as the same number.
    public override string Text => _value.ToString(null, CultureInfo.InvariantCulture);

    public override string DefaultText => Default.ToString(null, CultureInfo.InvariantCulture);

    public override bool TryLoad(string text, out string why)
    {
        if (!T.TryParse(text, _styles, CultureInfo.InvariantCulture, out T v) || !T.IsFinite(v))
        {
            why = _malformed;
            return false;
        }

        if (v < Min || v > Max)
        {
            why = string.Create(CultureInfo.InvariantCulture, $"outside {Min} to {Max}");
            return false;
        }

        why = "";
        _value = v;
        return true;
    }

    public override void Reset() => _value = Default;
}

/// <summary>A number within [Min, Max].</summary>
public sealed class FloatSetting(string section, string name, float fallback, float min, float max)
    : NumberSetting<float>(section, name, fallback, min, max, NumberStyles.Float, "not a number");

/// <summary>A whole number within [Min, Max].</summary>
public sealed class IntSetting(string section, string name, int fallback, int min, int max)
    : NumberSetting<int>(section, name, fallback, min, max, NumberStyles.AllowLeadingSign, "not a whole number");

/// <summary>A text that a check accepts (an identifier, a web address). Setting a rejected text in code throws.</summary>
public sealed class TextSetting : Setting
{
    private readonly Func<string, string?> _check;
    private string _value;

    /// <param name="check">Returns why a text is unfit, or null when it is fine.</param>
    public TextSetting(string section, string name, string fallback, Func<string, string?> check)
        : base(section, name)
    {
        _check = check;
        Default = fallback;
        _value = fallback;
    }

    public string Default { get; }

    public string Value
    {
        get => _value;
        set
        {
            if (_check(value) is { } why)
            {
                throw new ArgumentException($"{Section}.{Name}: {why}");
            }

            if (_value != value)
            {
                _value = value;
                Changed();
            }
        }
    }

    public override string Text => _value;

    public override string DefaultText => Default;

    /// <summary>Why <paramref name="text"/> is unfit for this setting, or null when it is fine.</summary>
    internal string? Problem(string text) => _check(text);

    public override bool TryLoad(string text, out string why)
    {
        // The built-in default is what a rejected text falls back to anyway, so it needs no check; and the
        // check of a web address, the first in a process, costs 15 to 20 ms of the start.
        if (text != Default && _check(text) is { } reason)
        {
            why = reason;
            return false;
        }

        why = "";
        _value = text;
        return true;
    }

    public override void Reset() => _value = Default;
}

/// <summary>
/// One of an enumeration's named values, stored by its name; the last value (Count) and bare numbers are refused.
/// </summary>
public abstract class NamedSetting<T>(string section, string name, T fallback, string what) : Setting(section, name)
    where T : struct, Enum
{
    private T _value = fallback;

    public T Default { get; } = fallback;

    public T Value
    {
        get => _value;
        set
        {
            if (!EqualityComparer<T>.Default.Equals(_value, value))
            {
                _value = value;
                Changed();
            }
        }
    }

    public override string Text => Value.ToString();

    public override string DefaultText => Default.ToString();

    public override bool TryLoad(string text, out string why)
    {
        if (Enum.TryParse<T>(text, ignoreCase: true, out var value) && value.ToString() != "Count" && Enum.IsDefined(value) && !int.TryParse(text, out _))
        {
            why = "";
            _value = value;
            return true;
        }

        why = $"not a {what} name";
        return false;
    }

    public override void Reset() => _value = Default;
}

/// <summary>A key of the keyboard, stored by its name ("W", "Space", "F11").</summary>
public sealed class KeySetting(string section, string name, Key fallback) : NamedSetting<Key>(section, name, fallback, "key");

/// <summary>A button of the gamepad, stored by its name ("South", "RightStick").</summary>
public sealed class PadSetting(string section, string name, PadButton fallback) : NamedSetting<PadButton>(section, name, fallback, "gamepad button");
