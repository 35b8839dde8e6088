using System.Runtime.InteropServices;
using Raylib_cs;
using PMesh = Velotra.Platform.Mesh;
using PTexture = Velotra.Platform.Texture;

namespace Velotra.Desktop;

/// <summary>
/// GPU copies of meshes and textures, made once per asset and kept in the asset's GpuHandle. The cache
/// holds its assets only weakly: once a mesh or texture is gone (an unloaded scene's own meshes), <see
/// cref="Sweep"/> frees its GPU copy. Texture filtering follows the quality level.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    // RL_TEXTURE_FILTER_ANISOTROPIC: rlTextureParameters' name for the anisotropy level.
    private const int AnisotropyParameter = 0x3000;

    private readonly List<GpuMesh> _meshes = [];
    private readonly List<GpuTexture> _textures = [];
    private int _quality = 1;

    /// <summary>Meshes and textures on the GPU now.</summary>
    public int Count => _meshes.Count + _textures.Count;

    /// <summary>
    /// The quality level the textures are filtered for: bilinear from the nearest mipmap on low, trilinear
    /// and anisotropic above it (4x on medium, 8x on high), so road markings stay sharp far along the road.
    /// </summary>
    public int Quality
    {
        get => _quality;
        set
        {
            if (value == _quality)
            {
                return;
            }

            _quality = value;
            foreach (var t in _textures)
            {
                ApplyFilter(t);
            }
        }
    }

    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>The uploaded mesh, or null for a mesh with nothing to draw.</summary>
    public GpuMesh? Mesh(PMesh mesh)
    {
        if (mesh.GpuHandle is GpuMesh cached && cached.Owner == this)
        {
            return cached.Valid ? cached : null;
        }

        var gpu = Upload(mesh);
        gpu.Owner = this;
        gpu.Asset = new WeakReference<PMesh>(mesh);
        mesh.GpuHandle = gpu;
        _meshes.Add(gpu);

        // Its coarse form goes up with it, so a piece first seen far off makes no upload mid-drive.
        if (mesh.Coarse is { } coarse)
        {
            Mesh(coarse);
        }

        return gpu.Valid ? gpu : null;
    }

    /// <summary>
    /// Puts on the GPU what a newly loaded scene draws: its shown renderers' meshes and textures, and what it
    /// shows only later (<see cref="Velotra.Platform.Scene.PreloadMeshes"/>). PERF: a copy made the first time a mesh comes
    /// into view mid-drive is garbage and an upload in that frame; here it is part of the load.
    /// </summary>
    public void Preload(Velotra.Platform.Scene scene)
    {
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is { } mesh)
            {
                Mesh(mesh);
            }

            if (r.Material?.MainTexture is { } texture)
            {
                Texture(texture, mipmaps: true);
            }
        }

        foreach (var mesh in scene.PreloadMeshes)
        {
            Mesh(mesh);
        }

        // Every texture is drawn with its mipmaps, by the scene and the interface alike.
        foreach (var texture in scene.PreloadTextures)
        {
            Texture(texture, mipmaps: true);
        }
    }

    /// <summary>The texture on the GPU, uploaded again whenever its pixels changed.</summary>
    public Texture2D Texture(PTexture? texture, bool mipmaps)
    {
        if (texture is null)
        {
            return White;
        }

        if (texture.GpuHandle is GpuTexture cached && cached.Owner == this)
        {
            if (cached.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels)
                {
                    Raylib.UpdateTexture(cached.Texture, p);
                }

                if (cached.Texture.Mipmaps > 1)
                {
                    Raylib.GenTextureMipmaps(ref cached.Texture);
                }

                cached.Version = texture.Version;
            }

            return cached.Texture;
        }

        var gpu = new GpuTexture { Version = texture.Version, Owner = this, Asset = new WeakReference<PTexture>(texture), Mipmapped = mipmaps };
        if (mipmaps)
        {
            // The chain lives outside the managed heap for the upload alone: a texture first seen mid-drive
            // costs no garbage.
            int length = ChainLength(texture.Width, texture.Height, out int count);
            var chain = (byte*)NativeMemory.Alloc((nuint)length);
            try
            {
                var span = new Span<byte>(chain, length);
                FillMipChain(texture.Pixels, texture.Width, texture.Height, span);
                var image = new Image { Data = chain, Width = texture.Width, Height = texture.Height, Mipmaps = count, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu.Texture = Raylib.LoadTextureFromImage(image);
            }
            finally
            {
                NativeMemory.Free(chain);
            }
        }
        else
        {
            fixed (byte* p = texture.Pixels)
            {
                var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu.Texture = Raylib.LoadTextureFromImage(image);
            }
        }

        ApplyFilter(gpu);
        Raylib.SetTextureWrap(gpu.Texture, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        texture.GpuHandle = gpu;
        _textures.Add(gpu);
        return gpu.Texture;
    }

    /// <summary>
    /// The texture with all its mipmap levels one after another, each a 2x2 box average of the one above.
    /// Made here rather than by the driver: a software renderer's own mipmap pass costs about a hundred
    /// milliseconds the first time, right before the first frame.
    /// </summary>
    internal static byte[] MipChain(byte[] pixels, int width, int height, out int count)
    {
        var chain = new byte[ChainLength(width, height, out count)];
        FillMipChain(pixels, width, height, chain);
        return chain;
    }

    /// <summary>Bytes of a texture's whole mipmap chain, and how many levels it has.</summary>
    internal static int ChainLength(int width, int height, out int count)
    {
        count = 1;
        int total = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; count++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h * 4;
        }

        return total;
    }

    private static void FillMipChain(ReadOnlySpan<byte> pixels, int width, int height, Span<byte> chain)
    {
        int count = 1;
        for (int w = width, h = height; w > 1 || h > 1; count++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }

        pixels[..(width * height * 4)].CopyTo(chain);
        int src = 0, dst = width * height * 4, sw = width, sh = height;
        for (int level = 1; level < count; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(y * 2, sh - 1), y1 = Math.Min((y * 2) + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(x * 2, sw - 1), x1 = Math.Min((x * 2) + 1, sw - 1);
                    int a = src + (((y0 * sw) + x0) * 4), b = src + (((y0 * sw) + x1) * 4);
                    int c = src + (((y1 * sw) + x0) * 4), d = src + (((y1 * sw) + x1) * 4);
                    int o = dst + (((y * dw) + x) * 4);
                    for (int k = 0; k < 4; k++)
                    {
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                    }
                }
            }

            src = dst;
            dst += dw * dh * 4;
            sw = dw;
            sh = dh;
        }
    }

    private void ApplyFilter(GpuTexture t)
    {
        if (!t.Mipmapped || t.Texture.Mipmaps <= 1)
        {
            Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            return;
        }

        Raylib.SetTextureFilter(t.Texture, _quality == 0 ? TextureFilter.Bilinear : TextureFilter.Trilinear);
        Rlgl.TextureParameters(t.Texture.Id, AnisotropyParameter, _quality switch { 0 => 1, 1 => 4, _ => 8 });
    }

    /// <summary>Frees the GPU copies of meshes and textures that nothing uses any more; returns how many.</summary>
    public int Sweep()
    {
        int freed = 0;
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            var m = _meshes[i];
            if (!m.Asset!.TryGetTarget(out _))
            {
                if (m.Valid)
                {
                    Raylib.UnloadMesh(m.Mesh);
                    m.Valid = false;
                }

                _meshes.RemoveAt(i);
                freed++;
            }
        }

        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            var t = _textures[i];
            if (!t.Asset!.TryGetTarget(out _))
            {
                Raylib.UnloadTexture(t.Texture);
                _textures.RemoveAt(i);
                freed++;
            }
        }

        return freed;
    }

    private static GpuMesh Upload(PMesh mesh)
    {
        int n = mesh.Vertices.Length;
        if (n == 0 || mesh.Indices.Length < 3 || n > ushort.MaxValue + 1)
        {
            return new GpuMesh();
        }

        // raylib frees these buffers itself in UnloadMesh, so they come from its allocator.
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = mesh.Indices.Length / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(m.TriangleCount * 3 * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var v = mesh.Vertices[i];
            var nr = mesh.Normals[i];
            var uv = mesh.Uvs[i];
            m.Vertices[(i * 3) + 0] = v.X;
            m.Vertices[(i * 3) + 1] = v.Y;
            m.Vertices[(i * 3) + 2] = v.Z;
            m.Normals[(i * 3) + 0] = nr.X;
            m.Normals[(i * 3) + 1] = nr.Y;
            m.Normals[(i * 3) + 2] = nr.Z;
            m.TexCoords[(i * 2) + 0] = uv.X;
            m.TexCoords[(i * 2) + 1] = uv.Y;
        }

        if (mesh.Colors is { } colors)
        {
            m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                var c = Convert.ToRaylib(colors[i]);
                m.Colors[(i * 4) + 0] = c.R;
                m.Colors[(i * 4) + 1] = c.G;
                m.Colors[(i * 4) + 2] = c.B;
                m.Colors[(i * 4) + 3] = c.A;
            }
        }

        for (int i = 0; i < m.TriangleCount * 3; i++)
        {
            m.Indices[i] = mesh.Indices[i];
        }

        Raylib.UploadMesh(ref m, false);

        // Drawing reads only the GPU buffers: the copies in main memory would double what every mesh costs.
        // DrawMesh only asks whether indices exist, so one stays as the mark of an indexed mesh.
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.TexCoords);
        Raylib.MemFree(m.Indices);
        Raylib.MemFree(m.Colors);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Colors = null;
        m.Indices = (ushort*)Raylib.MemAlloc(sizeof(ushort));
        return new GpuMesh { Mesh = m, Valid = true };
    }

    public void Dispose()
    {
        foreach (var m in _meshes)
        {
            if (m.Valid)
            {
                Raylib.UnloadMesh(m.Mesh);
                m.Valid = false;
            }
        }

        foreach (var t in _textures)
        {
            Raylib.UnloadTexture(t.Texture);
        }

        _meshes.Clear();
        _textures.Clear();
    }
}

/// <summary>A mesh on the GPU; Owner tells a handle of this window's context from one left by an earlier window.</summary>
internal sealed class GpuMesh
{
    public object? Owner;
    public WeakReference<PMesh>? Asset;
    public Raylib_cs.Mesh Mesh;
    public bool Valid;
}

internal sealed class GpuTexture
{
    public object? Owner;
    public WeakReference<PTexture>? Asset;
    public bool Mipmapped;
    public Texture2D Texture;
    public int Version;
}
