using System.Numerics;
using Velotra.Game.Roads;
using Velotra.Platform;

namespace Velotra.Game.Traffic;

/// <summary>
/// The cars' models as the camera sees them, once a frame: placed between the last two steps, the merged
/// model near and a box far, brake and hazard lamps lit by losing or taking their mesh.
/// </summary>
internal static class TrafficDrawing
{
    public static void Place(TrafficFleet f, float blend, Vector3 eye, bool blink)
    {
        for (int i = 0; i < f.Cars.Length; i++)
        {
            ref var c = ref f.Cars[i];
            if (c.Path < 0)
            {
                continue;
            }

            // PERF: a lane car standing where it stood at the last step is drawn where it was drawn: its model
            // (and its lamps) are not moved again.
            bool still = !c.Driven && c.Blend <= 0f && c.Position == c.LastPosition && c.Heading == c.LastHeading;
            Vector3 p;
            if (still && c.DrawnStill)
            {
                // Where DrawnPose puts a car that has not moved; its turn is not needed.
                p = c.Position + (Vector3.UnitY * (f.Looks[i].WheelRadius + TrafficDrivers.ModelLift));
            }
            else
            {
                TrafficDrivers.DrawnPose(f, i, blend, out p, out var turn);
                f.Objects[i].SetPositionAndRotation(p, turn);
            }

            c.DrawnStill = still;

            // PERF: the merged model near, a box model far, swapped with a little slack so a car at the edge does not flicker.
            float d2 = Vector3.DistanceSquared(p, eye);
            var body = f.Bodies[i];
            const float In = TrafficModels.FarModelDistance - 5f, Out = TrafficModels.FarModelDistance + 5f;
            if (body.Mesh == f.Looks[i].Near && d2 > Out * Out)
            {
                body.Mesh = f.Looks[i].Far;
            }
            else if (body.Mesh == f.Looks[i].Far && d2 < In * In)
            {
                body.Mesh = f.Looks[i].Near;
            }

            bool near = d2 < Out * Out;
            bool brakes = near && (c.Braking || (c.V < 0.3f && c.Hazard <= 0f));
            // PERF: a lamp goes out by losing its mesh; switching its renderer off would take it out of the
            // scene's renderer list and put it back, a walk of the list each time.
            var brakeMesh = brakes ? f.Looks[i].BrakeLamps : null;
            if (f.Brakes[i].Mesh != brakeMesh)
            {
                f.Brakes[i].Mesh = brakeMesh;
            }

            bool hazards = c.Hazard > 0f && blink;
            var hazardMesh = hazards ? f.Looks[i].HazardLamps : null;
            if (f.Hazards[i].Mesh != hazardMesh)
            {
                f.Hazards[i].Mesh = hazardMesh;
            }
        }
    }
}
