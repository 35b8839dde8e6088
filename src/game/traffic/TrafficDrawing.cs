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
        int posed = 0;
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
                f.Posed[posed++] = new ModelPose(i, p, turn);
            }

            c.DrawnStill = still;

            // PERF: the merged model near, a box model far, swapped with a little slack so a car at the edge does not flicker.
            // The renderers are written only when what they show changes, and read never: the car remembers it.
            float d2 = Vector3.DistanceSquared(p, eye);
            const float In = TrafficModels.FarModelDistance - 5f, Out = TrafficModels.FarModelDistance + 5f;
            if (!c.DrawnFar && d2 > Out * Out)
            {
                c.DrawnFar = true;
                f.Bodies[i].Mesh = f.Looks[i].Far;
            }
            else if (c.DrawnFar && d2 < In * In)
            {
                c.DrawnFar = false;
                f.Bodies[i].Mesh = f.Looks[i].Near;
            }

            bool near = d2 < Out * Out;
            bool brakes = near && (c.Braking || (c.V < 0.3f && c.Hazard <= 0f));
            // PERF: a lamp goes out by losing its mesh; switching its renderer off would take it out of the
            // scene's renderer list and put it back, a walk of the list each time.
            if (brakes != c.BrakesLit)
            {
                c.BrakesLit = brakes;
                f.Brakes[i].Mesh = brakes ? f.Looks[i].BrakeLamps : null;
            }

            bool hazards = c.Hazard > 0f && blink;
            if (hazards != c.HazardsLit)
            {
                c.HazardsLit = hazards;
                f.Hazards[i].Mesh = hazards ? f.Looks[i].HazardLamps : null;
            }
        }

        // PERF: the models are written in a loop of their own. Each car's object lies apart in memory, and in
        // this short loop the processor fetches several at once, where in the long one above it waited for each.
        var poses = f.Posed;
        var objects = f.Objects;
        for (int k = 0; k < posed; k++)
        {
            ref readonly var m = ref poses[k];
            objects[m.Car].SetPositionAndRotation(m.Position, m.Rotation);
        }
    }
}

/// <summary>A car's model pose for the frame, written after the fleet's loop.</summary>
internal readonly record struct ModelPose(int Car, Vector3 Position, Quaternion Rotation);
