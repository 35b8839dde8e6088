using System.Numerics;
using Velotra.Platform;

namespace Velotra.Vehicles;

/// <summary>
/// A little dust behind the tyres on dirt and grass, and spray on snow and a winter road, when the car goes
/// at some speed there or slides anywhere: short-lived translucent puffs from a small pool, made the first
/// time they are needed and kept in the world (not on the car), so a car that never leaves the asphalt makes
/// none.
/// </summary>
public sealed class TyreDust : Component, ILateUpdate
{
    private const int PoolSize = 12;
    private const float Life = 0.8f;
    private const float Every = 0.07f;

    private readonly Puff[] _pool = new Puff[PoolSize];
    private VehicleController? _car;
    private SceneObject? _cloud;
    private float _sinceLast;
    private int _next;
    private int _alive;

    /// <summary>Puffs in the air now.</summary>
    public int Alive => _alive;

    protected override void Awake() => _car = GetComponent<VehicleController>();

    protected override void OnDisable()
    {
        for (int i = 0; i < _pool.Length; i++)
        {
            if (_pool[i].Object is { } o)
            {
                o.SetActive(false);
                _pool[i].Age = Life;
            }
        }

        _alive = 0;
    }

    protected override void OnDestroy() => _cloud?.Destroy();

    public void LateUpdate()
    {
        var car = _car;
        if (car is null)
        {
            return;
        }

        float dt = Engine.Time.DeltaTime;
        if (_alive > 0)
        {
            Age(dt);
        }

        _sinceLast += dt;
        if (dt <= 0f || _sinceLast < Every)
        {
            return;
        }

        float speed = car.speed;
        var wheels = car.Wheels;
        for (int i = WheelIndex.RearLeft; i <= WheelIndex.RearRight; i++)
        {
            ref readonly var w = ref wheels[i];
            bool loose = Surfaces.Throws(w.Surface);
            if (w.Grounded && ((loose && speed > 15f) || (w.Slide > 1.1f && speed > 10f)))
            {
                Emit(w.ContactPoint, w.Surface);
                _sinceLast = 0f;
            }
        }
    }

    private void Emit(Vector3 at, Surface surface)
    {
        if (_cloud is null)
        {
            _cloud = Scene.Create(Object.Name + "Dust");
            for (int i = 0; i < _pool.Length; i++)
            {
                var o = Scene.Create("Puff", _cloud);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = VehicleMeshes.Cube;
                r.Material = new Material("TyreDust", Color.White) { Transparent = true };
                r.CastShadows = false;
                o.SetActive(false);
                _pool[i] = new Puff { Object = o, Material = r.Material, Age = Life };
            }
        }

        ref var p = ref _pool[_next];
        _next = (_next + 1) % _pool.Length;
        if (p.Age >= Life)
        {
            _alive++;
        }

        p.Age = 0f;
        p.Tint = surface switch
        {
            Surface.Dirt => new Color(0.55f, 0.45f, 0.32f),
            Surface.Grass => new Color(0.5f, 0.47f, 0.36f),
            Surface.Snow => new Color(0.95f, 0.97f, 1f),
            Surface.WinterRoad => new Color(0.8f, 0.84f, 0.88f),
            _ => new Color(0.85f, 0.85f, 0.85f),
        };
        p.At = at + new Vector3(0f, 0.15f, 0f);
        p.Object!.Position = p.At;
        p.Object.SetActive(true);
        Show(ref p);
    }

    private void Age(float dt)
    {
        for (int i = 0; i < _pool.Length; i++)
        {
            ref var p = ref _pool[i];
            if (p.Object is null || p.Age >= Life)
            {
                continue;
            }

            p.Age += dt;
            if (p.Age >= Life)
            {
                p.Object.SetActive(false);
                _alive--;
                continue;
            }

            // PERF: the puff's place is kept here, so rising never reads back the world matrix it just changed.
            p.At += new Vector3(0f, 0.6f * dt, 0f);
            p.Object.Position = p.At;
            Show(ref p);
        }
    }

    private static void Show(ref Puff p)
    {
        float t = p.Age / Life;
        p.Object!.LocalScale = new Vector3(0.25f + (0.65f * t));
        p.Material!.Color = p.Tint with { A = 0.35f * (1f - t) };
    }

    private struct Puff
    {
        public SceneObject? Object;
        public Material? Material;
        public Color Tint;
        public Vector3 At;
        public float Age;
    }
}
