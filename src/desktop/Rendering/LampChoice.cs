using System.Numerics;
using Raylib_cs;
using Velotra.Platform;
using BoundingBox = Velotra.Platform.BoundingBox;

namespace Velotra.Desktop;

/// <summary>
/// The point lights a camera shades with: the few that matter most to its eye, and for each mesh only those
/// of them whose reach touches it.
/// </summary>
internal sealed unsafe class LampChoice
{
    /// <summary>Metres a step of light priority counts for in the choice of lights.</summary>
    private const float PriorityReach = 40f;

    private readonly Vector4[] _pos = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _color = new Vector4[Shaders.MaxLights];
    private readonly float[] _score = new float[Shaders.MaxLights];
    private readonly Vector4[] _drawPos = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _drawColor = new Vector4[Shaders.MaxLights];
    private int _version;

    /// <summary>Lights chosen for the camera drawing now.</summary>
    public int Count { get; private set; }

    /// <summary>Every chosen light, one bit each.</summary>
    public uint All => (1u << Count) - 1u;

    /// <summary>
    /// The lights that matter most to the eye, at most max: nearest by distance less range, each step of
    /// priority worth <see cref="PriorityReach"/> metres, so a car's underglow beats its own headlights.
    /// A night street of many lamps costs one pass over them per camera, and the shader sees only these.
    /// </summary>
    public void Select(Scene scene, Vector3 eye, int max, ProgramSet programs)
    {
        int count = 0;
        var lights = scene.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.Enabled || l.Intensity <= 0f || l.Kind != LightKind.Point)
            {
                continue;
            }

            var p = l.Object.Position;
            float score = Vector3.Distance(eye, p) - l.Range - (l.Priority * PriorityReach) - MathF.Min(l.Intensity, 4f);
            int at = count < max ? count : max;
            while (at > 0 && _score[at - 1] > score)
            {
                at--;
            }

            if (at >= max)
            {
                continue;
            }

            int last = Math.Min(count, max - 1);
            for (int k = last; k > at; k--)
            {
                _score[k] = _score[k - 1];
                _pos[k] = _pos[k - 1];
                _color[k] = _color[k - 1];
            }

            _score[at] = score;
            _pos[at] = new Vector4(p, MathF.Max(l.Range, 0.01f));
            _color[at] = new Vector4(Convert.Rgb(l.Color) * l.Intensity, 1f);
            count = Math.Min(count + 1, max);
        }

        Count = count;
        _version++;
        programs.SetInt(static p => p.LightCount, 0);
        foreach (var p in programs.Drawing)
        {
            p.LightsVersion = _version;
            p.LightMask = 0u;
        }
    }

    /// <summary>The chosen lights whose reach touches a box, one bit each: the others light nothing in it.</summary>
    public uint Reaching(in BoundingBox b)
    {
        uint mask = 0u;
        for (int i = 0; i < Count; i++)
        {
            var l = _pos[i];
            var at = new Vector3(l.X, l.Y, l.Z);
            if (Vector3.DistanceSquared(Vector3.Clamp(at, b.Min, b.Max), at) < l.W * l.W)
            {
                mask |= 1u << i;
            }
        }

        return mask;
    }

    /// <summary>
    /// Gives a program the chosen lights in <paramref name="mask"/>, unless it has them already. Each mesh
    /// is shaded only with the lights that reach it, so the many meshes far from any lamp skip the light
    /// loop in every vertex or pixel.
    /// </summary>
    public void Use(LitProgram p, uint mask)
    {
        if (p.LightsVersion == _version && p.LightMask == mask)
        {
            return;
        }

        p.LightsVersion = _version;
        p.LightMask = mask;
        int n = 0;
        for (int i = 0; i < Count; i++)
        {
            if ((mask & (1u << i)) != 0)
            {
                _drawPos[n] = _pos[i];
                _drawColor[n] = _color[i];
                n++;
            }
        }

        Raylib.SetShaderValue(p.Shader, p.LightCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            fixed (Vector4* pos = _drawPos)
            {
                Raylib.SetShaderValueV(p.Shader, p.LightPos, pos, ShaderUniformDataType.Vec4, n);
            }

            fixed (Vector4* c = _drawColor)
            {
                Raylib.SetShaderValueV(p.Shader, p.LightColor, c, ShaderUniformDataType.Vec4, n);
            }
        }
    }
}
