/*
 * Describes the cars as plain numbers, from which the geometry and colours of a model can be
 * worked out. Each plan joins a lower body, given as cross-sections along z, to a cabin hull with
 * window panes, and adds paint, rim and wheel sizes. The table is filled once, when its class is
 * initialised, through small helpers that shorten the rows and let the three saloon-shaped cars
 * share one shape. Wheel arches, axle positions and the narrower widths are computed from the
 * stored numbers on each read, so they follow a changed row. Body and cabin are separate numbers
 * that must be kept in step by hand.
 */
using Velotra.Platform;

namespace Velotra.Game.Assets;

/// <summary>What sets a car apart beyond its body lines.</summary>
internal enum CarKind
{
    /// <summary>
    /// Values count up from 0 in the same order as the rows of CarPlans.All, and a default CarKind
    /// is this one. Inserting a kind in the middle shifts the values after it.
    /// </summary>
    Hatchback,
    Saloon,
    OffRoader,
    Sports,
    Ambulance,
    Police,
    Taxi,
    Pickup,
    Van,
    Coupe,
}

/// <summary>
/// A lower-body cross-section in ground coordinates (y = 0 on the ground, z = 0 midway between the axles):
/// sill height, belt crease height, top height, half width at the crease and how far the top edge is
/// drawn in.
/// </summary>
internal readonly record struct BodySection(float Z, float YBottom, float YBelt, float YTop, float HalfWidth, float TopInset)
{
    /// <summary>
    /// The sill is a fixed 4 cm narrower per side than the crease, so a half width of 0.88 gives
    /// 0.84 and the flanks lean in towards the ground.
    /// </summary>
    public float BottomHalfWidth => HalfWidth - 0.04f;

    /// <summary>
    /// For car 1's middle sections this is 0.88 - 0.07 = 0.81, the same as its cabin's
    /// HalfWidthBottom, so the cabin's foot meets the body's top edge.
    /// </summary>
    public float TopHalfWidth => HalfWidth - TopInset;

    /// <summary>
    /// Blends the shape between two sections. Beyond either end the shape stays that of the nearer
    /// section, but the result still carries the z asked for. Between car 1's sections at 0.55 and
    /// 1.25, z = 0.90 gives t = 0.5 and a top height of 0.905, halfway from 0.94 to 0.87.
    /// </summary>
    public static BodySection Lerp(BodySection a, BodySection b, float z)
    {
        // Two sections at the same z would divide by zero, so a's shape is taken instead. The
        // quotient also works when b lies behind a, as both differences change sign.
        float t = b.Z == a.Z ? 0f : Math.Clamp((z - a.Z) / (b.Z - a.Z), 0f, 1f);
        static float L(float x, float y, float t) => x + ((y - x) * t);
        return new BodySection(z, L(a.YBottom, b.YBottom, t), L(a.YBelt, b.YBelt, t), L(a.YTop, b.YTop, t), L(a.HalfWidth, b.HalfWidth, t), L(a.TopInset, b.TopInset, t));
    }
}

/// <summary>A window on a face of the cabin, in the face's own (s, t) from 0 to 1.</summary>
internal readonly record struct WindowPane(float S0, float S1, float T0, float T1);

/// <summary>
/// The greenhouse: a hull from the belt (bottom) to the roof (top). On the sides s runs from the rear to
/// the front; on the windscreen and the rear window s runs across and t up.
/// </summary>
internal sealed record CabinPlan(
    float ZBottomRear,
    float ZBottomFront,
    float ZTopRear,
    float ZTopFront,
    float YBottom,
    float YTop,
    float HalfWidthBottom,
    float HalfWidthTop,
    WindowPane[] SideWindows,
    WindowPane[] RearWindows);

/// <summary>
/// Generated equality compares the section and window arrays by reference, so two plans with the
/// same numbers in separate arrays are not equal.
/// </summary>
internal sealed record CarPlan(
    int Number,
    string Name,
    string StatsName,
    CarKind Kind,
    Color Paint,
    Color RimColor,
    float WheelBase,
    float WheelRadius,
    float TyreWidth,
    BodySection[] Sections,
    CabinPlan Cabin)
{
    /// <summary>
    /// The gap round the tyre is 4 cm, or 5 cm for the off-roader: 0.31 gives 0.35 for car 1, and
    /// 0.40 gives 0.45 for car 3.
    /// </summary>
    public float ArchRadius => WheelRadius + (Kind == CarKind.OffRoader ? 0.05f : 0.04f);

    /// <summary>
    /// Half the wheelbase ahead of z = 0. For the saloon shape, 2.8 gives 1.40, where one of its
    /// body sections stands.
    /// </summary>
    public float FrontAxle => WheelBase * 0.5f;

    public float RearAxle => -WheelBase * 0.5f;
}

/// <summary>The ten cars' proportions. Sections run from the tail to the nose.</summary>
internal static class CarPlans
{
    /// <summary>
    /// Rows stay in order of Number, so car n is at index n - 1. Within a row, section z rises, and
    /// sill, belt and top heights rise in that order. Each cabin's YBottom equals the YTop of body
    /// sections beneath it, so change them together. An empty window array, as on the ambulance's
    /// rear, means no panes there.
    /// </summary>
    public static readonly CarPlan[] All =
    [
        new(1, "Zefra", "Hatchback", CarKind.Hatchback, new Color(0.78f, 0.07f, 0.07f), new Color(0.8f, 0.8f, 0.82f), 2.5f, 0.31f, 0.2f,
            [S(-1.90f, .34f, .64f, .93f, .80f, .08f), S(-1.80f, .24f, .66f, .94f, .86f, .07f), S(-1.25f, .22f, .66f, .94f, .88f, .07f), S(0.55f, .22f, .64f, .94f, .88f, .07f),
             S(1.25f, .22f, .62f, .87f, .88f, .07f), S(1.85f, .22f, .58f, .78f, .86f, .08f), S(2.05f, .30f, .52f, .66f, .80f, .08f)],
            new(-1.84f, 0.55f, -1.68f, -0.28f, .94f, 1.48f, .81f, .70f,
                [new(0.08f, 0.44f, 0.12f, 0.88f), new(0.48f, 0.95f, 0.12f, 0.88f)], [new(0.08f, 0.92f, 0.3f, 0.9f)])),

        new(2, "Lumaris", "Saloon", CarKind.Saloon, new Color(0.55f, 0.63f, 0.76f), new Color(0.76f, 0.76f, 0.79f), 2.8f, 0.33f, 0.215f,
            Saloon(0.91f),
            SaloonCabin()),

        new(3, "Trekhorn", "OffRoader", CarKind.OffRoader, new Color(0.13f, 0.32f, 0.17f), new Color(0.26f, 0.26f, 0.28f), 2.75f, 0.40f, 0.28f,
            [S(-2.18f, .48f, .90f, 1.12f, .90f, .05f), S(-2.10f, .42f, .92f, 1.14f, .93f, .05f), S(0.65f, .42f, .92f, 1.14f, .93f, .05f),
             S(1.90f, .42f, .90f, 1.10f, .93f, .05f), S(2.05f, .44f, .86f, 1.06f, .91f, .06f), S(2.15f, .50f, .80f, .98f, .86f, .06f)],
            new(-2.08f, 0.65f, -2.02f, -0.05f, 1.14f, 1.86f, .88f, .82f,
                [new(0.03f, 0.3f, 0.1f, 0.88f), new(0.34f, 0.64f, 0.1f, 0.88f), new(0.68f, 0.96f, 0.1f, 0.88f)], [new(0.05f, 0.27f, 0.35f, 0.88f), new(0.73f, 0.95f, 0.35f, 0.88f)])),

        new(4, "Vortana", "Sports", CarKind.Sports, new Color(0.97f, 0.78f, 0.05f), new Color(0.1f, 0.1f, 0.11f), 2.65f, 0.34f, 0.28f,
            [S(-2.25f, .24f, .52f, .80f, .90f, .10f), S(-2.10f, .16f, .54f, .82f, .96f, .12f), S(-1.325f, .14f, .54f, .80f, .99f, .13f), S(-0.70f, .14f, .52f, .78f, .97f, .12f),
             S(0.50f, .14f, .50f, .78f, .96f, .12f), S(1.325f, .14f, .50f, .80f, .99f, .13f), S(2.05f, .14f, .42f, .58f, .97f, .12f), S(2.30f, .16f, .34f, .44f, .90f, .10f)],
            new(-1.60f, 0.50f, -0.95f, -0.30f, .78f, 1.16f, .85f, .64f,
                [new(0.06f, 0.95f, 0.12f, 0.86f)], [new(0.08f, 0.92f, 0.15f, 0.85f)])),

        new(5, "Medivo", "Ambulance", CarKind.Ambulance, new Color(0.95f, 0.95f, 0.95f), new Color(0.78f, 0.78f, 0.8f), 3.4f, 0.36f, 0.24f,
            [S(-2.95f, .38f, .72f, 1.10f, .96f, .04f), S(-2.90f, .32f, .74f, 1.12f, .98f, .04f), S(1.55f, .32f, .74f, 1.12f, .98f, .04f),
             S(2.50f, .32f, .70f, 1.02f, .97f, .06f), S(2.65f, .36f, .62f, .82f, .92f, .06f)],
            new(0.42f, 1.55f, 0.42f, 0.98f, 1.12f, 2.28f, .94f, .88f,
                [new(0.3f, 0.95f, 0.25f, 0.86f)], [])),

        new(6, "Patrolis", "Police", CarKind.Police, new Color(0.94f, 0.95f, 0.97f), new Color(0.2f, 0.2f, 0.22f), 2.8f, 0.33f, 0.225f,
            Saloon(0.92f),
            SaloonCabin()),

        new(7, "Fareline", "Taxi", CarKind.Taxi, new Color(0.98f, 0.74f, 0.06f), new Color(0.76f, 0.76f, 0.79f), 2.8f, 0.33f, 0.215f,
            Saloon(0.91f),
            SaloonCabin()),

        new(8, "Haulden", "Pickup", CarKind.Pickup, new Color(0.1f, 0.18f, 0.4f), new Color(0.78f, 0.78f, 0.8f), 3.2f, 0.38f, 0.26f,
            [S(-2.80f, .46f, .78f, 1.00f, .90f, .04f), S(-2.74f, .40f, .80f, 1.02f, .94f, .04f), S(0.85f, .40f, .80f, 1.02f, .94f, .04f),
             S(1.60f, .40f, .80f, 1.00f, .94f, .05f), S(2.35f, .42f, .76f, .94f, .93f, .06f), S(2.50f, .48f, .70f, .86f, .88f, .06f)],
            new(-0.55f, 0.85f, -0.50f, 0.15f, 1.02f, 1.84f, .90f, .84f,
                [new(0.05f, 0.46f, 0.12f, 0.88f), new(0.5f, 0.95f, 0.12f, 0.88f)], [new(0.15f, 0.85f, 0.35f, 0.85f)])),

        new(9, "Cargona", "Van", CarKind.Van, new Color(0.86f, 0.87f, 0.89f), new Color(0.3f, 0.3f, 0.32f), 3.0f, 0.34f, 0.23f,
            [S(-2.65f, .34f, .70f, 1.03f, .95f, .05f), S(-2.60f, .30f, .72f, 1.05f, .975f, .05f), S(1.50f, .30f, .72f, 1.05f, .975f, .05f),
             S(2.20f, .30f, .68f, .98f, .96f, .06f), S(2.35f, .36f, .62f, .80f, .90f, .06f)],
            new(-2.62f, 1.55f, -2.58f, 0.75f, 1.05f, 2.30f, .925f, .86f,
                [new(0.62f, 0.78f, 0.3f, 0.86f), new(0.82f, 0.97f, 0.22f, 0.86f)], [new(0.06f, 0.47f, 0.45f, 0.88f), new(0.53f, 0.94f, 0.45f, 0.88f)])),

        new(10, "Solenne", "Coupe", CarKind.Coupe, new Color(0.8f, 0.36f, 0.12f), new Color(0.3f, 0.3f, 0.33f), 2.6f, 0.33f, 0.225f,
            [S(-2.20f, .32f, .60f, .84f, .84f, .09f), S(-2.10f, .22f, .62f, .86f, .89f, .09f), S(-1.30f, .20f, .62f, .85f, .92f, .08f), S(0.45f, .20f, .60f, .85f, .92f, .08f),
             S(1.30f, .20f, .58f, .80f, .92f, .08f), S(2.05f, .20f, .52f, .72f, .91f, .09f), S(2.25f, .26f, .46f, .58f, .84f, .09f)],
            new(-1.65f, 0.45f, -0.85f, -0.20f, .85f, 1.32f, .84f, .70f,
                [new(0.1f, 0.95f, 0.12f, 0.86f)], [new(0.06f, 0.94f, 0.1f, 0.9f)])),
    ];

    /// <summary>
    /// All six arguments are floats, so a swapped pair still compiles; keep to the order z, sill,
    /// belt, top, half width, inset.
    /// </summary>
    private static BodySection S(float z, float yBottom, float yBelt, float yTop, float halfWidth, float inset) =>
        new(z, yBottom, yBelt, yTop, halfWidth, inset);

    /// <summary>
    /// Here hw is the half width at the widest sections, and the ends are drawn in from it: 0.91
    /// gives 0.82 at the tail and 0.84 at the nose. Each call returns a new array.
    /// </summary>
    private static BodySection[] Saloon(float hw) =>
    [
        S(-2.40f, .36f, .64f, .90f, hw - .09f, .08f), S(-2.25f, .26f, .66f, .93f, hw - .02f, .08f), S(-1.40f, .24f, .66f, .93f, hw, .07f),
        S(0.75f, .24f, .66f, .93f, hw, .07f), S(1.40f, .24f, .64f, .87f, hw, .07f), S(2.12f, .24f, .60f, .80f, hw - .01f, .08f),
        S(2.32f, .32f, .55f, .68f, hw - .07f, .08f),
    ];

    /// <summary>
    /// Takes no width: its foot of 0.84 is the body's top edge at hw 0.91 (0.91 - 0.07). At the
    /// police car's 0.92 that edge is 0.85, which leaves a 1 cm ledge on each side.
    /// </summary>
    private static CabinPlan SaloonCabin() =>
        new(-1.40f, 0.75f, -0.95f, -0.02f, .93f, 1.45f, .84f, .72f,
            [new(0.05f, 0.46f, 0.12f, 0.88f), new(0.5f, 0.95f, 0.12f, 0.88f)], [new(0.06f, 0.94f, 0.08f, 0.9f)]);
}
