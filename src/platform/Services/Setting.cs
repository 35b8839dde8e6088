using System.Globalization;

namespace Velotra.Platform;

/// <summary>One value of the settings file: its section, name, default and the check a stored text must pass.</summary>
public abstract class Setting
{
    protected Setting(string section, string name)
    {
        Section = section;
        Name = name;
    }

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
    public bool Default { get; } = fallback;

    public bool Value { get; set; } = fallback;

    public override string Text => Value ? "true" : "false";

    public override string DefaultText => Default ? "true" : "false";

    public override bool TryLoad(string text, out string why)
    {
        why = "";
        switch (text.ToLowerInvariant())
        {
            case "true" or "on" or "yes" or "1":
                Value = true;
                return true;
            case "false" or "off" or "no" or "0":
                Value = false;
                return true;
            default:
                why = "not true or false";
                return false;
        }
    }

    public override void Reset() => Value = Default;
}

/// <summary>A number within [Min, Max]; a value set in code is clamped into the range.</summary>
public sealed class FloatSetting : Setting
{
    private float _value;

    public FloatSetting(string section, string name, float fallback, float min, float max)
        : base(section, name)
    {
        Min = min;
        Max = max;
        Default = fallback;
        _value = fallback;
    }

    public float Min { get; }

    public float Max { get; }

    public float Default { get; }

    public float Value
    {
        get => _value;
        set => _value = float.IsFinite(value) ? Math.Clamp(value, Min, Max) : Default;
    }

    public override string Text => _value.ToString("R", CultureInfo.InvariantCulture);

    public override string DefaultText => Default.ToString("R", CultureInfo.InvariantCulture);

    public override bool TryLoad(string text, out string why)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
        {
            why = "not a number";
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

/// <summary>A whole number within [Min, Max]; a value set in code is clamped into the range.</summary>
public sealed class IntSetting : Setting
{
    private int _value;

    public IntSetting(string section, string name, int fallback, int min, int max)
        : base(section, name)
    {
        Min = min;
        Max = max;
        Default = fallback;
        _value = fallback;
    }

    public int Min { get; }

    public int Max { get; }

    public int Default { get; }

    public int Value
    {
        get => _value;
        set => _value = Math.Clamp(value, Min, Max);
    }

    public override string Text => _value.ToString(CultureInfo.InvariantCulture);

    public override string DefaultText => Default.ToString(CultureInfo.InvariantCulture);

    public override bool TryLoad(string text, out string why)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
        {
            why = "not a whole number";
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
        set => _value = _check(value) is { } why ? throw new ArgumentException($"{Section}.{Name}: {why}") : value;
    }

    public override string Text => _value;

    public override string DefaultText => Default;

    public override bool TryLoad(string text, out string why)
    {
        if (_check(text) is { } reason)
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

/// <summary>A key of the keyboard, stored by its name ("W", "Space", "F11").</summary>
public sealed class KeySetting(string section, string name, Key fallback) : Setting(section, name)
{
    public Key Default { get; } = fallback;

    public Key Value { get; set; } = fallback;

    public override string Text => Value.ToString();

    public override string DefaultText => Default.ToString();

    public override bool TryLoad(string text, out string why)
    {
        if (Enum.TryParse<Key>(text, ignoreCase: true, out var key) && key is not Key.Count && Enum.IsDefined(key) && !int.TryParse(text, out _))
        {
            why = "";
            Value = key;
            return true;
        }

        why = "not a key name";
        return false;
    }

    public override void Reset() => Value = Default;
}

/// <summary>A button of the gamepad, stored by its name ("South", "RightStick").</summary>
public sealed class PadSetting(string section, string name, PadButton fallback) : Setting(section, name)
{
    public PadButton Default { get; } = fallback;

    public PadButton Value { get; set; } = fallback;

    public override string Text => Value.ToString();

    public override string DefaultText => Default.ToString();

    public override bool TryLoad(string text, out string why)
    {
        if (Enum.TryParse<PadButton>(text, ignoreCase: true, out var button) && button is not PadButton.Count && Enum.IsDefined(button) && !int.TryParse(text, out _))
        {
            why = "";
            Value = button;
            return true;
        }

        why = "not a gamepad button name";
        return false;
    }

    public override void Reset() => Value = Default;
}
