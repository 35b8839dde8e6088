using System.Numerics;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Assets;

/// <summary>
/// Makes the ten cars. Cars 1 to 4 are the garage's (hatchback, saloon, off-roader, sports car), 5 to 10
/// the tuning shops' (ambulance, police car, taxi, pickup, van, coupe). Every car gets its own body, rim
/// and window materials, so repainting one never touches another; trim, lights and tyres share
/// <see cref="CarPartMaterials"/>.
/// </summary>
public static partial class CarModels
{
    public const int Count = 10;

    /// <summary>
    /// Metres by which surface layers stand off the body so they do not flicker against it. On a
    /// cabin face the dark pane lies at 6 mm, decals at 8 mm and the glass at 12 mm, so the order
    /// of these values decides what covers what.
    /// </summary>
    private const float DecalLift = 0.008f;
    private const float GlassLift = 0.012f;

    /// <summary>All ten cars, index 0 holding car 1, sharing one set of part materials.</summary>
    public static IReadOnlyList<CarModel> CreateAll(CarPartMaterials? parts = null)
    {
        // Made once, before the loop; leaving the null to Create would give each car a set of its
        // own.
        parts ??= new CarPartMaterials();
        var cars = new CarModel[Count];
        for (int i = 0; i < Count; i++)
        {
            cars[i] = Create(i + 1, parts);
        }

        return cars;
    }

    /// <summary>Car <paramref name="number"/> (1 to 10).</summary>
    public static CarModel Create(int number, CarPartMaterials? parts = null)
    {
        if (number < 1 || number > Count)
        {
            throw new ArgumentOutOfRangeException(nameof(number), number, "Cars are numbered 1 to 10.");
        }

        // CarPlans.All must be in car order, as car 1 is read from index 0. A fresh CarBuild is
        // needed for each car because its builders keep what was added to them.
        return new CarBuild(CarPlans.All[number - 1], parts ?? new CarPartMaterials()).Finish();
    }

    /// <summary>The spoked rim of one wheel: centred at the origin, axle along x, outer face towards +x.</summary>
    public static Mesh BuildRim(string name, float wheelRadius, float tyreWidth)
    {
        var b = new MeshBuilder();
        // Lathe profiles below are pairs of radius and offset along the axle. For a wheel of
        // radius 0.3 and width 0.2, the rim radius is 0.198 and the outer face lies at 0.085, 15
        // mm inside the tyre's edge.
        float rr = RimRadius(wheelRadius);
        float h = tyreWidth * 0.5f;
        float face = h - 0.015f;
        var x = Vector3.UnitX;
        const int Segments = 16;

        // Barrel, seen through the spokes, and the lip that meets the tyre.
        b.AddLathe(Vector3.Zero, x, [new(rr - 0.012f, face), new(rr - 0.012f, -h + 0.01f)], Segments, smooth: true);
        b.AddLathe(Vector3.Zero, x, [new(rr + 0.01f, face - 0.02f), new(rr + 0.01f, face), new(rr - 0.012f, face)], Segments, smooth: true);

        // A dark disc behind the spokes, so nobody sees through the wheel.
        b.AddLathe(Vector3.Zero, x, [new(rr - 0.012f, face - 0.07f), new(0f, face - 0.07f)], Segments, new Color(0.16f, 0.16f, 0.17f), smooth: true);

        float hub = rr * 0.26f;
        // The hub rises from the dark disc, narrows to 55% and closes on the axle, so it needs no
        // separate cap.
        b.AddLathe(Vector3.Zero, x, [new(hub, face - 0.07f), new(hub, face - 0.005f), new(hub * 0.55f, face), new(0f, face)], 10);
        for (int k = 0; k < 5; k++)
        {
            // Each turn is taken from the unrotated wheel and dropped at the end of the pass, so
            // spoke k stands at k times 72 degrees and the turns do not add up.
            using var turn = b.At(Matrix4x4.CreateRotationX(k * MathF.Tau / 5f));
            // A spoke runs from the hub to 5 mm short of the rim radius, which is 7 mm past the
            // barrel's inner surface. Both ends are buried, so the box is built without its top
            // and bottom faces.
            float len = rr - hub - 0.005f;
            float mid = hub + (len * 0.5f);
            b.AddBox(new Vector3(face - 0.025f, mid, 0f), new Vector3(0.035f, len, rr * 0.2f), null, null, BoxFaces.All & ~BoxFaces.Top & ~BoxFaces.Bottom);
        }

        return b.Build(name);
    }

    /// <summary>A tyre for the rim of <see cref="BuildRim"/>: centred at the origin, axle along x.</summary>
    public static Mesh BuildTyre(string name, float wheelRadius, float tyreWidth)
    {
        var b = new MeshBuilder();
        // Uses the same RimRadius as BuildRim, so the tyre's inner edge follows any change to the
        // rim.
        b.AddTyre(Vector3.Zero, Vector3.UnitX, wheelRadius, RimRadius(wheelRadius), tyreWidth, 16);
        return b.Build(name);
    }

    /// <summary>
    /// The rim takes 66% of the wheel's radius and the tyre wall the rest: a 0.35 wheel has a 0.231
    /// rim.
    /// </summary>
    private static float RimRadius(float wheelRadius) => wheelRadius * 0.66f;

    /// <summary>One car being put together, in ground coordinates lifted to the axle-height origin.</summary>
    private sealed class CarBuild
    {
        internal readonly CarPlan _p;
        internal readonly CarPartMaterials _parts;
        private readonly BodySection[] _sections;
        internal readonly MeshBuilder _body = new();
        internal readonly MeshBuilder _glass = new();
        internal readonly MeshBuilder _plastic = new();
        internal readonly MeshBuilder _chrome = new();
        private readonly MeshBuilder _head = new();
        internal readonly MeshBuilder _tail = new();
        private readonly MeshBuilder _plate = new();
        internal readonly MeshBuilder _decal = new();
        internal readonly MeshBuilder _sign = new();
        private readonly MeshBuilder _interior = new();
        private readonly MeshBuilder _windowInside = new();
        private readonly Material _windowInsideMat;
        internal readonly List<(Mesh, Material)> _spares = [];
        private readonly Material _bodyMat;
        internal readonly Material _rimMat;
        private readonly Material _glassMat;
        internal readonly Mesh _rim;
        internal readonly Mesh _tyre;
        internal Vector3 _roofAnchor;
        private PlateAnchor _frontPlate;
        private PlateAnchor _rearPlate;

        public CarBuild(CarPlan plan, CarPartMaterials parts)
        {
            _p = plan;
            _parts = parts;
            _sections = WithArches(plan);
            // With a wheel radius of 0.33, a point on the road at y = 0 lands at y = -0.33 and an
            // axle-height point at 0.
            var lift = Matrix4x4.CreateTranslation(0f, -plan.WheelRadius, 0f);
            // The transform stays on for the builder's whole life. A new builder must join this
            // list, or its parts would float one wheel radius too high.
            foreach (var b in new[] { _body, _glass, _plastic, _chrome, _head, _tail, _plate, _decal, _sign, _interior, _windowInside })
            {
                b.PushTransform(lift);
            }

            _bodyMat = new Material($"Car{plan.Number}Body", plan.Paint);
            _bodyMat.SetFloat(Material.Glossiness, 0.7f);
            _rimMat = new Material($"Car{plan.Number}Rims", plan.RimColor);
            _rimMat.SetFloat(Material.Glossiness, 0.8f);
            _glassMat = new Material($"Car{plan.Number}Windows", new Color(0.08f, 0.1f, 0.13f, 0.55f)) { Transparent = true };
            _glassMat.SetFloat(Material.Glossiness, 0.9f);

            // Each car's own, so its cabin light can shine in its windows alone.
            _windowInsideMat = new Material($"Car{plan.Number}WindowInside", parts.Plastic.Color);
            _windowInsideMat.SetFloat(Material.Glossiness, 0.3f);
            // Both meshes are made here because the wheels use them as they are and SpareWheel
            // copies them; they stay centred on the origin, without the lift.
            _rim = BuildRim($"Car{plan.Number}Rim", plan.WheelRadius, plan.TyreWidth);
            _tyre = BuildTyre($"Car{plan.Number}Tyre", plan.WheelRadius, plan.TyreWidth);
        }

        internal float MaxHalfWidth => _p.Sections.Max(s => s.HalfWidth);

        internal BodySection Nose => _sections[^1];

        internal BodySection Tail => _sections[0];

        public CarModel Finish()
        {
            _body.AddLoft([.. _sections.Select(Outline)]);
            var loftBounds = _body.Bounds;
            Cabin();
            Interior();
            Arches();
            Lights();
            Bumpers();
            Mirrors();
            CarExtras.Add(this);
            SetRoofAnchorIfUnset();
            return Model(loftBounds);
        }

        /// <summary>The meshes built, the collision box measured and the wheels placed.</summary>
        private CarModel Model(BoundingBox loftBounds)
        {
            var bodyBounds = _body.Bounds;
            _body.ProjectCarUvs(bodyBounds);
            var bodyMesh = _body.Build($"Car{_p.Number}Body");
            var trimBounds = _plastic.Bounds;
            // The collision box: the body's height, the trim's length (bumpers, bars) and the width of
            // the lower body and arch trims; mirrors stay outside it.
            var min = new Vector3(MathF.Min(loftBounds.Min.X, trimBounds.Min.X), bodyBounds.Min.Y, MathF.Min(bodyBounds.Min.Z, trimBounds.Min.Z));
            var max = new Vector3(MathF.Max(loftBounds.Max.X, trimBounds.Max.X), bodyBounds.Max.Y, MathF.Max(bodyBounds.Max.Z, trimBounds.Max.Z));

            float x = MaxHalfWidth + 0.015f - (_p.TyreWidth * 0.5f);
            var visual = new VehicleVisual
            {
                BodyMesh = bodyMesh,
                BodyMaterial = _bodyMat,
                WindowMesh = _glass.Build($"Car{_p.Number}Windows"),
                WindowMaterial = _glassMat,
                RimMesh = _rim,
                RimMaterial = _rimMat,
                TyreMesh = _tyre,
                TyreMaterial = _parts.Tyre,
                Extras = Extras(),
                WheelPositions =
                [
                    new(x, 0f, _p.FrontAxle), new(-x, 0f, _p.FrontAxle),
                    new(x, 0f, _p.RearAxle), new(-x, 0f, _p.RearAxle),
                ],
                WheelRadius = _p.WheelRadius,
                BodySize = max - min,
                BodyCenter = (max + min) * 0.5f,
            };
            return new CarModel(_p.Number, _p.Name, _p.StatsName, visual, [_frontPlate, _rearPlate], _roofAnchor) { Cockpit = _cockpit };
        }

        /// <summary>The roof anchor at the middle of the cabin's top, unless a roof part has set it.</summary>
        private void SetRoofAnchorIfUnset()
        {
            if (_roofAnchor == Vector3.Zero)
            {
                var c = _p.Cabin;
                _roofAnchor = Lifted(new Vector3(0f, c.YTop, (c.ZTopRear + c.ZTopFront) * 0.5f));
            }
        }

        private List<(Mesh Mesh, Material Material)> Extras()
        {
            var list = new List<(Mesh, Material)>();
            void Add(MeshBuilder b, string part, Material m)
            {
                // Builders left empty make no mesh: the roof sign, for one, is filled only for the
                // taxi.
                if (b.TriangleCount > 0)
                {
                    list.Add((b.Build($"Car{_p.Number}{part}"), m));
                }
            }

            Add(_plastic, "Trim", _parts.Plastic);
            Add(_chrome, "Chrome", _parts.Chrome);
            Add(_head, "Headlights", _parts.Headlight);
            Add(_tail, "Taillights", _parts.Taillight);
            Add(_plate, "Plates", _parts.Plate);
            Add(_decal, "Decals", _parts.Decal);
            Add(_sign, "RoofSign", _parts.SignLight);
            Add(_interior, "Interior", _parts.Interior);
            Add(_windowInside, "WindowInside", _windowInsideMat);
            list.AddRange(_spares);
            return list;
        }

        internal Vector3 Lifted(Vector3 ground) => ground - new Vector3(0f, _p.WheelRadius, 0f);

        // ---- Lower body ----

        /// <summary>The plan's sections with wheel arches cut in: the sill rises in an arch over each axle.</summary>
        private static BodySection[] WithArches(CarPlan p)
        {
            float r = p.WheelRadius;
            float ra = p.ArchRadius;
            // Five points on a half circle. Arches builds its trim in the same 45-degree steps, so
            // the trim's corners meet the corners of the cut.
            ReadOnlySpan<float> angles = [-90f, -45f, 0f, 45f, 90f];
            var zs = new SortedSet<float>(p.Sections.Select(s => s.Z));
            foreach (float axle in new[] { p.RearAxle, p.FrontAxle })
            {
                // The plan's own sections inside the arch go first, since they would add points
                // off the half circle. Two stations 1 cm outside it keep the normal sill height,
                // which makes the arch start with a steep edge. For an axle at 1.3 and an arch
                // radius of 0.4, the stations are 0.89, 0.9, 1.017, 1.3, 1.583, 1.7 and 1.71.
                zs.RemoveWhere(z => MathF.Abs(z - axle) < ra + 0.01f);
                zs.Add(axle - ra - 0.01f);
                zs.Add(axle + ra + 0.01f);
                foreach (float a in angles)
                {
                    zs.Add(axle + (ra * MathF.Sin(a * MathF.PI / 180f)));
                }
            }

            var result = new List<BodySection>();
            foreach (float z in zs)
            {
                var s = Sample(p.Sections, z);
                foreach (float axle in new[] { p.RearAxle, p.FrontAxle })
                {
                    float dz = z - axle;
                    // The tolerance counts the outermost stations as part of the arch despite
                    // rounding, and the Max below keeps a slightly negative difference from
                    // turning into NaN.
                    if (MathF.Abs(dz) <= ra + 1e-4f)
                    {
                        // The cut is a circle round the wheel centre. For wheel radius 0.33 and
                        // arch radius 0.4, the sill is at 0.73 over the axle, about 0.61 at 45
                        // degrees and 0.33 at the edges.
                        float arch = r + MathF.Sqrt(MathF.Max(0f, (ra * ra) - (dz * dz)));
                        // The sill stops 6 cm below the body's top and the belt is pushed to at
                        // least 3 cm above the sill, so the outline does not fold over itself on a
                        // low body.
                        float yb = MathF.Min(arch, s.YTop - 0.06f);
                        s = s with { YBottom = yb, YBelt = MathF.Max(s.YBelt, yb + 0.03f) };
                    }
                }

                result.Add(s);
            }

            return [.. result];
        }

        /// <summary>
        /// Finds the body's cross-section at any z by interpolating between neighbours; beyond
        /// either end it repeats the end section. The array must not be empty and must be sorted by
        /// z.
        /// </summary>
        private static BodySection Sample(BodySection[] sections, float z)
        {
            if (z <= sections[0].Z)
            {
                return sections[0] with { Z = z };
            }

            for (int i = 0; i + 1 < sections.Length; i++)
            {
                if (z <= sections[i + 1].Z)
                {
                    return BodySection.Lerp(sections[i], sections[i + 1], z);
                }
            }

            return sections[^1] with { Z = z };
        }

        /// <summary>
        /// Six points, starting at the bottom on the -x side and going round by the +x side. The
        /// loft joins sections point by point, so each one needs the same count and order.
        /// </summary>
        private static LoftSection Outline(BodySection s) => new(
            s.Z,
            [
                new(-s.BottomHalfWidth, s.YBottom), new(s.BottomHalfWidth, s.YBottom), new(s.HalfWidth, s.YBelt),
                new(s.TopHalfWidth, s.YTop), new(-s.TopHalfWidth, s.YTop), new(-s.HalfWidth, s.YBelt),
            ]);

        /// <summary>The body side's half width at (z, y), for decals that hug it.</summary>
        private float SideHalfWidth(float z, float y)
        {
            var s = Sample(_sections, z);
            // The side is two straight slopes that meet at the belt. With half widths 0.75 at the
            // sill (y 0.25) and 0.85 at the belt (y 0.65), y = 0.45 gives 0.80. Heights outside
            // the body take the nearest edge's width, and the 1e-3 floor avoids dividing by zero
            // on a flat section.
            if (y <= s.YBelt)
            {
                float t = Math.Clamp((y - s.YBottom) / MathF.Max(s.YBelt - s.YBottom, 1e-3f), 0f, 1f);
                return s.BottomHalfWidth + ((s.HalfWidth - s.BottomHalfWidth) * t);
            }

            float u = Math.Clamp((y - s.YBelt) / MathF.Max(s.YTop - s.YBelt, 1e-3f), 0f, 1f);
            return s.HalfWidth + ((s.TopHalfWidth - s.HalfWidth) * u);
        }

        /// <summary>A band on both body sides from z0 to z1, y0 to y1, laid just proud of the paint.</summary>
        internal void SideStrip(MeshBuilder b, float z0, float z1, float y0, float y1, Color color, bool left = true, bool right = true)
        {
            var zs = new List<float> { z0 };
            foreach (var s in _sections)
            {
                if (s.Z > z0 + 1e-3f && s.Z < z1 - 1e-3f)
                {
                    zs.Add(s.Z);
                }
            }

            zs.Add(z1);
            var ys = new List<float> { y0 };
            float belt = Sample(_sections, (z0 + z1) * 0.5f).YBelt;
            if (belt > y0 + 1e-3f && belt < y1 - 1e-3f)
            {
                ys.Add(belt);
            }

            ys.Add(y1);
            for (int i = 0; i + 1 < zs.Count; i++)
            {
                for (int j = 0; j + 1 < ys.Count; j++)
                {
                    float za = zs[i], zb = zs[i + 1], ya = ys[j], yb = ys[j + 1];
                    Vector3 P(float z, float y, float sign) => new(sign * (SideHalfWidth(z, y) + DecalLift), y, z);
                    if (left)
                    {
                        b.AddQuad(P(zb, ya, 1f), P(za, ya, 1f), P(za, yb, 1f), P(zb, yb, 1f), color);
                    }

                    if (right)
                    {
                        b.AddQuad(P(za, ya, -1f), P(zb, ya, -1f), P(zb, yb, -1f), P(za, yb, -1f), color);
                    }
                }
            }
        }

        // ---- Cabin and glass ----

        private void Cabin()
        {
            var c = _p.Cabin;
            var hull = CabinHull(c);
            // The underside is left out because it rests on the lower body.
            _body.AddHull(hull.AsSpan(0, 4), hull.AsSpan(4, 4), null, BoxFaces.All & ~BoxFaces.Bottom);

            // Side windows, both sides; s runs rear to front. Corners go counter-clockwise seen from outside.
            foreach (var w in c.SideWindows)
            {
                // On the left side the hull corners run front to rear, so s is mirrored; the right
                // side already runs rear to front. One WindowPane thus gives matching windows on
                // both sides.
                Window(hull[2], hull[3], hull[7], hull[6], w, mirrorS: true);
                Window(hull[0], hull[1], hull[5], hull[4], w, mirrorS: false);
            }

            // The windscreen is the same share of the front face on each car: 5% to 95% across and
            // 6% to 93% up.
            Window(hull[1], hull[2], hull[6], hull[5], new WindowPane(0.05f, 0.95f, 0.06f, 0.93f), mirrorS: false);
            foreach (var w in c.RearWindows)
            {
                Window(hull[3], hull[0], hull[4], hull[7], w, mirrorS: false);
            }
        }

        private CockpitPlan? _cockpit;

        /// <summary>
        /// A simple cockpit inside the cabin, for the cockpit view and for the cabin light to fall on: two
        /// front seats (and a rear bench where there is room), the dashboard with the instruments' hood,
        /// door panels, floor and roof lining. The steering wheel is its own mesh, so it can turn.
        /// </summary>
        private void Interior()
        {
            // Seats, dashboard and wheel all hang from the driver's eye point, so moving the eye
            // moves the cockpit with it. For a cabin from y 0.9 to 1.4, the eye is at 1.15, the
            // dashboard's top at 0.95, the seat at 0.53 and the floor at 0.23.
            var c = _p.Cabin;
            float height = c.YTop - c.YBottom;

            // Where the windscreen stands at a height: it leans back from its foot to the roof.
            float ScreenZ(float y) => c.ZBottomFront + ((c.ZTopFront - c.ZBottomFront) * Math.Clamp((y - c.YBottom) / height, 0f, 1f));

            // A tall cab (a van's) still seats the driver close above the beltline.
            float eyeY = c.YBottom + MathF.Min(height * 0.5f, 0.42f);
            // The eye sits 0.55 m behind the windscreen unless that brings it too near the roof's
            // rear edge. Math.Clamp throws when its limits cross, so a plan needs at least 0.4 m
            // between that edge and the windscreen at eye height.
            float eyeZ = Math.Clamp(ScreenZ(eyeY) - 0.55f, c.ZTopRear + 0.15f, ScreenZ(eyeY) - 0.25f);
            // Positive x is the car's left, so the driver sits on the left.
            float driverX = c.HalfWidthBottom * 0.42f;
            float inner = c.HalfWidthBottom - 0.05f;

            // Light enough for the cabin light to show its colour on them at night.
            var fabric = new Color(0.42f, 0.41f, 0.44f);
            var dark = new Color(0.24f, 0.24f, 0.26f);
            var lining = new Color(0.75f, 0.73f, 0.68f);

            // The dashboard's top is 0.2 m under the eye, but at least 4 cm above the cabin's base
            // so that it still shows over the beltline.
            float dashTop = MathF.Max(c.YBottom + 0.04f, eyeY - 0.2f);
            float dashFront = ScreenZ(dashTop) - 0.02f;
            const float DashDepth = 0.3f;
            _interior.AddBox(new Vector3(0f, dashTop - 0.17f, dashFront - (DashDepth * 0.5f)), new Vector3(inner * 2f, 0.34f, DashDepth), null, dark);
            // The instrument hood rests on the dashboard's top, flush with the edge nearest the
            // driver.
            _interior.AddBox(new Vector3(driverX, dashTop + 0.03f, dashFront - DashDepth + 0.08f), new Vector3(0.42f, 0.06f, 0.16f), null, dark.Scaled(0.7f));

            float seatTop = eyeY - 0.62f;
            float floor = seatTop - 0.3f;
            _interior.AddBox(new Vector3(0f, floor, (c.ZBottomRear + dashFront) * 0.5f), new Vector3(inner * 2f, 0.03f, dashFront - c.ZBottomRear), null, dark);
            foreach (float side in new[] { 1f, -1f })
            {
                // Door panels fill the height from the floor to the cabin's base, 5 cm inside its
                // half width.
                _interior.AddBox(new Vector3(side * inner, (floor + c.YBottom) * 0.5f, (c.ZBottomRear + c.ZBottomFront) * 0.5f), new Vector3(0.04f, c.YBottom - floor, c.ZBottomFront - c.ZBottomRear), null, fabric);
                Seat(new Vector3(side * driverX, seatTop, eyeZ - 0.05f), 0.5f, fabric);
            }

            float benchZ = eyeZ - 0.95f;
            // The bench needs 0.45 m behind its centre, about the reach of its leaning headrest.
            // Without that room before the cabin's rear, the car gets front seats only.
            if (benchZ - 0.45f > c.ZBottomRear)
            {
                Seat(new Vector3(0f, seatTop, benchZ), (inner * 2f) - 0.2f, fabric);
            }

            _interior.AddBox(new Vector3(0f, c.YTop - 0.05f, (c.ZTopRear + c.ZTopFront) * 0.5f), new Vector3((c.HalfWidthTop * 2f) - 0.08f, 0.02f, c.ZTopFront - c.ZTopRear), null, lining);

            // The wheel: in front of the driver, leaning back towards them, clear of the dashboard.
            var wheelCentre = new Vector3(driverX, dashTop + 0.01f, MathF.Min(eyeZ + 0.5f, dashFront - DashDepth - 0.03f));
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -25f * MathF.PI / 180f);
            // The column bridges the gap from the wheel to the dashboard; its length has a floor
            // of 8 cm, so the box cannot turn inside out when the two are close.
            _interior.AddBox(new Vector3(driverX, wheelCentre.Y - 0.03f, (wheelCentre.Z + dashFront - DashDepth) * 0.5f + 0.02f), new Vector3(0.06f, 0.06f, MathF.Max(dashFront - DashDepth - wheelCentre.Z + 0.08f, 0.08f)), null, dark);

            var lift = new Vector3(0f, _p.WheelRadius, 0f);
            // The bonnet view stands 0.4 m ahead of the windscreen's foot, or 40% of the way to
            // the nose on a short bonnet.
            float hoodZ = c.ZBottomFront + MathF.Min(0.4f, (Nose.Z - c.ZBottomFront) * 0.4f);
            // These points bypass the _interior builder and its transform, so the wheel radius is
            // subtracted by hand.
            _cockpit = new CockpitPlan(
                new Vector3(driverX, eyeY, eyeZ) - lift,
                new Vector3(0f, c.YBottom + 0.15f, hoodZ) - lift,
                SteeringWheelMesh($"Car{_p.Number}SteeringWheel"),
                wheelCentre - lift,
                tilt,
                _windowInsideMat);
        }

        /// <summary>A seat cushion with its top at the given point, a backrest leaning back and a headrest.</summary>
        private void Seat(Vector3 top, float width, Color color)
        {
            _interior.AddBox(new Vector3(top.X, top.Y - 0.07f, top.Z), new Vector3(width, 0.14f, 0.5f), null, color);
            // A negative turn about x moves the top of the backrest towards the rear of the car.
            var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -12f * MathF.PI / 180f);
            _interior.AddBox(new Vector3(top.X, top.Y + 0.32f, top.Z - 0.3f), new Vector3(width, 0.64f, 0.12f), lean, color);
            _interior.AddBox(new Vector3(top.X, top.Y + 0.74f, top.Z - 0.38f), new Vector3(MathF.Min(width, 0.3f), 0.17f, 0.1f), lean, color.Scaled(0.85f));
        }

        /// <summary>A rim, two spokes and a hub, in the x-y plane round the origin.</summary>
        private static Mesh SteeringWheelMesh(string name)
        {
            var b = new MeshBuilder();
            // The profile ends on its first point, which closes the ring's rectangular section.
            // The rim lies between radii 0.138 and 0.16, and the spokes reach 0.145, so their ends
            // are hidden in it.
            b.AddLathe(Vector3.Zero, Vector3.UnitZ, [new(0.16f, -0.014f), new(0.16f, 0.014f), new(0.138f, 0.014f), new(0.138f, -0.014f), new(0.16f, -0.014f)], 20, null, smooth: true);
            b.AddBox(new Vector3(0f, 0f, 0.01f), new Vector3(0.29f, 0.03f, 0.02f));
            b.AddBox(new Vector3(0f, -0.075f, 0.01f), new Vector3(0.03f, 0.14f, 0.02f));
            b.AddCylinder(new Vector3(0f, 0f, 0.01f), Vector3.UnitZ, 0.05f, 0.05f, 12);
            return b.Build(name);
        }

        /// <summary>Bottom corners then top corners, each in the hull order (-x,-z), (-x,+z), (+x,+z), (+x,-z).</summary>
        internal static Vector3[] CabinHull(CabinPlan c) =>
        [
            new(-c.HalfWidthBottom, c.YBottom, c.ZBottomRear), new(-c.HalfWidthBottom, c.YBottom, c.ZBottomFront),
            new(c.HalfWidthBottom, c.YBottom, c.ZBottomFront), new(c.HalfWidthBottom, c.YBottom, c.ZBottomRear),
            new(-c.HalfWidthTop, c.YTop, c.ZTopRear), new(-c.HalfWidthTop, c.YTop, c.ZTopFront),
            new(c.HalfWidthTop, c.YTop, c.ZTopFront), new(c.HalfWidthTop, c.YTop, c.ZTopRear),
        ];

        /// <summary>A window: the glass, and a dark opaque pane just under it standing in for the cabin's inside.</summary>
        private void Window(Vector3 b0, Vector3 b1, Vector3 t1, Vector3 t0, WindowPane w, bool mirrorS)
        {
            Pane(_glass, b0, b1, t1, t0, w, GlassLift, mirrorS);
            Pane(_windowInside, b0, b1, t1, t0, w, GlassLift * 0.5f, mirrorS, new Color(0.55f, 0.55f, 0.6f));
        }

        /// <summary>
        /// A pane on the face (b0, b1 bottom; t1, t0 top, counter-clockwise from outside), at face
        /// coordinates (s, t), lifted along the face normal. <paramref name="mirrorS"/> counts s from b1.
        /// </summary>
        internal static void Pane(MeshBuilder b, Vector3 b0, Vector3 b1, Vector3 t1, Vector3 t0, WindowPane w, float lift, bool mirrorS, Color? color = null)
        {
            var n = MeshBuilder.NewellNormal([b0, b1, t1, t0]) * lift;
            float s0 = mirrorS ? 1f - w.S1 : w.S0;
            float s1 = mirrorS ? 1f - w.S0 : w.S1;
            Vector3 P(float s, float t) => Vector3.Lerp(Vector3.Lerp(b0, b1, s), Vector3.Lerp(t0, t1, s), t) + n;
            b.AddQuad(P(s0, w.T0), P(s1, w.T0), P(s1, w.T1), P(s0, w.T1), color);
        }

        private void Mirrors()
        {
            // Mirrors go into the body builder, so they take the paint. The arm starts at the
            // cabin's side and ends inside the housing, which leaves no gap between them.
            var c = _p.Cabin;
            float z = c.ZBottomFront - 0.12f;
            float y = c.YBottom + 0.1f;
            foreach (float sign in new[] { 1f, -1f })
            {
                _body.AddBox(new Vector3(sign * (c.HalfWidthBottom + 0.05f), y, z), new Vector3(0.1f, 0.03f, 0.05f));
                _body.AddTaperedBox(new Vector3(sign * (c.HalfWidthBottom + 0.12f), y - 0.04f, z), new Vector2(0.13f, 0.08f), new Vector2(0.13f, 0.05f), 0.11f, -0.015f);
            }
        }

        // ---- Arches, lights, bumpers, plates ----

        private void Arches()
        {
            float hw = MaxHalfWidth;
            float r = _p.WheelRadius;
            float ra = _p.ArchRadius;
            float flare = _p.Kind == CarKind.OffRoader ? 0.1f : 0.06f;
            float depth = _p.TyreWidth + 0.12f;
            foreach (float z in new[] { _p.FrontAxle, _p.RearAxle })
            {
                foreach (float sign in new[] { 1f, -1f })
                {
                    // The axis points outwards on either side, so positive profile offsets mean
                    // away from the car for both.
                    var axis = new Vector3(sign, 0f, 0f);
                    var c = new Vector3(sign * (hw - 0.015f), r, z);
                    const float Start = -MathF.PI / 2f;
                    // The trim covers the upper half circle, from 1.5 cm inside the widest body
                    // line to 2 cm outside it.
                    _plastic.AddLathe(c, axis, [new(ra, 0f), new(ra + flare, 0f), new(ra + flare, 0.035f), new(ra, 0.035f), new(ra, 0f)], 4, null, false, Start, MathF.PI);

                    // Dark liner inside the arch: its roof and its inner wall.
                    _plastic.AddLathe(c, axis, [new(ra - 0.005f, 0.01f), new(ra - 0.005f, -depth), new(0f, -depth)], 4, null, false, Start, MathF.PI);
                }
            }
        }

        private void Lights()
        {
            var n = Nose;
            // Lamp sizes follow the band between belt and top, with upper limits. With the belt at
            // 0.6 and the top at 0.8, the headlights are centred at 0.69 and 0.11 high, as the
            // limit is below 75% of the band.
            float hy = n.YBelt + ((n.YTop - n.YBelt) * 0.45f);
            float hh = MathF.Min(0.11f, (n.YTop - n.YBelt) * 0.75f);
            float hx = n.HalfWidth * 0.64f;
            float hwid = MathF.Min(0.34f, n.HalfWidth * 0.38f);
            var t = Tail;
            float ty = t.YBelt + ((t.YTop - t.YBelt) * 0.5f);
            float th = MathF.Min(0.12f, (t.YTop - t.YBelt) * 0.6f);
            float tx = t.HalfWidth * 0.72f;
            float twid = MathF.Min(0.3f, t.HalfWidth * 0.34f);
            if (_p.Kind == CarKind.Sports)
            {
                hh *= 0.7f;
            }

            foreach (float sign in new[] { 1f, -1f })
            {
                _head.AddBox(new Vector3(sign * hx, hy, n.Z), new Vector3(hwid, hh, 0.04f));
                _tail.AddBox(new Vector3(sign * tx, ty, t.Z), new Vector3(twid, th, 0.04f));
            }

            // Grille between the headlights.
            float gw = (hx - (hwid * 0.5f) - 0.04f) * 2f;
            float gh = _p.Kind is CarKind.OffRoader or CarKind.Pickup or CarKind.Van or CarKind.Ambulance ? hh * 1.6f : hh * 0.9f;
            _plastic.AddBox(new Vector3(0f, hy - (hh * 0.1f), n.Z), new Vector3(gw, gh, 0.03f));
            for (int i = 1; i <= 2; i++)
            {
                // Two bars, at one and two thirds of the grille's height, standing just proud of
                // its face.
                _chrome.AddBox(new Vector3(0f, hy - (hh * 0.1f) - (gh * 0.5f) + (gh * i / 3f), n.Z + 0.016f), new Vector3(gw - 0.02f, 0.012f, 0.01f));
            }
        }

        private void Bumpers()
        {
            var n = Nose;
            var t = Tail;
            bool rugged = _p.Kind is CarKind.OffRoader or CarKind.Pickup;
            float depth = rugged ? 0.26f : 0.2f;
            float height = rugged ? 0.22f : 0.17f;
            float fy = n.YBottom + 0.05f;
            _plastic.AddBox(new Vector3(0f, fy, n.Z - 0.05f), new Vector3((n.BottomHalfWidth * 2f) + 0.1f, height, depth));
            // The bumper's centre is 5 cm behind the nose, so its face stands 5 cm ahead of it, or
            // 8 cm on the deeper bumpers.
            float frontFace = n.Z - 0.05f + (depth * 0.5f);
            float ry = t.YBottom + 0.05f;
            _plastic.AddBox(new Vector3(0f, ry, t.Z + 0.05f), new Vector3((t.BottomHalfWidth * 2f) + 0.1f, height, depth));

            var plate = new Vector2(0.52f, 0.12f);
            const float Thick = 0.012f;
            _plate.AddBox(new Vector3(0f, fy, frontFace + (Thick * 0.5f)), new Vector3(plate.X, plate.Y, Thick));
            // The anchor lies 2 mm in front of the plate's surface so that text does not flicker
            // against it. The box goes through a lifted builder, the anchor through Lifted; both
            // must describe the same spot.
            _frontPlate = new PlateAnchor(Lifted(new Vector3(0f, fy, frontFace + Thick + 0.002f)), Quaternion.Identity, plate);

            // The rear plate sits on the tail face above the bumper.
            float py = ry + (height * 0.5f) + 0.02f + (plate.Y * 0.5f);
            float rearFace = t.Z;
            if (_p.Kind == CarKind.Pickup)
            {
                // The pickup carries its plate on the bumper itself, so both face and height are
                // taken from there.
                rearFace = t.Z + 0.05f - (depth * 0.5f);
                py = ry;
            }

            _plate.AddBox(new Vector3(0f, py, rearFace - (Thick * 0.5f)), new Vector3(plate.X, plate.Y, Thick));
            // The half turn about y makes the plate's +z point backwards, out of the rear face.
            _rearPlate = new PlateAnchor(Lifted(new Vector3(0f, py, rearFace - Thick - 0.002f)), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), plate);

            // Exhaust tips under the rear bumper.
            float ex = t.BottomHalfWidth * 0.6f;
            _chrome.AddCylinder(new Vector3(ex, ry - (height * 0.5f) + 0.02f, t.Z + 0.02f), Vector3.UnitZ, 0.035f, 0.16f, 8);
            if (_p.Kind is CarKind.Sports or CarKind.Coupe)
            {
                _chrome.AddCylinder(new Vector3(-ex, ry - (height * 0.5f) + 0.02f, t.Z + 0.02f), Vector3.UnitZ, 0.035f, 0.16f, 8);
            }
        }
    }
}
