using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Traffic;

/// <summary>
/// People on the pavements: each walks the pavement beside a street and, at a corner, goes round it or, at
/// a junction with lights, crosses on the zebra when the cars of that road stand at red. Someone a car comes
/// at steps aside; someone a car touches falls over and gets back up a few seconds later, unharmed.
/// </summary>
public sealed class People : Component, IFixedUpdate, IUpdate
{
    /// <summary>How far from the road's centre line people walk.</summary>
    public const float Pavement = 10.8f;

    /// <summary>Seconds someone knocked over lies before getting up.</summary>
    public const float DownSeconds = 3f;

    private const float Dt = GameTime.FixedDeltaTime;
    private const float Radius = 0.35f;

    private readonly List<int> _streets = [];

    // Those on a zebra this step: the only ones a traffic car can meet.
    private readonly List<int> _crossing = [];
    private LaneGraph _graph = null!;
    [Copy(CopyRule.Fresh)]
    private Random _random = new(1);
    [Copy(CopyRule.Fresh)]
    private Random _lookPick = new(2);
    private Walker[] _walkers = [];
    private SceneObject[] _objects = [];
    private MeshRenderer[] _renderers = [];
    private Mesh[] _meshes = [];
    private TrafficSystem? _traffic;
    private SceneObject? _player;
    private VehicleController? _playerController;
    private bool _placed;

    public enum Stage
    {
        Walking,
        Waiting,
        Crossing,
        Down,
    }

    /// <summary>People wanted on the pavements now; at most the pool's size.</summary>
    public int Wanted { get; set; }

    public int ActiveCount { get; private set; }

    public int PoolSize => _walkers.Length;

    public Stage StageOf(int i) => _walkers[i].Stage;

    public bool IsActive(int i) => _walkers[i].Edge >= 0;

    /// <summary>Where person <paramref name="i"/> stands on the ground and which way they face.</summary>
    public (Vector3 Position, Vector3 Heading) PoseOf(int i) => (_walkers[i].Position, _walkers[i].Heading);

    /// <summary>The signal group of the road person <paramref name="i"/> is on the way over, or -1.</summary>
    public int CrossingGroupOf(int i) => _walkers[i].CrossGroup;

    /// <summary>Times person <paramref name="i"/> has been knocked over.</summary>
    public int FallsOf(int i) => _walkers[i].Falls;

    public SceneObject PersonObject(int i) => _objects[i];

    public static People Build(Scene scene, LaneGraph graph, SceneObject root, int seed)
    {
        var o = scene.Create("People", root);
        var people = o.AddComponent<People>();
        people.Setup(graph, seed);
        return people;
    }

    public void Setup(LaneGraph graph, int seed)
    {
        _graph = graph;
        _random = new Random(seed ^ 0x2545f491);
        _lookPick = new Random(seed ^ 0x5bd1e995);
        _streets.Clear();
        foreach (var p in graph.Paths)
        {
            if (p.Junction < 0 && !p.Highway && p.StartJunction >= 0 && p.Length > 10f)
            {
                _streets.Add(p.Id);
            }
        }
    }

    /// <summary>Makes the pool hold at least <paramref name="size"/> people (hidden until they walk).</summary>
    public void EnsurePool(int size)
    {
        int old = _walkers.Length;
        if (size <= old)
        {
            return;
        }

        var meshes = PersonMeshes(Engine);
        var material = Material(Engine);
        Array.Resize(ref _walkers, size);
        Array.Resize(ref _objects, size);
        Array.Resize(ref _renderers, size);

        // Room for everyone on a zebra at once, so the list never grows mid-walk.
        _crossing.EnsureCapacity(size);
        Array.Resize(ref _meshes, size);
        for (int i = old; i < size; i++)
        {
            // PERF: a root, so its pose is written without a parent's inverse.
            var p = Scene.Create($"Person_{i}");
            var r = p.AddComponent<MeshRenderer>();
            r.Mesh = meshes[_lookPick.Next(meshes.Length)];
            _meshes[i] = r.Mesh;
            r.Material = material;
            r.CastShadows = false;
            r.DetailDistance = 120f;
            p.Hide();
            _objects[i] = p;
            _renderers[i] = r;
            _walkers[i].Edge = -1;
            _walkers[i].Route = new Vector3[4];
            _walkers[i].Pace = 1.2f + (0.4f * (float)_lookPick.NextDouble());
        }
    }

    /// <summary>The gap (m) from a car's front to the nearest person on a crossing in its way, or MaxValue.</summary>
    public float CrossingAhead(Vector3 position, Vector3 heading, float halfLength, float halfWidth, float look)
    {
        float best = float.MaxValue;
        var right = LaneGraph.RightOf(heading);
        for (int k = 0; k < _crossing.Count; k++)
        {
            ref var w = ref _walkers[_crossing[k]];
            if (w.Stage != Stage.Crossing)
            {
                continue;
            }

            var rel = w.Position - position;
            float along = Vector3.Dot(rel, heading);
            if (along <= 0f || along > look || MathF.Abs(Vector3.Dot(rel, right)) > halfWidth + 1.5f)
            {
                continue;
            }

            best = MathF.Min(best, along - halfLength - 1.5f);
        }

        return best;
    }

    public void FixedUpdate()
    {
        if (_walkers.Length == 0)
        {
            return;
        }

        _traffic ??= Scene.FindFirst<TrafficSystem>();
        var car = Scene.FindWithTag(VehicleSceneManager.PlayerTag);
        if (car != _player)
        {
            _player = car;
            _playerController = car?.GetComponent<VehicleController>();
        }

        if (!_placed)
        {
            if (_player is null)
            {
                return;
            }

            _placed = true;
            for (int tries = 0; tries < Wanted * 10 && ActiveCount < Math.Min(Wanted, _walkers.Length); tries++)
            {
                Spawn(false);
            }
        }

        if (ActiveCount < Math.Min(Wanted, _walkers.Length))
        {
            Spawn(true);
        }
        else if (ActiveCount > Wanted)
        {
            for (int i = _walkers.Length - 1; i >= 0; i--)
            {
                if (_walkers[i].Edge >= 0 && Far(_walkers[i].Position))
                {
                    _walkers[i].Edge = -1;
                    _objects[i].Hide();
                    ActiveCount--;
                    break;
                }
            }
        }

        var signals = _traffic?.Signals;
        _crossing.Clear();
        for (int i = 0; i < _walkers.Length; i++)
        {
            if (_walkers[i].Edge >= 0)
            {
                Walk(ref _walkers[i], signals);
                if (_walkers[i].Edge < 0)
                {
                    _objects[i].Hide();
                }
                else if (_walkers[i].Stage == Stage.Crossing)
                {
                    _crossing.Add(i);
                }
            }
        }
    }

    public void Update()
    {
        var eye = Scene.MainCamera?.Object.Position ?? Vector3.Zero;
        for (int i = 0; i < _walkers.Length; i++)
        {
            ref var w = ref _walkers[i];
            if (w.Edge < 0)
            {
                continue;
            }

            bool near = Vector3.DistanceSquared(w.Position, eye) < 180f * 180f;
            // PERF: out of sight by losing the mesh, not by leaving the scene's renderer list.
            var mesh = near ? _meshes[i] : null;
            if (_renderers[i].Mesh != mesh)
            {
                _renderers[i].Mesh = mesh;
            }

            if (!near)
            {
                continue;
            }

            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(w.Heading.X, w.Heading.Z));
            var rotation = yaw;
            if (w.Stage == Stage.Down)
            {
                // Down flat, then up again over the last half second.
                float lean = MathF.Min(1f, w.Timer / 0.5f) * (MathF.PI / 2f);
                rotation = Quaternion.CreateFromAxisAngle(LaneGraph.RightOf(w.Heading), -lean) * yaw;
            }

            _objects[i].SetPositionAndRotation(w.Position + (Vector3.UnitY * 0.06f), rotation);
        }
    }

    private bool Far(Vector3 at)
    {
        var eye = Scene.MainCamera?.Object.Position ?? (_player?.Position ?? Vector3.Zero);
        return Vector3.DistanceSquared(at, eye) > TrafficSystem.UnseenDistance * TrafficSystem.UnseenDistance;
    }

    private void Spawn(bool unseenOnly)
    {
        if (_streets.Count == 0)
        {
            return;
        }

        int free = -1;
        for (int i = 0; i < _walkers.Length; i++)
        {
            if (_walkers[i].Edge < 0)
            {
                free = i;
                break;
            }
        }

        if (free < 0)
        {
            return;
        }

        int edge = _streets[_random.Next(_streets.Count)];
        ref var w = ref _walkers[free];
        StartEdge(ref w, edge);
        float t = (float)_random.NextDouble();
        w.Position = Vector3.Lerp(w.Route[0], w.Route[1], t);
        if (unseenOnly && !Far(w.Position))
        {
            w.Edge = -1;
            return;
        }

        w.Heading = Vector3.Normalize(w.Route[1] - w.Route[0]);
        w.Stage = Stage.Walking;
        w.Aside = 0f;
        _objects[free].SetPositionAndRotation(w.Position, Quaternion.Identity);
        _objects[free].Show();
        ActiveCount++;
    }

    /// <summary>Puts a walker at the start of the pavement along a street lane.</summary>
    private void StartEdge(ref Walker w, int edge)
    {
        var lane = _graph.Paths[edge];
        var a = _graph.Junctions[lane.StartJunction].Center;
        var b = _graph.Junctions[lane.EndJunction].Center;
        var d = Vector3.Normalize(b - a);
        var right = LaneGraph.RightOf(d);
        w.Edge = edge;
        w.Route[0] = a + (d * Pavement) + (right * Pavement);
        w.Route[1] = b - (d * Pavement) + (right * Pavement);
        w.Count = 2;
        w.Index = 1;
        w.CrossGroup = -1;
    }

    private void Walk(ref Walker w, TrafficSignals? signals)
    {
        if (w.Stage == Stage.Down)
        {
            w.Timer -= Dt;
            if (w.Timer <= 0f)
            {
                w.Stage = w.CrossGroup >= 0 && w.Index == 2 ? Stage.Crossing : Stage.Walking;
            }

            return;
        }

        if (Touched(ref w))
        {
            return;
        }

        var target = w.Route[w.Index];
        if (w.Stage == Stage.Waiting)
        {
            if (signals is null || signals.Walk(w.CrossGroup))
            {
                w.Stage = Stage.Crossing;
            }

            StepAside(ref w);
            return;
        }

        var to = target - w.Position;
        to.Y = 0f;
        float dist = to.Length();
        float pace = w.Stage == Stage.Crossing ? 1.8f : w.Pace;
        if (dist > 1e-3f)
        {
            w.Heading = to / dist;
        }

        if (dist <= pace * Dt)
        {
            w.Position = target;
            Arrive(ref w, signals);
        }
        else
        {
            w.Position += w.Heading * (pace * Dt);
        }

        StepAside(ref w);
    }

    /// <summary>At the end of a stretch: on to the next point, or at a corner, the next street's pavement.</summary>
    private void Arrive(ref Walker w, TrafficSignals? signals)
    {
        if (w.Index + 1 < w.Count)
        {
            w.Index++;

            // At the kerb of a crossing: wait for the walk signal.
            if (w.CrossGroup >= 0 && w.Index == 2)
            {
                w.Stage = signals is null || signals.Walk(w.CrossGroup) ? Stage.Crossing : Stage.Waiting;
            }
            else
            {
                w.Stage = Stage.Walking;
            }

            return;
        }

        if (w.CrossGroup >= 0)
        {
            // Over the road: on along the street ahead.
            StartEdge(ref w, w.NextEdge);
            w.Route[0] = w.Position;
            return;
        }

        var lane = _graph.Paths[w.Edge];
        var junction = _graph.Junctions[lane.EndJunction];
        var d = Vector3.Normalize(lane.Points[^1] - lane.Points[0]);
        var right = LaneGraph.RightOf(d);
        int turnRight = Leaving(junction.Id, right);
        int ahead = Leaving(junction.Id, d);
        bool cross = junction.Lit && ahead >= 0 && (turnRight < 0 || _random.Next(2) == 0);
        if (cross)
        {
            // Along the kerb to the zebra, over it, and back to the pavement line beyond.
            var c = junction.Center;
            w.Route[0] = w.Position;
            w.Route[1] = c - (d * Pavement) + (right * LaneGraph.CrossingAt);
            w.Route[2] = c + (d * Pavement) + (right * LaneGraph.CrossingAt);
            w.Route[3] = c + (d * Pavement) + (right * Pavement);
            w.Count = 4;
            w.Index = 1;
            w.NextEdge = ahead;

            // The road crossed runs along the right-hand way, so its cars are that group's.
            w.CrossGroup = MathF.Abs(right.Z) > MathF.Abs(right.X) ? 0 : 1;
            w.CrossJunction = junction.Id;
            w.Stage = Stage.Walking;
            return;
        }

        int next = turnRight >= 0 ? turnRight : ahead >= 0 ? ahead : Leaving(junction.Id, -right);
        if (next < 0)
        {
            next = Leaving(junction.Id, -d);
        }

        if (next < 0)
        {
            // No street on from here at all (there is always the way back on a street of the map): gone.
            w.Edge = -1;
            ActiveCount--;
            return;
        }

        StartEdge(ref w, next);
        w.Route[0] = w.Position;
    }

    /// <summary>The street lane leaving a junction along a direction, or -1.</summary>
    private int Leaving(int junction, Vector3 direction)
    {
        foreach (int id in _streets)
        {
            var p = _graph.Paths[id];
            if (p.StartJunction == junction && Vector3.Dot(Vector3.Normalize(p.Points[^1] - p.Points[0]), direction) > 0.9f)
            {
                return id;
            }
        }

        return -1;
    }

    /// <summary>A car that comes at a walker within a few metres: the walker steps off its line, away from it.</summary>
    private void StepAside(ref Walker w)
    {
        float push = 0f;

        // PERF: traffic keeps to the road, and the pavement lies clear of every lane and turn: only someone on
        // the way over a road can meet a traffic car. The player's car goes anywhere.
        if (_traffic is not null && OnTheRoad(w))
        {
            int j = w.CrossJunction;
            for (int k = 0; k < _traffic.CarsAtJunction(j); k++)
            {
                var (pos, heading, speed, _, _) = _traffic.Body(_traffic.CarAtJunction(j, k));
                push = Threat(w, pos, heading, speed, push);
            }
        }

        if (_player is not null && _playerController is not null)
        {
            var f = _player.Forward with { Y = 0f };
            if (f.LengthSquared() > 1e-4f)
            {
                push = Threat(w, _player.Position with { Y = w.Position.Y }, Vector3.Normalize(f), _playerController.speed / 3.6f, push);
            }
        }

        float target = Math.Clamp(push, -2.2f, 2.2f);
        float step = Math.Clamp(target - w.Aside, -2.5f * Dt, 2.5f * Dt);
        if (target == 0f)
        {
            step = Math.Clamp(-w.Aside, -0.8f * Dt, 0.8f * Dt);
        }

        w.Aside += step;
        w.Position += LaneGraph.RightOf(w.Heading) * step;
    }

    private static float Threat(in Walker w, Vector3 carPos, Vector3 heading, float speed, float push)
    {
        if (speed < 1f)
        {
            return push;
        }

        var rel = w.Position - carPos;
        rel.Y = 0f;
        float along = Vector3.Dot(rel, heading);
        var side = LaneGraph.RightOf(heading);
        float across = Vector3.Dot(rel, side);
        if (along < 0f || along > 4f + (speed * 1.5f) || MathF.Abs(across) > 2.4f)
        {
            return push;
        }

        // Away from the car's line, on whichever side the walker already is.
        float away = across >= 0f ? 1f : -1f;
        float walkerRight = Vector3.Dot(side, LaneGraph.RightOf(w.Heading));
        return push + (away * MathF.Sign(walkerRight == 0f ? 1f : walkerRight) * 2.2f);
    }

    /// <summary>A car's body touches the walker: down they go.</summary>
    private bool Touched(ref Walker w)
    {
        bool hit = false;
        if (_traffic is not null && OnTheRoad(w))
        {
            int j = w.CrossJunction;
            for (int k = 0; k < _traffic.CarsAtJunction(j) && !hit; k++)
            {
                var (pos, heading, speed, length, width) = _traffic.Body(_traffic.CarAtJunction(j, k));
                hit = speed > 0.5f && Inside(w.Position, pos, heading, length, width);
            }
        }

        if (!hit && _player is not null && _playerController is { speed: > 2f })
        {
            var f = _player.Forward with { Y = 0f };
            hit = f.LengthSquared() > 1e-4f && Inside(w.Position, _player.Position with { Y = w.Position.Y }, Vector3.Normalize(f), 4.6f, 2f);
        }

        if (!hit)
        {
            return false;
        }

        w.Stage = Stage.Down;
        w.Timer = DownSeconds;
        w.Falls++;
        return true;
    }

    /// <summary>On a zebra (or lying on one): where a traffic car, there only on the junction's ways, can meet them.</summary>
    private static bool OnTheRoad(in Walker w) => w.CrossGroup >= 0 && w.Index == 2 && w.Stage is Stage.Crossing or Stage.Down;

    private static bool Inside(Vector3 p, Vector3 carPos, Vector3 heading, float length, float width)
    {
        var rel = p - carPos;
        rel.Y = 0f;
        if (rel.LengthSquared() > 16f)
        {
            return false;
        }

        return MathF.Abs(Vector3.Dot(rel, heading)) < (length / 2f) + Radius
            && MathF.Abs(Vector3.Dot(rel, LaneGraph.RightOf(heading))) < (width / 2f) + Radius;
    }

    private static Material Material(Engine engine) => engine.Cache.GetOrAdd(() => new PersonMaterial()).Material;

    private static Mesh[] PersonMeshes(Engine engine) => engine.Cache.GetOrAdd(() => new PersonLooks()).Meshes;

    private struct Walker
    {
        public int Edge;
        public int NextEdge;
        public int Index;
        public int Count;
        public int CrossGroup;
        public int CrossJunction;
        public int Falls;
        public Stage Stage;
        public float Pace;
        public float Aside;
        public float Timer;
        public Vector3 Position;
        public Vector3 Heading;
        public Vector3[] Route;
    }

    private sealed class PersonMaterial
    {
        public Material Material { get; } = new("PersonPaint", Color.White);
    }

    /// <summary>A few figures in different clothes, feet at the origin, facing +z: one mesh each.</summary>
    private sealed class PersonLooks
    {
        public PersonLooks()
        {
            Color[] shirts = [new(0.75f, 0.2f, 0.18f), new(0.2f, 0.35f, 0.7f), new(0.9f, 0.85f, 0.7f), new(0.25f, 0.55f, 0.3f), new(0.15f, 0.15f, 0.17f), new(0.85f, 0.55f, 0.15f)];
            Color[] skins = [new(0.87f, 0.7f, 0.57f), new(0.6f, 0.42f, 0.3f), new(0.38f, 0.26f, 0.18f)];
            var legs = new Color(0.18f, 0.2f, 0.28f);
            Meshes = new Mesh[shirts.Length];
            for (int i = 0; i < shirts.Length; i++)
            {
                var b = new MeshBuilder();
                var skin = skins[i % skins.Length];
                b.AddBox(new Vector3(0.1f, 0.42f, 0f), new Vector3(0.15f, 0.84f, 0.18f), color: legs);
                b.AddBox(new Vector3(-0.1f, 0.42f, 0f), new Vector3(0.15f, 0.84f, 0.18f), color: legs);
                b.AddBox(new Vector3(0f, 1.16f, 0f), new Vector3(0.44f, 0.64f, 0.24f), color: shirts[i]);
                b.AddBox(new Vector3(0.28f, 1.12f, 0f), new Vector3(0.1f, 0.58f, 0.12f), color: shirts[i]);
                b.AddBox(new Vector3(-0.28f, 1.12f, 0f), new Vector3(0.1f, 0.58f, 0.12f), color: shirts[i]);
                b.AddSphere(new Vector3(0f, 1.62f, 0f), 0.13f, 8, 5, skin);
                Meshes[i] = b.Build($"Person_{i}");
            }
        }

        public Mesh[] Meshes { get; }
    }
}
