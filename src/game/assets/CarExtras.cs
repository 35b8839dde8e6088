/*
 * Adds the parts that tell one kind of car from another to a car under construction, writing into
 * the builders and fields of the CarBuild it is given and keeping no state of its own.
 * CarBuild.Finish calls Add after the shared body, cabin and bumpers and before the meshes are
 * built, and Add picks the parts by the plan's kind. Positions are in ground coordinates, because
 * CarBuild's builders already carry the shift to axle height. What bypasses those builders, the
 * spare wheel and the roof anchor, has to take off the wheel radius itself.
 */
using System.Numerics;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Assets;

public static partial class CarModels
{
    /// <summary>What sets each kind of car apart from the shared body and cabin: racks, boxes, trims and signs.</summary>
    private static class CarExtras
    {
        /// <summary>The parts that set each kind of car apart; a saloon has none.</summary>
        public static void Add(CarBuild car)
        {
            // The builder a part goes into decides more than its material, since Model measures
            // the collision box afterwards: _body counts for height and length, _plastic for
            // length and width. Decals, glass, chrome, lamps and spares leave the box unchanged.
            switch (car._p.Kind)
            {
                case CarKind.Hatchback:
                    RoofSpoiler(car);
                    break;
                case CarKind.OffRoader:
                    RoofRack(car);
                    SpareWheel(car);
                    SideSteps(car);
                    break;
                case CarKind.Sports:
                    RearWing(car);
                    SportsTrim(car);
                    break;
                case CarKind.Ambulance:
                    AmbulanceBox(car);
                    break;
                case CarKind.Police:
                    PoliceTrim(car);
                    break;
                case CarKind.Taxi:
                    TaxiTrim(car);
                    break;
                case CarKind.Pickup:
                    PickupBed(car);
                    break;
                case CarKind.Van:
                    // The ends are fixed numbers, not derived from the axles as on the police car
                    // and taxi, so they have to be checked by hand if the van's plan changes.
                    car.SideStrip(car._plastic, -2.3f, 1.25f, 0.70f, 0.78f, Color.White);
                    break;
                case CarKind.Coupe:
                    BootLip(car);
                    break;
                case CarKind.Saloon:
                default:
                    break;
            }
        }

        /// <summary>
        /// Overlaps the roof's rear edge by 5 cm and starts 1 cm below its top, so no gap shows.
        /// Being part of _body it takes the car's paint, and it raises the collision box by 4 cm.
        /// </summary>
        private static void RoofSpoiler(CarBuild car)
        {
            var c = car._p.Cabin;
            car._body.AddTaperedBox(new Vector3(0f, c.YTop - 0.01f, c.ZTopRear - 0.06f), new Vector2((c.HalfWidthTop * 2f) - 0.04f, 0.22f), new Vector2((c.HalfWidthTop * 2f) - 0.08f, 0.16f), 0.05f, -0.04f);
        }

        /// <summary>
        /// Sits on the rear deck, from 4 to 20 cm ahead of the tail, with its base sunk 5 mm so
        /// that it joins the paintwork without a seam.
        /// </summary>
        private static void BootLip(CarBuild car)
        {
            var t = car.Tail;
            car._body.AddTaperedBox(new Vector3(0f, t.YTop - 0.005f, t.Z + 0.12f), new Vector2((t.TopHalfWidth * 2f) - 0.06f, 0.16f), new Vector2((t.TopHalfWidth * 2f) - 0.1f, 0.06f), 0.045f, -0.05f);
        }

        /// <summary>
        /// Two rails, four feet and four crossbars, all measured from the cabin's roof. They are
        /// plastic, so the rack's height stays out of the collision box.
        /// </summary>
        private static void RoofRack(CarBuild car)
        {
            var c = car._p.Cabin;
            float y = c.YTop + 0.09f;
            // The rails stop 10 cm short of the roof's edge at each end.
            float len = c.ZTopFront - c.ZTopRear - 0.2f;
            float zc = (c.ZTopFront + c.ZTopRear) * 0.5f;
            foreach (float sign in new[] { 1f, -1f })
            {
                car._plastic.AddBox(new Vector3(sign * (c.HalfWidthTop - 0.06f), y, zc), new Vector3(0.05f, 0.05f, len));
                foreach (float dz in new[] { -0.4f, 0.4f })
                {
                    // Each foot reaches from 5 mm inside the roof to 6.5 cm above it, exactly the
                    // underside of the rail; move the rail's height and the foot must follow.
                    car._plastic.AddBox(new Vector3(sign * (c.HalfWidthTop - 0.06f), c.YTop + 0.03f, zc + (dz * len)), new Vector3(0.06f, 0.07f, 0.08f));
                }
            }

            for (int i = 0; i < 4; i++)
            {
                // Spreads the bars evenly over 84% of the rail, centred on the roof: with len =
                // 1.5 they stand at -0.63, -0.21, 0.21 and 0.63 m from zc.
                float z = zc - (len * 0.42f) + (len * 0.84f * i / 3f);
                car._plastic.AddBox(new Vector3(0f, y + 0.01f, z), new Vector3((c.HalfWidthTop * 2f) - 0.1f, 0.035f, 0.05f));
            }
        }

        /// <summary>
        /// Hangs a smaller copy of the road wheel on the tailgate and also adds the bull bar. The
        /// bar is plastic and stands ahead of the bumper, so it lengthens the collision box; the
        /// wheel does not.
        /// </summary>
        private static void SpareWheel(CarBuild car)
        {
            var c = car._p.Cabin;
            // Smaller than a road wheel so it fits the tailgate; its outer face looks backwards.
            const float Scale = 0.85f;
            float radius = car._p.WheelRadius * Scale;
            // The factors apply left to right: shrink, turn the outer face from +x to -z, then
            // move. The tyre ends 1 cm above the cabin's foot and 2 cm behind it. WheelRadius is
            // subtracted here because the two builders below have no lift pushed.
            var m = Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateRotationY(MathF.PI / 2f)
                * Matrix4x4.CreateTranslation(0f, c.YBottom + radius + 0.01f - car._p.WheelRadius, c.ZBottomRear - 0.02f - (car._p.TyreWidth * Scale * 0.5f));
            var tyre = new MeshBuilder();
            tyre.AddMesh(car._tyre, m);
            var rim = new MeshBuilder();
            rim.AddMesh(car._rim, m);
            // Spares carry their own material: the tyre shares the common one, while the rim uses
            // this car's, so repainting the rims repaints the spare too.
            car._spares.Add((tyre.Build($"Car{car._p.Number}SpareTyre"), car._parts.Tyre));
            car._spares.Add((rim.Build($"Car{car._p.Number}SpareRim"), car._rimMat));

            // Bull bar at the front.
            var n = car.Nose;
            float z = n.Z + 0.2f;
            foreach (float sign in new[] { 1f, -1f })
            {
                car._plastic.AddBox(new Vector3(sign * 0.42f, n.YBottom + 0.3f, z), new Vector3(0.06f, 0.5f, 0.06f));
            }

            car._plastic.AddBox(new Vector3(0f, n.YBottom + 0.52f, z), new Vector3(0.96f, 0.06f, 0.06f));
            car._plastic.AddBox(new Vector3(0f, n.YBottom + 0.3f, z), new Vector3(0.96f, 0.05f, 0.05f));
        }

        private static void SideSteps(CarBuild car)
        {
            float hw = car.MaxHalfWidth;
            // Fits the step between the arches with 12.5 cm free at each end: a wheelbase of 2.6
            // and an arch radius of 0.45 give 1.45 m. Centring on z = 0 works because the origin
            // is midway between the axles.
            float len = car._p.WheelBase - (2f * car._p.ArchRadius) - 0.25f;
            foreach (float sign in new[] { 1f, -1f })
            {
                // The outer edge lies 6 cm beyond the body's widest point and, as plastic, counts
                // in the collision box's width.
                car._plastic.AddBox(new Vector3(sign * (hw - 0.02f), 0.36f, 0f), new Vector3(0.16f, 0.05f, len));
            }
        }

        /// <summary>
        /// Builds the wing on two pylons and, at the other end of the car, the front splitter,
        /// whose edge passes the bumper by 5 cm and so lengthens the collision box.
        /// </summary>
        private static void RearWing(CarBuild car)
        {
            var t = car.Tail;
            float z = t.Z + 0.22f;
            float deck = t.YTop;
            float y = deck + 0.26f;
            foreach (float sign in new[] { 1f, -1f })
            {
                car._plastic.AddTaperedBox(new Vector3(sign * 0.55f, deck - 0.02f, z), new Vector2(0.04f, 0.2f), new Vector2(0.04f, 0.12f), 0.27f, -0.05f);
                car._plastic.AddBox(new Vector3(sign * 0.93f, y + 0.02f, z - 0.04f), new Vector3(0.02f, 0.16f, 0.36f));
            }

            // The blade is 1.84 m wide to end at x = ±0.92, the inner faces of the end plates. The
            // positive turn about x lowers its front edge and raises its rear one.
            car._plastic.AddBox(new Vector3(0f, y + 0.02f, z - 0.04f), new Vector3(1.84f, 0.035f, 0.32f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.14f));

            // Front splitter.
            var n = car.Nose;
            car._plastic.AddBox(new Vector3(0f, n.YBottom - 0.02f, n.Z + 0.04f), new Vector3(n.BottomHalfWidth * 2f, 0.02f, 0.12f));
        }

        private static void SportsTrim(CarBuild car)
        {
            // Side intakes ahead of the rear wheels.
            float z = car._p.RearAxle + car._p.ArchRadius + 0.12f;
            // Starting 12 cm past the arch opening leaves 6 cm clear of the arch's 6 cm flare.
            car.SideStrip(car._decal, z, z + 0.55f, 0.36f, 0.5f, new Color(0.05f, 0.05f, 0.05f));
        }

        private static void AmbulanceBox(CarBuild car)
        {
            var c = car._p.Cabin;
            const float Hw = 1.0f;
            float z0 = car.Tail.Z + 0.01f;
            float z1 = c.ZBottomRear;
            float y0 = c.YBottom;
            const float Y1 = 2.62f;
            // Corners follow CabinHull's order, and the top is drawn in 3 cm at front and rear. In
            // _body the box sets the collision box's height, but its width is not counted, as
            // Model takes that from the loft and the trim.
            car._body.AddHull(
                [new(-Hw, y0, z0), new(-Hw, y0, z1), new(Hw, y0, z1), new(Hw, y0, z0)],
                [new(-Hw, Y1, z0 + 0.03f), new(-Hw, Y1, z1 - 0.03f), new(Hw, Y1, z1 - 0.03f), new(Hw, Y1, z0 + 0.03f)],
                null,
                BoxFaces.All & ~BoxFaces.Bottom);

            var red = new Color(0.85f, 0.05f, 0.06f);
            float lift = DecalLift;
            float sideX = Hw + lift;
            foreach (float sign in new[] { 1f, -1f })
            {
                // Stripe along the box, its continuation on the cab door, a thin band low down, and a cross.
                var xs = sign * sideX;
                Band(new Vector3(xs, 1.22f, z0 + 0.02f), new Vector3(xs, 1.40f, z1 - 0.02f), sign);
                // This bar and the next cross at z = -1.15, y = 1.85, each 0.6 m long and 0.2 m
                // wide. The numbers are fixed, so the box must span that stretch.
                Band(new Vector3(xs, 1.75f, -1.45f), new Vector3(xs, 1.95f, -0.85f), sign);
                Band(new Vector3(xs, 1.55f, -1.25f), new Vector3(xs, 2.15f, -1.05f), sign);
            }

            car.SideStrip(car._decal, c.ZBottomRear + 0.02f, car.Nose.Z - 0.25f, 0.82f, 0.92f, red);
            var cab = CarBuild.CabinHull(c);
            // Same corner order and mirroring as the side windows in Cabin, so s runs rear to
            // front on both sides. The heights are fractions of the cabin's height, so changing
            // the cabin's plan shifts this stripe against the one on the box.
            CarBuild.Pane(car._decal, cab[2], cab[3], cab[7], cab[6], new WindowPane(0.02f, 0.98f, 0.09f, 0.24f), DecalLift, true, red);
            CarBuild.Pane(car._decal, cab[0], cab[1], cab[5], cab[4], new WindowPane(0.02f, 0.98f, 0.09f, 0.24f), DecalLift, false, red);

            // Cross on the rear doors, rear door windows.
            float zr = z0 - lift;
            // AddFace takes a centre and two half extents; the negative x extent turns the face
            // backwards. This bar is 0.5 m by 0.16 m, and the next one stands it upright.
            car._decal.AddFace(new Vector3(0f, 1.55f, zr), new Vector3(-0.25f, 0f, 0f), new Vector3(0f, 0.08f, 0f), red);
            car._decal.AddFace(new Vector3(0f, 1.55f, zr), new Vector3(-0.08f, 0f, 0f), new Vector3(0f, 0.25f, 0f), red);
            foreach (float sign in new[] { 1f, -1f })
            {
                car._glass.AddFace(new Vector3(sign * 0.45f, 2.1f, z0 - GlassLift), new Vector3(-0.3f, 0f, 0f), new Vector3(0f, 0.24f, 0f));
                // An opaque pane at half the glass's lift, as Window does for the cabin, but in
                // the shared plastic instead of the car's own window material.
                car._plastic.AddFace(new Vector3(sign * 0.45f, 2.1f, z0 - (GlassLift * 0.5f)), new Vector3(-0.3f, 0f, 0f), new Vector3(0f, 0.24f, 0f), new Color(0.55f, 0.55f, 0.6f));
            }

            // Light bar mount on the cab roof, corner lamps on the box.
            float zr2 = (c.ZTopRear + c.ZTopFront) * 0.5f + 0.05f;
            car._plastic.AddBox(new Vector3(0f, c.YTop + 0.03f, zr2), new Vector3(1.3f, 0.06f, 0.3f));
            // The anchor is the top of the mount, lifted by hand because it passes through no
            // builder. Setting it here keeps SetRoofAnchorIfUnset from replacing it.
            car._roofAnchor = car.Lifted(new Vector3(0f, c.YTop + 0.06f, zr2));
            foreach (float sx in new[] { 1f, -1f })
            {
                foreach (float zz in new[] { z0 + 0.1f, z1 - 0.1f })
                {
                    car._tail.AddBox(new Vector3(sx * (Hw - 0.12f), Y1 + 0.04f, zz), new Vector3(0.14f, 0.08f, 0.1f));
                }
            }

            void Band(Vector3 a, Vector3 b, float sign)
            {
                // a: low rear corner, b: high front corner, on the plane x = a.X.
                var p00 = new Vector3(a.X, a.Y, a.Z);
                var p10 = new Vector3(a.X, a.Y, b.Z);
                var p11 = new Vector3(a.X, b.Y, b.Z);
                var p01 = new Vector3(a.X, b.Y, a.Z);
                // Corners must run counter-clockwise seen from outside. Front and rear swap places
                // between the two sides of the car, so one order for both would turn one side's
                // band inwards.
                if (sign > 0)
                {
                    car._decal.AddQuad(p10, p00, p01, p11, red);
                }
                else
                {
                    car._decal.AddQuad(p00, p10, p11, p01, red);
                }
            }
        }

        private static void PoliceTrim(CarBuild car)
        {
            // The strips run between the arches, 8 cm from each opening, which clears the 6 cm
            // flare by 2 cm.
            float z0 = car._p.RearAxle + car._p.ArchRadius + 0.08f;
            float z1 = car._p.FrontAxle - car._p.ArchRadius - 0.08f;
            car.SideStrip(car._decal, z0, z1, 0.3f, 0.72f, new Color(0.05f, 0.05f, 0.07f));
            car.SideStrip(car._decal, z0, z1, 0.74f, 0.8f, new Color(0.08f, 0.25f, 0.8f));
            var c = car._p.Cabin;
            float zc = (c.ZTopRear + c.ZTopFront) * 0.5f + 0.1f;
            car._plastic.AddBox(new Vector3(0f, c.YTop + 0.025f, zc), new Vector3(1.0f, 0.05f, 0.24f));
            car._roofAnchor = car.Lifted(new Vector3(0f, c.YTop + 0.05f, zc));

            // Push bar.
            var n = car.Nose;
            float z = n.Z + 0.18f;
            foreach (float sign in new[] { 1f, -1f })
            {
                car._plastic.AddBox(new Vector3(sign * 0.3f, n.YBottom + 0.22f, z), new Vector3(0.05f, 0.42f, 0.05f));
            }

            car._plastic.AddBox(new Vector3(0f, n.YBottom + 0.36f, z), new Vector3(0.7f, 0.05f, 0.05f));
        }

        private static void TaxiTrim(CarBuild car)
        {
            float z0 = car._p.RearAxle + car._p.ArchRadius + 0.1f;
            float z1 = car._p.FrontAxle - car._p.ArchRadius - 0.1f;
            const float Square = 0.05f;
            // Truncation keeps whole squares: a run of 1.43 m gives 28 of them, leaving 3 cm bare
            // at the front. A run shorter than one square draws none.
            int count = (int)((z1 - z0) / Square);
            for (int i = 0; i < count; i++)
            {
                float za = z0 + (i * Square);
                for (int row = 0; row < 2; row++)
                {
                    // Adding the row to the index shifts the second row by one square, which makes
                    // the chequered pattern.
                    var color = ((i + row) & 1) == 0 ? new Color(0.05f, 0.05f, 0.05f) : new Color(0.97f, 0.97f, 0.97f);
                    car.SideStrip(car._decal, za, za + Square, 0.72f + (row * Square), 0.72f + ((row + 1) * Square), color);
                }
            }

            var c = car._p.Cabin;
            float zc = (c.ZTopRear + c.ZTopFront) * 0.5f;
            car._plastic.AddBox(new Vector3(0f, c.YTop + 0.015f, zc), new Vector3(0.66f, 0.03f, 0.26f));
            car._sign.AddTaperedBox(new Vector3(0f, c.YTop + 0.03f, zc), new Vector2(0.62f, 0.24f), new Vector2(0.56f, 0.14f), 0.16f);
            // Top of the sign: its base is 3 cm above the roof and it is 16 cm tall.
            car._roofAnchor = car.Lifted(new Vector3(0f, c.YTop + 0.19f, zc));
        }

        private static void PickupBed(CarBuild car)
        {
            var t = car.Tail;
            var c = car._p.Cabin;
            float hw = t.TopHalfWidth + 0.04f;
            float z0 = t.Z + 0.02f;
            float z1 = c.ZBottomRear - 0.04f;
            // The floor lies 1 cm above the highest deck among the plan's sections behind the
            // bed's front end. Max throws on an empty sequence, so a pickup's plan needs at least
            // one section there.
            float y = car._p.Sections.Where(s => s.Z < z1).Max(s => s.YTop) + 0.01f;
            const float H = 0.38f;
            const float W = 0.06f;
            foreach (float sign in new[] { 1f, -1f })
            {
                // The walls reach from 4 cm below y to H above it, so their feet sink into the
                // body where the deck is lower.
                car._body.AddBox(new Vector3(sign * (hw - (W * 0.5f)), y + (H * 0.5f) - 0.02f, (z0 + z1) * 0.5f), new Vector3(W, H + 0.04f, z1 - z0));
            }

            // The end walls are shortened by both side walls' thickness, so the corners meet
            // without overlapping faces.
            car._body.AddBox(new Vector3(0f, y + (H * 0.5f) - 0.02f, z0 + (W * 0.5f)), new Vector3((hw * 2f) - (2f * W), H + 0.04f, W));
            car._body.AddBox(new Vector3(0f, y + (H * 0.5f) - 0.02f, z1 - (W * 0.5f)), new Vector3((hw * 2f) - (2f * W), H + 0.04f, W));
            // The bed's dark floor, inset by the wall thickness and 5 mm above y. The negative z
            // extent makes it face up.
            car._plastic.AddFace(new Vector3(0f, y + 0.005f, (z0 + z1) * 0.5f), new Vector3(hw - W, 0f, 0f), new Vector3(0f, 0f, -((z1 - z0) * 0.5f) + W));

            // Step bumper.
            car._chrome.AddBox(new Vector3(0f, t.YBottom + 0.03f, t.Z - 0.1f), new Vector3(1.5f, 0.05f, 0.14f));
        }
    }
}
