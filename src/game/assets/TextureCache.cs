using System.Buffers.Binary;
using Velotra.Platform;

namespace Velotra.Game.Assets;

/// <summary>
/// Keeps the painted textures in files, so a start after the first reads them instead of painting them again
/// (painting is most of what a start waits on). A file belongs to the build that wrote it: for another build,
/// or where the file cannot be read or is not a texture, the texture is painted again and written anew. A
/// folder that cannot be written costs only the time of painting; nothing here ever stops the game.
/// </summary>
public sealed class TextureCache
{
    private const uint Magic = 0x58455456; // "VTEX"
    private const int HeaderBytes = 17;
    private const int MaxSide = 8192;

    // Builds whose textures stay in the folder at once, this one included.
    private const int KeptBuilds = 3;

    private readonly string _folder;
    private readonly Log _log;
    private readonly string _build;
    private int _warned;

    /// <param name="folder">Where the files live (created when first written).</param>
    /// <param name="build">Names the build whose textures the files hold; by default this build of the game.</param>
    public TextureCache(string folder, Log log, string? build = null)
    {
        _folder = folder;
        _log = log;
        _build = build ?? typeof(TextureCache).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12];
    }

    /// <summary>The texture kept under <paramref name="key"/>, or the one <paramref name="paint"/> makes (and keeps).</summary>
    public Texture Get(string key, Func<Texture> paint)
    {
        string path = Path.Combine(_folder, $"{key}.{_build}.tex");
        if (TryRead(path) is { } kept)
        {
            return kept;
        }

        var texture = paint();
        Write(path, key, texture);
        return texture;
    }

    private Texture? TryRead(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"cannot read {path} ({e.Message}); painting it again");
            return null;
        }

        if (bytes.Length >= HeaderBytes && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == Magic)
        {
            int width = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
            int height = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
            int nameLength = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12));
            bool repeat = bytes[16] != 0;
            if (width is > 0 and <= MaxSide && height is > 0 and <= MaxSide && nameLength is >= 0 and <= 256
                && bytes.Length == HeaderBytes + nameLength + (width * height * 4))
            {
                string name = System.Text.Encoding.UTF8.GetString(bytes, HeaderBytes, nameLength);
                return new Texture(name, width, height, bytes[(HeaderBytes + nameLength)..]) { Repeat = repeat };
            }
        }

        Warn($"{path} is not a texture of this game; painting it again");
        return null;
    }

    private void Write(string path, string key, Texture texture)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(texture.Name);
        var bytes = new byte[HeaderBytes + name.Length + texture.Pixels.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), texture.Width);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), texture.Height);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), name.Length);
        bytes[16] = texture.Repeat ? (byte)1 : (byte)0;
        name.CopyTo(bytes, HeaderBytes);
        texture.Pixels.CopyTo(bytes, HeaderBytes + name.Length);
        string temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.new";
        try
        {
            Directory.CreateDirectory(_folder);
            File.WriteAllBytes(temp, bytes);
            // Moved over in one step, so a game starting meanwhile never reads half a file.
            File.Move(temp, path, overwrite: true);
            // A few other builds keep theirs (the package and a build from source take turns on one machine);
            // older ones go, so the folder does not grow with every build.
            var others = Directory.GetFiles(_folder, key + ".*.tex").Where(f => f != path).OrderByDescending(File.GetLastWriteTimeUtc).ToList();
            for (int i = KeptBuilds - 1; i < others.Count; i++)
            {
                File.Delete(others[i]);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"cannot keep the painted textures in {_folder} ({e.Message}); each start paints them");
            try
            {
                File.Delete(temp);
            }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException)
            {
                // Nothing was written there either.
            }
        }
    }

    // The textures are painted on several threads: one line says what went wrong, not one per texture.
    private void Warn(string line)
    {
        if (Interlocked.Exchange(ref _warned, 1) == 0)
        {
            _log.Write("textures: " + line);
        }
    }
}
