namespace Velotra.Platform;

/// <summary>The type of a stored value; the numbers are what the profile file keeps in its type column.</summary>
internal enum ProfileEntryType : byte
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>One typed value. A struct so that a write allocates nothing on the way to the writer thread.</summary>
internal readonly struct ProfileEntry
{
    public readonly ProfileEntryType Type;
    public readonly int Int;
    public readonly float Float;
    public readonly string? String;

    private ProfileEntry(ProfileEntryType type, int i, float f, string? s)
    {
        Type = type;
        Int = i;
        Float = f;
        String = s;
    }

    public static ProfileEntry FromInt(int value) => new(ProfileEntryType.Int, value, 0f, null);

    public static ProfileEntry FromFloat(float value) => new(ProfileEntryType.Float, 0, value, null);

    public static ProfileEntry FromString(string value) => new(ProfileEntryType.String, 0, 0f, value);
}
