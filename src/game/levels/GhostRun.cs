using System.Numerics;
using Velotra.Vehicles;

namespace Velotra.Game.Levels;

/// <summary>
/// A finished run of a level with a car: the input of every physics step (with the fixed step, the run
/// itself) and the car's pose every <see cref="PoseEvery"/> steps, which the ghost car shows. Kept in the
/// profile as base64 text of a small binary record with a checksum. Never changed once made, so copies share it.
/// </summary>
[Platform.Copy(Platform.CopyRule.Share)]
public sealed class GhostRun
{
    /// <summary>Steps between two kept poses: 0.1 s, in between the ghost is interpolated.</summary>
    public const int PoseEvery = 5;

    /// <summary>The longest run kept: 15 minutes of steps.</summary>
    public const int MaxSteps = 15 * 60 * 50;

    /// <summary>
    /// The revision of the cars' driving model the run was driven with. Raise it whenever a change to the
    /// cars would make the same inputs drive differently: older runs are then ignored.
    /// </summary>
    public const int DrivingRevision = 1;

    private const int Format = 1;
    private const int InputBytes = (3 * sizeof(float)) + 1;
    private const int PoseBytes = 7 * sizeof(float);
    private static readonly byte[] Magic = "VGHO"u8.ToArray();

    public GhostRun(int level, int car, DriveInput[] inputs, GhostPose[] poses)
    {
        Level = level;
        Car = car;
        Inputs = inputs;
        Poses = poses;
    }

    public int Level { get; }

    public int Car { get; }

    public DriveInput[] Inputs { get; }

    /// <summary>The pose at step 0, <see cref="PoseEvery"/>, 2 x <see cref="PoseEvery"/>, ... and the last.</summary>
    public GhostPose[] Poses { get; }

    public int Steps => Inputs.Length;

    /// <summary>The run's time in seconds of game time.</summary>
    public float Seconds => Steps * Platform.GameTime.FixedDeltaTime;

    /// <summary>The longest text a kept run can have.</summary>
    public static int MaxTextLength => ((Header + (MaxSteps * InputBytes) + (PoseCount(MaxSteps) * PoseBytes) + sizeof(ulong) + 2) / 3 * 4) + 4;

    private static int Header => Magic.Length + (6 * sizeof(int));

    /// <summary>Poses kept for a run of this many steps: every <see cref="PoseEvery"/>th and the end.</summary>
    public static int PoseCount(int steps) => (steps / PoseEvery) + 1 + (steps % PoseEvery == 0 ? 0 : 1);

    /// <summary>The pose after <paramref name="step"/> steps (fractional), between the kept ones; the last pose past the end.</summary>
    public GhostPose PoseAt(float step)
    {
        if (step <= 0f)
        {
            return Poses[0];
        }

        if (step >= Steps)
        {
            return Poses[^1];
        }

        int i = (int)(step / PoseEvery);
        float from = i * PoseEvery;
        float to = MathF.Min(from + PoseEvery, Steps);
        float t = (step - from) / MathF.Max(to - from, 1e-3f);
        var a = Poses[i];
        var b = Poses[Math.Min(i + 1, Poses.Length - 1)];
        return new GhostPose(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
    }

    public string Encode()
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Format);
            w.Write(DrivingRevision);
            w.Write(Level);
            w.Write(Car);
            w.Write(Inputs.Length);
            w.Write(Poses.Length);
            foreach (var input in Inputs)
            {
                w.Write(input.Throttle);
                w.Write(input.Brake);
                w.Write(input.Steer);
                w.Write(input.Handbrake ? (byte)1 : (byte)0);
            }

            foreach (var pose in Poses)
            {
                w.Write(pose.Position.X);
                w.Write(pose.Position.Y);
                w.Write(pose.Position.Z);
                w.Write(pose.Rotation.X);
                w.Write(pose.Rotation.Y);
                w.Write(pose.Rotation.Z);
                w.Write(pose.Rotation.W);
            }
        }

        ulong sum = Checksum(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        buffer.Write(BitConverter.GetBytes(sum));
        return Convert.ToBase64String(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Reads a kept run of this level and car. A text that is damaged, of another format or driving revision,
    /// of another level or car, or too long gives null and says why.
    /// </summary>
    public static GhostRun? Decode(string text, int level, int car, out string why)
    {
        if (RecordBytes(text, out why) is not { } bytes)
        {
            return null;
        }

        var body = bytes.AsSpan(0, bytes.Length - sizeof(ulong));
        using var r = new BinaryReader(new MemoryStream(bytes, Magic.Length, body.Length - Magic.Length));
        if (!ReadHeader(r, bytes, level, car, out int steps, out int poses, out why))
        {
            return null;
        }

        var inputs = new DriveInput[steps];
        for (int i = 0; i < steps; i++)
        {
            inputs[i] = new DriveInput { Throttle = r.ReadSingle(), Brake = r.ReadSingle(), Steer = r.ReadSingle(), Handbrake = r.ReadByte() != 0 };
        }

        return ReadPoses(r, poses, out why) is { } kept ? new GhostRun(level, car, inputs, kept) : null;
    }

    /// <summary>The record's bytes, or null when the text is too long, not base64 or not a ghost record.</summary>
    private static byte[]? RecordBytes(string text, out string why)
    {
        why = "";
        if (text.Length > MaxTextLength)
        {
            why = $"too long ({text.Length} characters, at most {MaxTextLength})";
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            why = "damaged (not base64)";
            return null;
        }

        if (bytes.Length < Header + sizeof(ulong) || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            why = "damaged (not a ghost record)";
            return null;
        }

        return bytes;
    }

    /// <summary>Reads the header after the magic and checks it against the record and the level and car asked for.</summary>
    private static bool ReadHeader(BinaryReader r, byte[] bytes, int level, int car, out int steps, out int poses, out string why)
    {
        why = "";
        steps = 0;
        poses = 0;

        // The version first: another version's record may be laid out otherwise after its header.
        var body = bytes.AsSpan(0, bytes.Length - sizeof(ulong));
        int format = r.ReadInt32();
        int revision = r.ReadInt32();
        if (format != Format || revision != DrivingRevision)
        {
            why = $"of another version (format {format}, driving revision {revision}; this game reads {Format} and {DrivingRevision})";
            return false;
        }

        if (Checksum(body) != BitConverter.ToUInt64(bytes, bytes.Length - sizeof(ulong)))
        {
            why = "damaged (checksum)";
            return false;
        }

        int storedLevel = r.ReadInt32();
        int storedCar = r.ReadInt32();
        steps = r.ReadInt32();
        poses = r.ReadInt32();
        if (storedLevel != level || storedCar != car)
        {
            why = $"damaged (a run of level {storedLevel} with car {storedCar})";
            return false;
        }

        if (steps > MaxSteps)
        {
            why = $"too long ({steps} steps, at most {MaxSteps})";
            return false;
        }

        if (steps < 1 || poses != PoseCount(steps) || body.Length != Header + (steps * InputBytes) + (poses * PoseBytes))
        {
            why = "damaged (wrong length)";
            return false;
        }

        return true;
    }

    /// <summary>The kept poses, or null when one is not a number.</summary>
    private static GhostPose[]? ReadPoses(BinaryReader r, int poses, out string why)
    {
        why = "";
        var kept = new GhostPose[poses];
        for (int i = 0; i < poses; i++)
        {
            var p = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var q = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            if (!float.IsFinite(p.X + p.Y + p.Z + q.X + q.Y + q.Z + q.W))
            {
                why = "damaged (a pose is not a number)";
                return null;
            }

            kept[i] = new GhostPose(p, q);
        }

        return kept;
    }

    // FNV-1a: catches a damaged record; not a guard against a deliberate edit, which changes only a ghost.
    private static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in bytes)
        {
            h = (h ^ b) * 1099511628211UL;
        }

        return h;
    }
}

/// <summary>Where the ghost car stands and how it is turned.</summary>
public readonly record struct GhostPose(Vector3 Position, Quaternion Rotation);
