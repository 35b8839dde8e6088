using System.Numerics;
using Raylib_cs;
using Velotra.Platform;

namespace Velotra.Desktop;

/// <summary>
/// The lit shader's programs, each compiled the first time it draws, and the variants of the form drawing
/// now (see <see cref="Shaders.Variants"/>), the full one first: uniforms of the frame and the camera go to
/// all of them.
/// </summary>
internal sealed class ProgramSet : IDisposable
{
    private readonly LitProgram?[] _programs = new LitProgram?[Shaders.FormCount];
    private readonly LitProgram[] _set = new LitProgram[Shaders.Variants];
    private Shader _floor;
    private int _locFloorSun;

    /// <summary>The form drawing now (see <see cref="Use"/>).</summary>
    public int Form { get; private set; }

    /// <summary>The full variant of the form drawing now: the 3D texts use it.</summary>
    public LitProgram Full => _set[0];

    /// <summary>The variants drawing now, the full one first.</summary>
    public LitProgram[] Drawing => _set;

    /// <summary>Makes a form's variants the ones drawing, compiling them the first time.</summary>
    public void Use(int form)
    {
        Form = form;
        for (int v = 0; v < Shaders.Variants; v++)
        {
            _set[v] = Program(form + (v * Shaders.Untextured));
        }
    }

    private LitProgram Program(int form)
    {
        if (_programs[form] is { } p)
        {
            return p;
        }

        // A variant that draws the same as another shares its program.
        int canonical = Shaders.Canonical(form);
        p = _programs[canonical] ?? new LitProgram(Raylib.LoadShaderFromMemory(Shaders.LitVertex(canonical), Shaders.LitFragment(canonical)));
        _programs[form] = _programs[canonical] = p;
        return p;
    }

    /// <summary>The benchmark's floor: a trivial untextured shader lit per vertex by the sun.</summary>
    public Shader Floor(Vector3 sunDir)
    {
        if (_floor.Id == 0)
        {
            _floor = Raylib.LoadShaderFromMemory(Shaders.FloorVertex, Shaders.FloorFragment);
            _locFloorSun = Raylib.GetShaderLocation(_floor, "sunDir");
        }

        Raylib.SetShaderValue(_floor, _locFloorSun, sunDir, ShaderUniformDataType.Vec3);
        return _floor;
    }

    /// <summary>The floor shader as last made by <see cref="Floor"/>.</summary>
    public Shader FloorMade => _floor;

    public void SetFrameUniforms(Vector3 sunDir, Vector3 sunLight, Vector3 ambient, SceneLighting lighting)
    {
        SetVec3(static p => p.SunDir, sunDir);
        SetVec3(static p => p.SunColor, sunLight);
        SetVec3(static p => p.Ambient, ambient);
        SetVec3(static p => p.Sky, Convert.Rgb(lighting.Sky));
        SetVec3(static p => p.FogColor, Convert.Rgb(lighting.Sky));
    }

    // Each sets the uniform in every variant drawing now (static lambdas: no allocation).
    public void SetVec3(Func<LitProgram, int> loc, Vector3 v) => Set(loc, v, ShaderUniformDataType.Vec3);

    public void SetVec2(Func<LitProgram, int> loc, Vector2 v) => Set(loc, v, ShaderUniformDataType.Vec2);

    public void SetFloat(Func<LitProgram, int> loc, float v) => Set(loc, v, ShaderUniformDataType.Float);

    public void SetInt(Func<LitProgram, int> loc, int v) => Set(loc, v, ShaderUniformDataType.Int);

    private void Set<T>(Func<LitProgram, int> loc, T v, ShaderUniformDataType type)
        where T : unmanaged
    {
        foreach (var p in _set)
        {
            Raylib.SetShaderValue(p.Shader, loc(p), v, type);
        }
    }

    public void SetMatrix(Func<LitProgram, int> loc, Matrix4x4 m)
    {
        foreach (var p in _set)
        {
            Raylib.SetShaderValueMatrix(p.Shader, loc(p), m);
        }
    }

    /// <summary>Forgets which material each variant holds: a new camera pass sets them again.</summary>
    public void ForgetMaterials()
    {
        foreach (var p in _set)
        {
            p.Material = null;
        }
    }

    public void Dispose()
    {
        // Variants that share a program hold it under their own form too: each is unloaded once.
        for (int i = 0; i < _programs.Length; i++)
        {
            if (_programs[i] is { } p && Shaders.Canonical(i) == i)
            {
                Raylib.UnloadShader(p.Shader);
            }
        }

        if (_floor.Id != 0)
        {
            Raylib.UnloadShader(_floor);
        }
    }
}
