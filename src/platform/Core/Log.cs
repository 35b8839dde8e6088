namespace Velotra.Platform;

/// <summary>The game's log: one line per event, to standard error by default.</summary>
public class Log
{
    public static readonly Log Console = new();

    public virtual void Write(string line) => System.Console.Error.WriteLine("[velotra] " + line);
}

/// <summary>A log that keeps its lines, for tests and for showing the last messages on screen.</summary>
public sealed class MemoryLog : Log
{
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines => _lines;

    public override void Write(string line)
    {
        lock (_lines)
        {
            _lines.Add(line);
        }
    }
}
