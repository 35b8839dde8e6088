using System.Numerics;

namespace Velotra.Platform;

/// <summary>
/// Triangle mesh data. Meshes are assets: shared by every copy and uploaded once by the renderer.
/// Indices are 16-bit, as the window's GPU path takes them; the game's mesh builder splits large meshes.
/// </summary>
[Copy(CopyRule.Share)]
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, Color[]? colors, ushort[] indices)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length || (colors is not null && colors.Length != vertices.Length))
        {
            throw new ArgumentException($"Mesh '{name}': vertex attribute arrays differ in length.");
        }

        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Colors = colors;
        Indices = indices;
        Bounds = BoundingBox.Of(vertices);
    }

    public string Name { get; }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    /// <summary>Per-vertex colours multiplied with the material colour, or null for white.</summary>
    public Color[]? Colors { get; }

    public ushort[] Indices { get; }

    public BoundingBox Bounds { get; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// The same shape with its small parts left out, drawn in its place at the low quality level beyond
    /// its renderer's <see cref="MeshRenderer.DetailDistance"/>, where what it leaves out is under a pixel;
    /// null: nothing is drawn there.
    /// </summary>
    public Mesh? Coarse { get; set; }

    /// <summary>Set by the renderer; the platform never reads it.</summary>
    public object? GpuHandle { get; set; }
}

public readonly record struct BoundingBox(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public static BoundingBox Of(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0)
        {
            return new BoundingBox(Vector3.Zero, Vector3.Zero);
        }

        var min = points[0];
        var max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }

        return new BoundingBox(min, max);
    }

    /// <summary>The box that holds this box after a transform.</summary>
    public BoundingBox Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = (Max - Min) * 0.5f;
        var ex = new Vector3(
            (MathF.Abs(m.M11) * e.X) + (MathF.Abs(m.M21) * e.Y) + (MathF.Abs(m.M31) * e.Z),
            (MathF.Abs(m.M12) * e.X) + (MathF.Abs(m.M22) * e.Y) + (MathF.Abs(m.M32) * e.Z),
            (MathF.Abs(m.M13) * e.X) + (MathF.Abs(m.M23) * e.Y) + (MathF.Abs(m.M33) * e.Z));
        return new BoundingBox(c - ex, c + ex);
    }
}

/// <summary>An RGBA8 image. Textures are assets; <see cref="Version"/> changes when the pixels do.</summary>
[Copy(CopyRule.Share)]
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Texture '{name}': expected {width * height * 4} bytes, got {rgba.Length}.");
        }

        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public int Version { get; private set; }

    /// <summary>Repeat (true) or clamp (false) outside 0..1.</summary>
    public bool Repeat { get; set; } = true;

    public object? GpuHandle { get; set; }

    public void MarkChanged() => Version++;
}

/// <summary>
/// A surface: main colour, textures and floats by name ("_MainTex", "_Glossiness"). Materials are assets,
/// shared by every copy of an object, so a change shows on every copy in either scene.
/// </summary>
[Copy(CopyRule.Share)]
public sealed class Material
{
    public const string MainTex = "_MainTex";
    public const string Glossiness = "_Glossiness";

    private readonly Dictionary<string, Texture?> _textures = [];
    private readonly Dictionary<string, float> _floats = [];

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; }

    /// <summary>Grows with every change to how the material looks: a picture made of it is stale once it has.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get;
        set => Changed(ref field, value);
    }

    /// <summary>Light the surface gives off by itself (lamps, LEDs, screens), added after lighting.</summary>
    public Color Emission
    {
        get;
        set => Changed(ref field, value);
    } = Color.Black;

    /// <summary>Drawn after opaque surfaces, blended by alpha (windows).</summary>
    public bool Transparent
    {
        get;
        set => Changed(ref field, value);
    }

    /// <summary>Drawn without lighting (sky, markings that should not shade).</summary>
    public bool Unlit
    {
        get;
        set => Changed(ref field, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTex);
        set => SetTexture(MainTex, value);
    }

    /// <summary>Every texture slot that has been set, by name (a null texture is an empty slot).</summary>
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public void SetTexture(string name, Texture? texture)
    {
        if (!_textures.TryGetValue(name, out var old) || old != texture)
        {
            _textures[name] = texture;
            Version++;
        }
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value)
    {
        if (!_floats.TryGetValue(name, out var old) || old != value)
        {
            _floats[name] = value;
            Version++;
        }
    }

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public override string ToString() => Name;

    private void Changed<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Version++;
        }
    }
}
