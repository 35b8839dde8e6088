using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Assets;

/// <summary>
/// Scenery pieces that add themselves into a builder at a transform, so the city merges them by material.
/// Every piece stands on its local origin (y = 0 is the ground), faces +z and is sized in metres. Unless
/// a method says otherwise its faces are for <see cref="SceneryMaterials.Painted"/> (vertex colours).
/// </summary>
public static class Scenery
{
    // ---- Ground ----

    /// <summary>
    /// A flat tile, <paramref name="width"/> across x and <paramref name="length"/> along z, lifted by
    /// <paramref name="lift"/>. u runs 0 to 1 across; v repeats every <paramref name="repeatLength"/> metres
    /// along (the width when 0). For Road, Crossing, DirtRoad, Grass and ShowroomFloor.
    /// </summary>
    public static void AddGroundTile(MeshBuilder b, in Matrix4x4 at, float width, float length, float repeatLength = 0f, float lift = 0f, float repeatAcross = 1f)
    {
        using var scope = b.At(at);
        float hw = width * 0.5f, hl = length * 0.5f;
        float v = length / (repeatLength > 0f ? repeatLength : width);
        b.AddQuad(
            new Vector3(-hw, lift, -hl),
            new Vector3(-hw, lift, hl),
            new Vector3(hw, lift, hl),
            new Vector3(hw, lift, -hl),
            null,
            [new(0f, 0f), new(0f, v), new(repeatAcross, v), new(repeatAcross, 0f)]);
    }

    /// <summary>A road piece for <see cref="SceneryMaterials.Road"/>: lane markings run along z, one dash cycle per width.</summary>
    public static void AddRoad(MeshBuilder b, in Matrix4x4 at, float width, float length) => AddGroundTile(b, at, width, length, width, 0.01f);

    /// <summary>A pavement slab with a kerb edge on both long sides, the top at <paramref name="height"/>.</summary>
    public static void AddPavement(MeshBuilder b, in Matrix4x4 at, float width, float length, float height = 0.15f)
    {
        using var scope = b.At(at);
        const float KerbWidth = 0.2f;
        b.AddBox(new Vector3(0f, height * 0.5f, 0f), new Vector3(width - (2f * KerbWidth), height, length), null, Palette.Pavement, BoxFaces.All & ~BoxFaces.Bottom);
        foreach (float sign in new[] { 1f, -1f })
        {
            b.AddBox(new Vector3(sign * ((width * 0.5f) - (KerbWidth * 0.5f)), height * 0.5f, 0f), new Vector3(KerbWidth, height, length), null, Palette.Kerb, BoxFaces.All & ~BoxFaces.Bottom);
        }
    }

    // ---- Buildings ----

    /// <summary>
    /// A block of <paramref name="size"/> (x, height, z), its walls into <see cref="SceneryMaterials.Facade"/>
    /// (one window per bay and floor) and its roof into Painted; its parapet and roof plant into
    /// <paramref name="roofDetail"/> when given (small detail, drawn near only), else with the roof.
    /// </summary>
    public static void AddBuilding(StaticMerge merge, SceneryMaterials materials, in Matrix4x4 at, Vector3 size, Color wallColor, float floorHeight = 3.2f, float bayWidth = 3f, MeshBuilder? roofDetail = null)
    {
        var walls = merge.For(materials.Facade);
        var roof = merge.For(materials.Painted);
        var detail = roofDetail ?? roof;
        float hx = size.X * 0.5f, hz = size.Z * 0.5f, h = size.Y;
        float floors = MathF.Max(1f, MathF.Round(h / floorHeight));
        using (walls.At(at))
        {
            // Whole bays per wall so windows never get cut at a corner.
            void Wall(Vector3 a, Vector3 b2, float length)
            {
                float bays = MathF.Max(1f, MathF.Round(length / bayWidth));
                walls.AddQuad(a, b2, b2 + new Vector3(0, h, 0), a + new Vector3(0, h, 0), wallColor, [new(0, 0), new(bays, 0), new(bays, floors), new(0, floors)]);
            }

            Wall(new Vector3(-hx, 0, hz), new Vector3(hx, 0, hz), size.X);
            Wall(new Vector3(hx, 0, -hz), new Vector3(-hx, 0, -hz), size.X);
            Wall(new Vector3(hx, 0, hz), new Vector3(hx, 0, -hz), size.Z);
            Wall(new Vector3(-hx, 0, -hz), new Vector3(-hx, 0, hz), size.Z);
        }

        using (roof.At(at))
        {
            roof.AddFace(new Vector3(0, h, 0), new Vector3(hx, 0, 0), new Vector3(0, 0, -hz), Palette.Roof);
        }

        using (detail.At(at))
        {
            const float T = 0.25f;
            var parapet = wallColor.Scaled(0.85f);
            detail.AddBox(new Vector3(0, h + 0.3f, hz - (T * 0.5f)), new Vector3(size.X, 0.6f, T), null, parapet, BoxFaces.All & ~BoxFaces.Bottom);
            detail.AddBox(new Vector3(0, h + 0.3f, -hz + (T * 0.5f)), new Vector3(size.X, 0.6f, T), null, parapet, BoxFaces.All & ~BoxFaces.Bottom);
            detail.AddBox(new Vector3(hx - (T * 0.5f), h + 0.3f, 0), new Vector3(T, 0.6f, size.Z - (2 * T)), null, parapet, BoxFaces.All & ~BoxFaces.Bottom);
            detail.AddBox(new Vector3(-hx + (T * 0.5f), h + 0.3f, 0), new Vector3(T, 0.6f, size.Z - (2 * T)), null, parapet, BoxFaces.All & ~BoxFaces.Bottom);

            // Roof plant: a stair housing and a unit, placed by the footprint so neighbours differ.
            float seed = Noise.Hash((int)(size.X * 10), (int)(size.Z * 10), (int)h);
            var housing = new Vector3(Math.Min(3f, size.X * 0.3f), 2.2f, Math.Min(3f, size.Z * 0.3f));
            detail.AddBox(new Vector3(hx * (seed - 0.5f), h + 1.1f, -hz * 0.35f), housing, null, Palette.Concrete, BoxFaces.All & ~BoxFaces.Bottom);
            detail.AddBox(new Vector3(-hx * 0.4f, h + 0.5f, hz * (0.5f - seed)), new Vector3(1.6f, 1f, 1.2f), null, Palette.Metal, BoxFaces.All & ~BoxFaces.Bottom);
        }
    }

    // ---- Plants ----

    /// <summary>A tree about <paramref name="height"/> tall: variant 0 a conifer of three cones, 1 a broadleaf of spheres, 2 a poplar.</summary>
    public static void AddTree(MeshBuilder b, in Matrix4x4 at, float height = 6f, int variant = 0) =>
        AddTree(b, b, at, height, variant, Palette.Pine, Palette.Leaf);

    /// <summary>
    /// A tree with its trunk into <paramref name="trunk"/> and its crown into <paramref name="crown"/>, drawn
    /// white so that the crown's material (its season's texture) gives the colour.
    /// </summary>
    public static void AddTree(MeshBuilder trunk, MeshBuilder crown, in Matrix4x4 at, float height = 6f, int variant = 0) =>
        AddTree(trunk, crown, at, height, variant, Color.White, Color.White);

    private static void AddTree(MeshBuilder b, MeshBuilder crown, in Matrix4x4 at, float height, int variant, Color pine, Color leaf)
    {
        float trunk = height * (variant == 0 ? 0.25f : 0.4f);
        using (b.At(at))
        {
            b.AddCylinder(new Vector3(0, trunk * 0.5f, 0), Vector3.UnitY, height * 0.035f, trunk, 6, Palette.Bark, capped: false);
        }

        using (crown.At(at))
        {
            AddCrown(crown, height, trunk, variant, pine, leaf);
        }
    }

    private static void AddCrown(MeshBuilder crown, float height, float trunk, int variant, Color pine, Color leaf)
    {
        switch (((variant % 3) + 3) % 3)
        {
            case 0:
                for (int i = 0; i < 3; i++)
                {
                    float y = trunk + (i * height * 0.2f) - (height * 0.05f);
                    float r = height * (0.24f - (i * 0.055f));
                    crown.AddCone(new Vector3(0, y, 0), Vector3.UnitY, r, height * 0.34f, 8, pine.Scaled(1f + (0.08f * i)));
                }

                break;
            case 1:
                crown.AddSphere(new Vector3(0, trunk + (height * 0.22f), 0), height * 0.3f, 8, 5, leaf);
                crown.AddSphere(new Vector3(height * 0.15f, trunk + (height * 0.38f), height * 0.05f), height * 0.2f, 7, 4, leaf.Scaled(1.12f));
                crown.AddSphere(new Vector3(-height * 0.13f, trunk + (height * 0.32f), -height * 0.08f), height * 0.19f, 7, 4, leaf.Scaled(0.9f));
                break;
            default:
                crown.AddSphere(new Vector3(0, trunk + (height * 0.28f), 0), height * 0.14f, 7, 5, leaf.Scaled(0.85f), new Vector3(1f, 2.3f, 1f));
                break;
        }
    }

    public static void AddBush(MeshBuilder b, in Matrix4x4 at, float size = 1.2f) => AddBush(b, at, size, Palette.Leaf);

    /// <summary>A white bush for a material whose texture gives its colour.</summary>
    public static void AddWhiteBush(MeshBuilder b, in Matrix4x4 at, float size = 1.2f) => AddBush(b, at, size, Color.White);

    /// <summary>
    /// A clipped hedge filling the box at <paramref name="center"/>, all faces but the bottom, for the Bush
    /// material: white, with its texture repeating every two metres, so the hedge wears the season's foliage.
    /// </summary>
    public static void AddHedge(MeshBuilder b, Vector3 center, Vector3 size)
    {
        const float Repeat = 2f;
        var h = size * 0.5f;
        var x = new Vector3(h.X, 0, 0);
        var y = new Vector3(0, h.Y, 0);
        var z = new Vector3(0, 0, h.Z);
        (Vector3 Middle, Vector3 U, Vector3 V)[] faces = [(x, -z, y), (-x, z, y), (z, x, y), (-z, -x, y), (y, x, -z)];
        foreach (var (middle, u, v) in faces)
        {
            float us = 2f * u.Length() / Repeat, vs = 2f * v.Length() / Repeat;
            b.AddFace(center + middle, u, v, Color.White, [new(0f, 0f), new(us, 0f), new(us, vs), new(0f, vs)]);
        }
    }

    private static void AddBush(MeshBuilder b, in Matrix4x4 at, float size, Color leaf)
    {
        using var scope = b.At(at);
        var squash = new Vector3(1f, 0.7f, 1f);
        b.AddSphere(new Vector3(0, size * 0.3f, 0), size * 0.5f, 7, 4, leaf.Scaled(0.9f), squash);
        b.AddSphere(new Vector3(size * 0.35f, size * 0.25f, size * 0.1f), size * 0.35f, 6, 4, leaf, squash);
        b.AddSphere(new Vector3(-size * 0.3f, size * 0.22f, -size * 0.15f), size * 0.32f, 6, 4, leaf.Scaled(1.1f), squash);
    }

    // ---- Street furniture ----

    /// <summary>A street lamp: pole and arm into <paramref name="b"/>, the lens into <paramref name="glow"/> (Glow).</summary>
    /// <summary>The radius of a street lamp's post at its foot.</summary>
    public const float StreetLampPostRadius = 0.14f;

    public static void AddStreetLamp(MeshBuilder b, MeshBuilder glow, in Matrix4x4 at, float height = 6f)
    {
        using (b.At(at))
        {
            b.AddCylinder(new Vector3(0, 0.3f, 0), Vector3.UnitY, StreetLampPostRadius, 0.6f, 8, Palette.DarkMetal);
            b.AddCylinder(new Vector3(0, height * 0.5f, 0), Vector3.UnitY, 0.07f, height, 8, Palette.DarkMetal, capped: false);
            b.AddBox(new Vector3(0, height - 0.05f, 0.6f), new Vector3(0.08f, 0.08f, 1.3f), null, Palette.DarkMetal);
            b.AddTaperedBox(new Vector3(0, height - 0.2f, 1.3f), new Vector2(0.34f, 0.6f), new Vector2(0.24f, 0.5f), 0.18f, 0f, Palette.DarkMetal);
        }

        using (glow.At(at))
        {
            glow.AddFace(StreetLampLens(height) + new Vector3(0, 0.195f, 0), new Vector3(0.15f, 0, 0), new Vector3(0, 0, 0.27f));
        }
    }

    /// <summary>Where a street lamp's light shines from, in the lamp's own frame: just under its lens.</summary>
    public static Vector3 StreetLampLens(float height) => new(0, height - 0.4f, 1.3f);

    public static void AddTrafficCone(MeshBuilder b, in Matrix4x4 at, float height = 0.7f)
    {
        using var scope = b.At(at);
        float s = height / 0.7f;
        b.AddBox(new Vector3(0, 0.02f * s, 0), new Vector3(0.4f * s, 0.04f * s, 0.4f * s), null, Palette.Black, BoxFaces.All & ~BoxFaces.Bottom);
        float y = 0.04f * s;
        float[] cuts = [0f, 0.35f, 0.55f, 0.72f, 1f];
        for (int i = 0; i + 1 < cuts.Length; i++)
        {
            float h0 = y + (cuts[i] * (height - y)), h1 = y + (cuts[i + 1] * (height - y));
            float r0 = 0.16f * s * (1f - (cuts[i] * 0.85f)), r1 = 0.16f * s * (1f - (cuts[i + 1] * 0.85f));
            var color = i == 1 || i == 3 ? Palette.SignWhite : Palette.Orange;
            b.AddLathe(Vector3.Zero, Vector3.UnitY, [new(r0, h0), new(r1, h1)], 10, color);
        }

        b.AddLathe(Vector3.Zero, Vector3.UnitY, [new(0.16f * s * 0.15f, height), new(0f, height)], 10, Palette.Orange);
    }

    /// <summary>A chevron board on two posts; the chevrons point towards +x (the piece's left) or −x.</summary>
    public static void AddArrowSign(MeshBuilder b, in Matrix4x4 at, float width = 2.4f, float height = 0.8f, bool pointLeft = true, float postHeight = 1.0f)
    {
        using var scope = b.At(at);
        foreach (float sign in new[] { 1f, -1f })
        {
            b.AddBox(new Vector3(sign * width * 0.35f, postHeight * 0.5f, -0.06f), new Vector3(0.08f, postHeight + (height * 0.5f), 0.08f), null, Palette.Metal);
        }

        float cy = postHeight + (height * 0.5f);
        b.AddBox(new Vector3(0, cy, 0), new Vector3(width, height, 0.05f), null, Palette.Black);
        float dir = pointLeft ? 1f : -1f;
        int count = Math.Max(2, (int)(width / (height * 0.8f)));
        float step = width / count;
        float z = 0.03f;
        for (int i = 0; i < count; i++)
        {
            // One chevron: two slanted bars meeting at the tip, on both faces of the board.
            float tipX = (-width * 0.5f) + ((i + 0.75f) * step);
            tipX *= dir;
            float back = step * 0.45f * dir;
            float t = step * 0.22f * dir;
            float hh = height * 0.38f;
            var tip = new Vector3(tipX, cy, z);
            var upper = new Vector3(tipX - back, cy + hh, z);
            var lower = new Vector3(tipX - back, cy - hh, z);
            var off = new Vector3(t, 0, 0);
            Quad(b, upper, tip, tip - off, upper - off);
            Quad(b, tip, lower, lower - off, tip - off);
            var behind = new Vector3(0, 0, -2f * z);
            Quad(b, upper + behind, tip + behind, tip - off + behind, upper - off + behind);
            Quad(b, tip + behind, lower + behind, lower - off + behind, tip - off + behind);
        }

        static void Quad(MeshBuilder b, Vector3 a, Vector3 c, Vector3 d, Vector3 e)
        {
            // Wound to face away from the board, whichever side of it the quad lies on.
            var n = MeshBuilder.NewellNormal([a, c, d, e]);
            if ((n.Z > 0) != (a.Z > 0))
            {
                b.AddQuad(e, d, c, a, Palette.SignYellow);
            }
            else
            {
                b.AddQuad(a, c, d, e, Palette.SignYellow);
            }
        }
    }

    /// <summary>
    /// A road barrier: a red and white beam on two A-frame legs, <paramref name="length"/> across x; with
    /// <paramref name="coarse"/>, its form for far off into that too: the beam's front and back alone, the
    /// very faces of the detailed beam. Beyond 150 m its 6 cm legs and the beam's 5 cm ends and top are a
    /// quarter of a pixel, and those faces are most of its vertices.
    /// </summary>
    public static void AddBarrier(MeshBuilder b, in Matrix4x4 at, float length = 3f, MeshBuilder? coarse = null)
    {
        using var scope = b.At(at);
        using var coarseScope = coarse?.At(at);
        foreach (float sign in new[] { 1f, -1f })
        {
            float x = sign * ((length * 0.5f) - 0.15f);
            b.AddBox(new Vector3(x, 0.5f, 0.15f), new Vector3(0.06f, 1.05f, 0.06f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.28f), Palette.SignWhite);
            b.AddBox(new Vector3(x, 0.5f, -0.15f), new Vector3(0.06f, 1.05f, 0.06f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.28f), Palette.SignWhite);
        }

        int sections = Math.Max(3, (int)MathF.Round(length / 0.5f));
        float w = length / sections;
        for (int i = 0; i < sections; i++)
        {
            float x = (-length * 0.5f) + ((i + 0.5f) * w);
            var color = (i & 1) == 0 ? Palette.SignRed : Palette.SignWhite;
            b.AddBox(new Vector3(x, 0.9f, 0f), new Vector3(w, 0.25f, 0.05f), null, color);
            coarse?.AddBox(new Vector3(x, 0.9f, 0f), new Vector3(w, 0.25f, 0.05f), null, color, BoxFaces.Front | BoxFaces.Back);
        }
    }

    /// <summary>A wedge ramp rising towards +z to <paramref name="height"/>, with yellow grip stripes.</summary>
    public static void AddRamp(MeshBuilder b, in Matrix4x4 at, float width = 4f, float length = 6f, float height = 1.2f)
    {
        using var scope = b.At(at);
        float hw = width * 0.5f, hl = length * 0.5f;
        b.AddHull(
            [new(-hw, 0, -hl), new(-hw, 0, hl), new(hw, 0, hl), new(hw, 0, -hl)],
            [new(-hw, 0, -hl), new(-hw, height, hl), new(hw, height, hl), new(hw, 0, -hl)],
            Palette.Concrete,
            BoxFaces.All & ~BoxFaces.Bottom);
        var slope = new Vector3(0, height, length);
        for (float t = 0.1f; t < 0.95f; t += 0.2f)
        {
            var p0 = new Vector3(0, 0, -hl) + (slope * t) + new Vector3(0, 0.01f, 0);
            var p1 = p0 + (slope * 0.06f);
            b.AddQuad(new Vector3(-hw + 0.1f, p0.Y, p0.Z), new Vector3(-hw + 0.1f, p1.Y, p1.Z), new Vector3(hw - 0.1f, p1.Y, p1.Z), new Vector3(hw - 0.1f, p0.Y, p0.Z), Palette.SignYellow);
        }
    }

    /// <summary>A wooden fence <paramref name="length"/> along x: posts every two metres and two rails.</summary>
    public static void AddFence(MeshBuilder b, in Matrix4x4 at, float length, float height = 1.2f)
    {
        using var scope = b.At(at);
        int posts = Math.Max(2, (int)MathF.Ceiling(length / 2f) + 1);
        for (int i = 0; i < posts; i++)
        {
            float x = (-length * 0.5f) + (length * i / (posts - 1));
            b.AddBox(new Vector3(x, height * 0.5f, 0), new Vector3(0.12f, height, 0.12f), null, Palette.Wood.Scaled(0.85f), BoxFaces.All & ~BoxFaces.Bottom);
        }

        b.AddBox(new Vector3(0, height * 0.8f, 0.07f), new Vector3(length, 0.12f, 0.03f), null, Palette.Wood);
        b.AddBox(new Vector3(0, height * 0.4f, 0.07f), new Vector3(length, 0.12f, 0.03f), null, Palette.Wood);
    }

    /// <summary>A hospital sign: a white panel with a red cross on both faces, on a pole.</summary>
    public static void AddHospitalSign(MeshBuilder b, in Matrix4x4 at, float size = 1.6f, float poleHeight = 3f)
    {
        using var scope = b.At(at);
        b.AddCylinder(new Vector3(0, poleHeight * 0.5f, 0), Vector3.UnitY, 0.06f, poleHeight, 8, Palette.Metal, capped: false);
        float cy = poleHeight + (size * 0.5f);
        b.AddBox(new Vector3(0, cy, 0), new Vector3(size, size, 0.1f), null, Palette.SignWhite);
        float arm = size * 0.36f, bar = size * 0.12f;
        foreach (float sign in new[] { 1f, -1f })
        {
            float z = sign * 0.055f;
            var hU = new Vector3(sign * arm, 0, 0);
            b.AddFace(new Vector3(0, cy, z), hU, new Vector3(0, bar, 0), Palette.SignRed);
            b.AddFace(new Vector3(0, cy, z), new Vector3(sign * bar, 0, 0), new Vector3(0, arm, 0), Palette.SignRed);
        }
    }

    /// <summary>A fuel station: a canopy on four pillars over two pump islands; the canopy lights into <paramref name="glow"/>.</summary>
    public static void AddFuelCanopy(MeshBuilder b, MeshBuilder glow, in Matrix4x4 at, float width = 10f, float length = 8f, float height = 4.8f)
    {
        using (b.At(at))
        {
            float px = (width * 0.5f) - 1f, pz = (length * 0.5f) - 1f;
            foreach (float sx in new[] { 1f, -1f })
            {
                foreach (float sz in new[] { 1f, -1f })
                {
                    b.AddBox(new Vector3(sx * px, height * 0.5f, sz * pz), new Vector3(0.35f, height, 0.35f), null, Palette.SignWhite, BoxFaces.Sides);
                }

                // Pump island with a pump.
                float ix = sx * width * 0.2f;
                b.AddBox(new Vector3(ix, 0.1f, 0), new Vector3(1.2f, 0.2f, length * 0.55f), null, Palette.Kerb, BoxFaces.All & ~BoxFaces.Bottom);
                b.AddBox(new Vector3(ix, 0.95f, 0), new Vector3(0.6f, 1.5f, 0.9f), null, Palette.SignRed, BoxFaces.All & ~BoxFaces.Bottom);
                b.AddBox(new Vector3(ix, 1.35f, 0), new Vector3(0.62f, 0.35f, 0.6f), null, Palette.Black, BoxFaces.Left | BoxFaces.Right);
            }

            b.AddBox(new Vector3(0, height + 0.35f, 0), new Vector3(width, 0.7f, length), null, Palette.SignWhite);
            b.AddBox(new Vector3(0, height + 0.35f, 0), new Vector3(width + 0.04f, 0.3f, length + 0.04f), null, Palette.SignRed, BoxFaces.Sides);
        }

        using (glow.At(at))
        {
            for (int i = -1; i <= 1; i += 2)
            {
                glow.AddFace(new Vector3(i * width * 0.2f, height - 0.005f, 0), new Vector3(0.4f, 0, 0), new Vector3(0, 0, length * 0.35f));
            }
        }
    }

    /// <summary>A car wash gantry the car drives through along z: a portal with side and top brushes.</summary>
    public static void AddCarWash(MeshBuilder b, in Matrix4x4 at, float width = 4.4f, float height = 3.6f, float length = 6f)
    {
        using var scope = b.At(at);
        float hx = width * 0.5f;
        foreach (float sign in new[] { 1f, -1f })
        {
            b.AddBox(new Vector3(sign * (hx + 0.2f), height * 0.5f, 0), new Vector3(0.4f, height, length), null, Palette.SignBlue, BoxFaces.All & ~BoxFaces.Bottom);
            b.AddCylinder(new Vector3(sign * (hx - 0.35f), height * 0.45f, 0.8f), Vector3.UnitY, 0.35f, height * 0.8f, 10, Palette.SignWhite.Scaled(0.9f), smooth: true);
        }

        b.AddBox(new Vector3(0, height + 0.3f, 0), new Vector3(width + 0.8f, 0.6f, length), null, Palette.SignBlue);
        b.AddCylinder(new Vector3(0, height - 0.45f, -0.8f), Vector3.UnitX, 0.3f, width - 1.2f, 10, new Color(0.3f, 0.55f, 0.95f), smooth: true);
        b.AddBox(new Vector3(0, height + 0.9f, length * 0.5f - 0.3f), new Vector3(width * 0.6f, 0.6f, 0.1f), null, Palette.SignYellow);
    }

    /// <summary>A speed camera: a pole with a grey housing looking towards +z.</summary>
    public static void AddSpeedCamera(MeshBuilder b, in Matrix4x4 at, float height = 3.5f)
    {
        using var scope = b.At(at);
        b.AddCylinder(new Vector3(0, height * 0.5f, 0), Vector3.UnitY, 0.07f, height, 8, Palette.Metal, capped: false);
        b.AddBox(new Vector3(0, height + 0.25f, 0), new Vector3(0.5f, 0.5f, 0.7f), null, Palette.SignYellow);
        b.AddBox(new Vector3(0, height + 0.25f, 0.05f), new Vector3(0.52f, 0.2f, 0.6f), null, Palette.Black, BoxFaces.Left | BoxFaces.Right);
        b.AddCylinder(new Vector3(0, height + 0.3f, 0.38f), Vector3.UnitZ, 0.1f, 0.08f, 10, Palette.Black);
        b.AddBox(new Vector3(0, height + 0.08f, 0.36f), new Vector3(0.3f, 0.1f, 0.04f), null, Palette.SignWhite);
    }

    /// <summary>
    /// The finish arch spanning <paramref name="width"/> across x: pillars into <paramref name="b"/> and the
    /// banner into <paramref name="banner"/> (FinishBanner, square checks).
    /// </summary>
    public static void AddFinishArch(MeshBuilder b, MeshBuilder banner, in Matrix4x4 at, float width = 10f, float height = 5f)
    {
        const float BannerHeight = 1.2f;
        using (b.At(at))
        {
            foreach (float sign in new[] { 1f, -1f })
            {
                float x = sign * ((width * 0.5f) + 0.3f);
                for (int i = 0; i < 6; i++)
                {
                    float h = (height + BannerHeight) / 6f;
                    b.AddBox(new Vector3(x, (i + 0.5f) * h, 0), new Vector3(0.6f, h, 0.6f), null, (i & 1) == 0 ? Palette.SignRed : Palette.SignWhite, BoxFaces.Sides | BoxFaces.Top);
                }
            }
        }

        using (banner.At(at))
        {
            float hw = width * 0.5f;
            float y0 = height, y1 = height + BannerHeight;
            float u = width / BannerHeight;
            ReadOnlySpan<Vector2> uv = [new(0, 0), new(u, 0), new(u, 1), new(0, 1)];
            banner.AddQuad(new Vector3(-hw, y0, 0.05f), new Vector3(hw, y0, 0.05f), new Vector3(hw, y1, 0.05f), new Vector3(-hw, y1, 0.05f), null, uv);
            banner.AddQuad(new Vector3(hw, y0, -0.05f), new Vector3(-hw, y0, -0.05f), new Vector3(-hw, y1, -0.05f), new Vector3(hw, y1, -0.05f), null, uv);
        }
    }

    // ---- Garage ----

    /// <summary>
    /// The showroom's walls around a floor of <paramref name="width"/> by <paramref name="depth"/> centred on
    /// the origin: back wall at +z and side walls facing inwards, open towards −z where the camera stands;
    /// a raised display platform at the centre; light panels into <paramref name="glow"/>. A
    /// <paramref name="doorway"/> (its left and right x and its height, in the piece's own frame) leaves an
    /// opening in the back wall down to the floor, under the light panels.
    /// </summary>
    public static void AddShowroomWalls(MeshBuilder b, MeshBuilder glow, in Matrix4x4 at, float width = 16f, float depth = 12f, float height = 5f, (float Left, float Right, float Top)? doorway = null)
    {
        float hx = width * 0.5f, hz = depth * 0.5f;
        using (b.At(at))
        {
            // Inward faces only: the camera is always inside.
            if (doorway is var (l, r, top))
            {
                // The wall round the opening: beside it on both sides, and the lintel over it.
                b.AddQuad(new Vector3(hx, 0, hz), new Vector3(r, 0, hz), new Vector3(r, height, hz), new Vector3(hx, height, hz), Palette.ShowroomWall);
                b.AddQuad(new Vector3(l, 0, hz), new Vector3(-hx, 0, hz), new Vector3(-hx, height, hz), new Vector3(l, height, hz), Palette.ShowroomWall);
                b.AddQuad(new Vector3(r, top, hz), new Vector3(l, top, hz), new Vector3(l, height, hz), new Vector3(r, height, hz), Palette.ShowroomWall);
                BackWallBands(b, hx, r, hz);
                BackWallBands(b, l, -hx, hz);
            }
            else
            {
                b.AddQuad(new Vector3(hx, 0, hz), new Vector3(-hx, 0, hz), new Vector3(-hx, height, hz), new Vector3(hx, height, hz), Palette.ShowroomWall);
                BackWallBands(b, hx, -hx, hz);
            }

            b.AddQuad(new Vector3(hx, 0, -hz), new Vector3(hx, 0, hz), new Vector3(hx, height, hz), new Vector3(hx, height, -hz), Palette.ShowroomWall.Scaled(0.95f));
            b.AddQuad(new Vector3(-hx, 0, hz), new Vector3(-hx, 0, -hz), new Vector3(-hx, height, -hz), new Vector3(-hx, height, hz), Palette.ShowroomWall.Scaled(0.95f));
            b.AddQuad(new Vector3(hx, height, hz), new Vector3(-hx, height, hz), new Vector3(-hx, height, -hz), new Vector3(hx, height, -hz), Palette.ShowroomWall.Scaled(0.8f));

            // A dark band and a skirting along the side walls.
            foreach (float sign in new[] { 1f, -1f })
            {
                var face = sign > 0 ? BoxFaces.Right : BoxFaces.Left;
                b.AddBox(new Vector3(sign * (hx - 0.02f), 1.1f, 0), new Vector3(0.04f, 0.5f, depth), null, Palette.ShowroomAccent, face | BoxFaces.Top | BoxFaces.Bottom);
                b.AddBox(new Vector3(sign * (hx - 0.02f), 0.08f, 0), new Vector3(0.04f, 0.16f, depth), null, Palette.Black, face | BoxFaces.Top);
            }

            // The display platform.
            b.AddCylinder(new Vector3(0, 0.06f, 0), Vector3.UnitY, 3.2f, 0.12f, 32, Palette.DarkMetal, smooth: true);
            b.AddCylinder(new Vector3(0, 0.125f, 0), Vector3.UnitY, 3.0f, 0.01f, 32, Palette.Metal.Scaled(1.3f));
        }

        using (glow.At(at))
        {
            for (int i = 0; i < 4; i++)
            {
                float x = -hx + ((i + 0.5f) * width / 4f);
                glow.AddFace(new Vector3(x, height - 0.01f, 0), new Vector3(1.4f, 0, 0), new Vector3(0, 0, 0.25f));
                glow.AddFace(new Vector3(x, 3.2f, hz - 0.03f), new Vector3(-1.2f, 0, 0), new Vector3(0, 0.08f, 0));
            }
        }
    }

    /// <summary>The back wall's dark band and skirting from x = <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static void BackWallBands(MeshBuilder b, float from, float to, float hz)
    {
        float w = MathF.Abs(to - from), cx = (from + to) * 0.5f;
        b.AddBox(new Vector3(cx, 1.1f, hz - 0.02f), new Vector3(w, 0.5f, 0.04f), null, Palette.ShowroomAccent, BoxFaces.Back | BoxFaces.Top | BoxFaces.Bottom);
        b.AddBox(new Vector3(cx, 0.08f, hz - 0.02f), new Vector3(w, 0.16f, 0.04f), null, Palette.Black, BoxFaces.Back | BoxFaces.Top);
    }

    /// <summary>The showroom floor for <see cref="SceneryMaterials.ShowroomFloor"/>, one tile texture repeat per <paramref name="repeat"/> metres.</summary>
    public static void AddShowroomFloor(MeshBuilder b, in Matrix4x4 at, float width = 16f, float depth = 12f, float repeat = 4f) =>
        AddGroundTile(b, at, width, depth, repeat, 0f, width / repeat);
}
