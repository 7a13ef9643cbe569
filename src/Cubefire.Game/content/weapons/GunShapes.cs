/*
 * Describes each weapon model as data: a list of painted boxes, a muzzle point, pivots for the
 * moving groups, an accent colour and, for two-handed grips, a support point. The static shapes
 * are assembled from two small helpers, one for boxes and one for the pivot table, and
 * WeaponCatalogue attaches each shape to a design. A box stores only its finish; MaterialOf turns
 * that finish and the gun's accent into a cached material, taking the colour from ColorOf. Every
 * moving group used by a shape also has a pivot entry under the same name, and edits must keep the
 * two in step.
 */
using System.Collections.Concurrent;

namespace Cubefire.Game.Content.Weapons;

/// <summary>The finishes a gun's boxes are painted in.</summary>
public enum Paint
{
    Metal,
    Dark,
    Wood,
    Tan,
    Olive,
    Chrome,
    Grip,
    Lens,
    Blade,
    /// <summary>
    /// The one finish whose colour belongs to the gun: MaterialOf keeps a separate material for
    /// each accent colour, while the other finishes share one material across all guns.
    /// </summary>
    Accent,
}

/// <summary>
/// One box of a gun in the gun's own space (grip at the origin, barrel along +Z, up +Y). <see cref="Group"/> names
/// the joint it moves with: "Body" for the frame, or a moving part ("Mag", "Pump", "Bolt", "Round", "Grenade").
/// </summary>
public sealed record GunBox(string Group, Vector3 Center, Vector3 Size, Paint Paint);

/// <summary>A gun's boxes, where its muzzle is, and where the moving parts turn about.</summary>
public sealed record GunShape(string Name, IReadOnlyList<GunBox> Boxes, Vector3 Muzzle, IReadOnlyDictionary<string, Vector3> Pivots, Color Accent)
{
    /// <summary>
    /// The group a box gets when B is given none. No shape lists a pivot for it, so a lookup in
    /// Pivots must expect it to be missing.
    /// </summary>
    public const string Body = "Body";

    /// <summary>Where the supporting hand holds it (the fore-grip, or none for one hand).</summary>
    public Vector3? SupportHand { get; init; }

    /// <summary>The extent of the boxes along each axis, for icons and items.</summary>
    public (Vector3 Min, Vector3 Max) Extent()
    {
        // The bounds start inside out so that the first box replaces both. With no boxes they come
        // back that way, with Min above Max.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var box in Boxes)
        {
            // Size is a full edge length, so half of it lies on each side of the centre. Along Z
            // the knife runs from -0.0875 (centre -0.08, length 0.015) to 0.26 (centre 0.24,
            // length 0.04).
            min = Vector3.Min(min, box.Center - box.Size / 2f);
            max = Vector3.Max(max, box.Center + box.Size / 2f);
        }
        return (min, max);
    }
}

/// <summary>
/// The box guns of the catalogue. Materials are made once per process and shared, like the map's: they are never
/// changed after they are made.
/// </summary>
public static class GunShapes
{
    /// <summary>
    /// Keyed by finish and accent; the second half is black for every finish but Accent, so those
    /// do not multiply with the number of guns.
    /// </summary>
    private static readonly ConcurrentDictionary<(Paint, Color), Material> s_materials = new();

    private static readonly Color s_metal = new(0.46f, 0.48f, 0.52f);
    private static readonly Color s_dark = new(0.22f, 0.22f, 0.24f);
    private static readonly Color s_wood = new(0.55f, 0.32f, 0.15f);
    private static readonly Color s_tan = new(0.72f, 0.62f, 0.44f);
    private static readonly Color s_olive = new(0.4f, 0.46f, 0.25f);
    private static readonly Color s_chrome = new(0.78f, 0.8f, 0.84f);
    private static readonly Color s_grip = new(0.26f, 0.22f, 0.19f);
    private static readonly Color s_lens = new(0.35f, 0.75f, 1f);
    private static readonly Color s_blade = new(0.86f, 0.88f, 0.9f);

    /// <summary>
    /// The last arm serves Accent and any finish without an arm of its own. A new fixed finish
    /// needs an arm here: MaterialOf caches it under black, so otherwise the first gun to ask would
    /// set its colour for all the others.
    /// </summary>
    public static Color ColorOf(Paint paint, Color accent) => paint switch
    {
        Paint.Metal => s_metal,
        Paint.Dark => s_dark,
        Paint.Wood => s_wood,
        Paint.Tan => s_tan,
        Paint.Olive => s_olive,
        Paint.Chrome => s_chrome,
        Paint.Grip => s_grip,
        Paint.Lens => s_lens,
        Paint.Blade => s_blade,
        _ => accent,
    };

    /// <summary>
    /// Returns the shared instance for a finish, so changing the result would repaint every gun
    /// that uses it. Threads that ask for a missing key together may each run the factory, but one
    /// material is stored and all of them receive it.
    /// </summary>
    public static Material MaterialOf(Paint paint, Color accent) =>
        s_materials.GetOrAdd((paint, paint == Paint.Accent ? accent : Color.black), key =>
        {
            // Wood has its own grain and the lens is left plain; all other finishes, cloth-like
            // tan and the grip included, take the metal texture and differ by colour alone.
            var texture = paint is Paint.Wood ? ProceduralTextures.Wood(31) : paint is Paint.Lens ? null : ProceduralTextures.Metal(32);
            // The name carries the finish only, so every accent material is called "gun-accent"
            // whatever its colour; tell them apart by the cache key.
            var material = new Material(ColorOf(key.Item1, accent), texture, "gun-" + key.Item1.ToString().ToLowerInvariant());
            if (paint == Paint.Lens)
                material.emission = s_lens * 0.5f;
            return material;
        });

    /// <summary>
    /// Takes the centre first and then the full size, both in the gun's own space.
    /// </summary>
    private static GunBox B(float x, float y, float z, float sx, float sy, float sz, Paint paint, string group = GunShape.Body) =>
        new(group, new Vector3(x, y, z), new Vector3(sx, sy, sz), paint);

    /// <summary>
    /// Group names match by exact case, as "Mag" does in B's last argument. Listing a group twice
    /// throws while the static shapes are being initialised, which makes the whole class unusable.
    /// </summary>
    private static IReadOnlyDictionary<string, Vector3> Pivots(params (string Group, Vector3 At)[] pivots) =>
        pivots.ToDictionary(p => p.Group, p => p.At, StringComparer.Ordinal);

    /// <summary>
    /// Has no moving group, hence the empty pivot table, and no support hand. The muzzle point lies
    /// within the tip box, which spans 0.22 to 0.26 along Z.
    /// </summary>
    public static readonly GunShape Knife = new("Knife",
    [
        B(0, 0, -0.02f, 0.03f, 0.035f, 0.11f, Paint.Grip),
        B(0, 0, -0.08f, 0.034f, 0.04f, 0.015f, Paint.Metal),
        B(0, 0, 0.04f, 0.03f, 0.06f, 0.014f, Paint.Metal),
        B(0, 0.004f, 0.135f, 0.008f, 0.032f, 0.18f, Paint.Blade),
        B(0, 0.012f, 0.24f, 0.008f, 0.016f, 0.04f, Paint.Blade),
        B(0, 0.018f, 0.1f, 0.009f, 0.006f, 0.1f, Paint.Metal),
    ], new Vector3(0, 0, 0.24f), Pivots(), new Color(0.5f, 0.5f, 0.5f));

    /// <summary>
    /// The muzzle sits just ahead of the foremost box: the slide ends at 0.05 + 0.2 / 2 = 0.15 and
    /// the muzzle is at 0.16. Move both together when the length changes.
    /// </summary>
    public static readonly GunShape Pistol = new("Pistol",
    [
        B(0, 0.05f, 0.05f, 0.034f, 0.042f, 0.2f, Paint.Dark),
        B(0, 0.02f, 0.04f, 0.032f, 0.028f, 0.17f, Paint.Metal),
        B(0, -0.045f, -0.02f, 0.032f, 0.1f, 0.05f, Paint.Grip),
        B(0, -0.005f, 0.045f, 0.01f, 0.022f, 0.045f, Paint.Dark),
        B(0, 0.075f, 0.14f, 0.008f, 0.01f, 0.01f, Paint.Accent),
        B(0, 0.075f, -0.035f, 0.02f, 0.01f, 0.012f, Paint.Dark),
        B(0, -0.1f, -0.02f, 0.03f, 0.014f, 0.048f, Paint.Dark, "Mag"),
    ], new Vector3(0, 0.05f, 0.16f), Pivots(("Mag", new Vector3(0, -0.09f, -0.02f))), new Color(0.95f, 0.75f, 0.2f))
    {
        SupportHand = new Vector3(-0.03f, -0.05f, 0.0f),
    };

    /// <summary>
    /// The "Mag" group here is the cylinder. Its pivot equals the box centre, so it turns in place,
    /// and at 0.05 wide it stands out 0.008 on each side of the 0.034 frame.
    /// </summary>
    public static readonly GunShape Magnum = new("Magnum",
    [
        B(0, 0.05f, 0.17f, 0.03f, 0.036f, 0.2f, Paint.Chrome),
        B(0, 0.072f, 0.17f, 0.012f, 0.01f, 0.2f, Paint.Chrome),
        B(0, 0.04f, 0.015f, 0.034f, 0.06f, 0.09f, Paint.Chrome),
        B(0, -0.045f, -0.035f, 0.034f, 0.1f, 0.05f, Paint.Wood),
        B(0, 0.078f, -0.03f, 0.01f, 0.02f, 0.02f, Paint.Dark),
        B(0, 0.0f, 0.03f, 0.01f, 0.025f, 0.035f, Paint.Chrome),
        B(0, 0.08f, 0.26f, 0.008f, 0.014f, 0.012f, Paint.Accent),
        B(0, 0.04f, 0.045f, 0.05f, 0.05f, 0.055f, Paint.Metal, "Mag"),
    ], new Vector3(0, 0.05f, 0.28f), Pivots(("Mag", new Vector3(0, 0.04f, 0.045f))), new Color(0.85f, 0.2f, 0.15f))
    {
        SupportHand = new Vector3(-0.03f, -0.05f, 0.0f),
    };

    /// <summary>
    /// Two boxes form the curved magazine: the lower one is set 0.035 further forward and overlaps
    /// the upper by 0.015 in height. Both carry "Mag", so they move as one about the pivot just
    /// above them.
    /// </summary>
    public static readonly GunShape Rifle = new("AK",
    [
        B(0, 0.03f, 0.08f, 0.06f, 0.085f, 0.4f, Paint.Metal),
        B(0, 0.052f, 0.46f, 0.024f, 0.024f, 0.36f, Paint.Dark),
        B(0, 0.052f, 0.65f, 0.034f, 0.034f, 0.05f, Paint.Dark),
        B(0, 0.085f, 0.58f, 0.012f, 0.04f, 0.02f, Paint.Dark),
        B(0, 0.028f, 0.35f, 0.066f, 0.058f, 0.2f, Paint.Wood),
        B(0, 0.078f, 0.33f, 0.03f, 0.026f, 0.2f, Paint.Metal),
        B(0, 0.085f, 0.12f, 0.03f, 0.016f, 0.04f, Paint.Dark),
        B(0, 0.005f, -0.21f, 0.05f, 0.075f, 0.26f, Paint.Wood),
        B(0, -0.015f, -0.345f, 0.054f, 0.11f, 0.03f, Paint.Dark),
        B(0, -0.06f, -0.02f, 0.038f, 0.1f, 0.045f, Paint.Dark),
        B(0, -0.09f, 0.13f, 0.038f, 0.12f, 0.07f, Paint.Accent, "Mag"),
        B(0, -0.17f, 0.165f, 0.038f, 0.07f, 0.065f, Paint.Accent, "Mag"),
    ], new Vector3(0, 0.052f, 0.68f), Pivots(("Mag", new Vector3(0, -0.02f, 0.13f))), new Color(0.62f, 0.36f, 0.18f))
    {
        SupportHand = new Vector3(0, -0.01f, 0.34f),
    };

    public static readonly GunShape Smg = new("SMG",
    [
        B(0, 0.03f, 0.06f, 0.05f, 0.07f, 0.26f, Paint.Dark),
        B(0, 0.036f, 0.24f, 0.026f, 0.026f, 0.12f, Paint.Metal),
        B(0, 0.036f, 0.285f, 0.034f, 0.034f, 0.03f, Paint.Dark),
        B(0, 0.075f, 0.03f, 0.02f, 0.012f, 0.14f, Paint.Metal),
        B(0, 0.025f, 0.16f, 0.054f, 0.05f, 0.08f, Paint.Accent),
        B(0, 0.02f, -0.13f, 0.04f, 0.018f, 0.16f, Paint.Metal),
        B(0, -0.02f, -0.205f, 0.045f, 0.06f, 0.015f, Paint.Metal),
        B(0, -0.05f, -0.02f, 0.034f, 0.09f, 0.04f, Paint.Grip),
        B(0, -0.1f, 0.1f, 0.03f, 0.15f, 0.034f, Paint.Dark, "Mag"),
    ], new Vector3(0, 0.036f, 0.3f), Pivots(("Mag", new Vector3(0, -0.02f, 0.1f))), new Color(0.3f, 0.45f, 0.6f))
    {
        // This point lies inside the magazine box, so the supporting hand holds the magazine
        // itself; moving that box means moving this too.
        SupportHand = new Vector3(0, -0.08f, 0.1f),
    };

    /// <summary>
    /// "Bolt" is a flat plate on top of the receiver. Its pivot is at Z -0.08, the plate's rear
    /// edge (0 - 0.16 / 2), so a turn about X swings the front end. The thin olive strip at X 0.052
    /// is in "Mag" so that it stays on the side of the ammunition box.
    /// </summary>
    public static readonly GunShape MachineGun = new("LMG",
    [
        B(0, 0.04f, 0.05f, 0.08f, 0.11f, 0.42f, Paint.Olive),
        B(0, 0.055f, 0.5f, 0.034f, 0.034f, 0.5f, Paint.Dark),
        B(0, 0.055f, 0.4f, 0.05f, 0.05f, 0.25f, Paint.Metal),
        B(0, 0.055f, 0.77f, 0.045f, 0.045f, 0.05f, Paint.Dark),
        B(0, 0.12f, 0.14f, 0.02f, 0.03f, 0.14f, Paint.Dark),
        B(0, 0.01f, 0.58f, 0.02f, 0.02f, 0.24f, Paint.Dark),
        B(0, 0.105f, 0.68f, 0.012f, 0.04f, 0.016f, Paint.Dark),
        B(0, 0.01f, -0.26f, 0.06f, 0.1f, 0.3f, Paint.Dark),
        B(0, -0.065f, -0.03f, 0.04f, 0.1f, 0.045f, Paint.Grip),
        B(0, 0.108f, 0.0f, 0.07f, 0.012f, 0.16f, Paint.Metal, "Bolt"),
        B(0, -0.09f, 0.12f, 0.1f, 0.12f, 0.14f, Paint.Accent, "Mag"),
        B(0.052f, -0.06f, 0.12f, 0.008f, 0.04f, 0.12f, Paint.Olive, "Mag"),
    ], new Vector3(0, 0.055f, 0.8f), Pivots(("Mag", new Vector3(0, -0.03f, 0.12f)), ("Bolt", new Vector3(0, 0.108f, -0.08f))),
        new Color(0.36f, 0.4f, 0.24f))
    {
        SupportHand = new Vector3(0, -0.0f, 0.36f),
    };

    /// <summary>
    /// The "Round" box lies wholly inside the receiver at rest and shows only once it is moved.
    /// There is no "Mag" group; the pump and the round are the moving parts.
    /// </summary>
    public static readonly GunShape Shotgun = new("Shotgun",
    [
        B(0, 0.03f, 0.05f, 0.055f, 0.07f, 0.22f, Paint.Metal),
        B(0, 0.066f, 0.42f, 0.034f, 0.034f, 0.6f, Paint.Dark),
        B(0, 0.03f, 0.38f, 0.03f, 0.03f, 0.5f, Paint.Dark),
        B(0, 0.09f, 0.7f, 0.01f, 0.014f, 0.012f, Paint.Accent),
        B(0, 0.0f, -0.21f, 0.05f, 0.085f, 0.3f, Paint.Wood),
        B(0, -0.025f, -0.37f, 0.054f, 0.12f, 0.03f, Paint.Dark),
        B(0, -0.05f, -0.03f, 0.036f, 0.09f, 0.045f, Paint.Wood),
        B(0, 0.028f, 0.33f, 0.054f, 0.055f, 0.15f, Paint.Wood, "Pump"),
        B(0, 0.03f, 0.1f, 0.02f, 0.02f, 0.05f, Paint.Accent, "Round"),
    ], new Vector3(0, 0.066f, 0.73f), Pivots(("Pump", new Vector3(0, 0.028f, 0.33f)), ("Round", new Vector3(0, 0.03f, 0.1f))),
        new Color(0.85f, 0.15f, 0.12f))
    {
        SupportHand = new Vector3(0, -0.0f, 0.33f),
    };

    /// <summary>
    /// The lens is a 0.004 thick plate whose back, at 0.245, meets the front of the scope's bell
    /// (0.22 + 0.025). The bolt's handle and knob share one group and turn about the handle's
    /// centre, and the round starts hidden in the receiver.
    /// </summary>
    public static readonly GunShape Sniper = new("Sniper",
    [
        B(0, 0.03f, 0.05f, 0.055f, 0.07f, 0.3f, Paint.Olive),
        B(0, 0.046f, 0.55f, 0.028f, 0.028f, 0.62f, Paint.Dark),
        B(0, 0.046f, 0.87f, 0.04f, 0.04f, 0.06f, Paint.Dark),
        B(0, 0.118f, 0.06f, 0.05f, 0.05f, 0.3f, Paint.Dark),
        B(0, 0.118f, 0.22f, 0.062f, 0.062f, 0.05f, Paint.Dark),
        B(0, 0.118f, -0.1f, 0.056f, 0.056f, 0.04f, Paint.Dark),
        B(0, 0.118f, 0.247f, 0.05f, 0.05f, 0.004f, Paint.Lens),
        B(0, 0.08f, 0.0f, 0.02f, 0.03f, 0.02f, Paint.Metal),
        B(0, 0.08f, 0.12f, 0.02f, 0.03f, 0.02f, Paint.Metal),
        B(0, 0.0f, -0.26f, 0.05f, 0.1f, 0.32f, Paint.Tan),
        B(0, 0.062f, -0.2f, 0.04f, 0.03f, 0.14f, Paint.Tan),
        B(0, -0.06f, -0.03f, 0.036f, 0.09f, 0.045f, Paint.Grip),
        B(0, 0.02f, 0.3f, 0.05f, 0.05f, 0.2f, Paint.Olive),
        B(0.04f, 0.045f, -0.04f, 0.04f, 0.015f, 0.015f, Paint.Chrome, "Bolt"),
        B(0.06f, 0.045f, -0.04f, 0.018f, 0.018f, 0.018f, Paint.Chrome, "Bolt"),
        B(0, -0.05f, 0.07f, 0.034f, 0.06f, 0.08f, Paint.Dark, "Mag"),
        B(0.0f, 0.02f, 0.12f, 0.012f, 0.012f, 0.05f, Paint.Accent, "Round"),
    ], new Vector3(0, 0.046f, 0.9f), Pivots(("Bolt", new Vector3(0.04f, 0.045f, -0.04f)), ("Mag", new Vector3(0, -0.02f, 0.07f)),
        ("Round", new Vector3(0, 0.02f, 0.12f))), new Color(0.9f, 0.72f, 0.25f))
    {
        SupportHand = new Vector3(0, -0.005f, 0.3f),
    };

    /// <summary>
    /// The lens plate starts at Z 0.121, a hair beyond the sight housing's front at 0.12, so it is
    /// not buried in the housing.
    /// </summary>
    public static readonly GunShape Marksman = new("DMR",
    [
        B(0, 0.03f, 0.05f, 0.055f, 0.08f, 0.32f, Paint.Tan),
        B(0, 0.046f, 0.42f, 0.028f, 0.028f, 0.42f, Paint.Dark),
        B(0, 0.046f, 0.64f, 0.038f, 0.038f, 0.05f, Paint.Dark),
        B(0, 0.1f, 0.08f, 0.04f, 0.04f, 0.08f, Paint.Dark),
        B(0, 0.1f, 0.123f, 0.03f, 0.03f, 0.004f, Paint.Lens),
        B(0, 0.076f, 0.08f, 0.05f, 0.012f, 0.1f, Paint.Metal),
        B(0, 0.03f, 0.29f, 0.06f, 0.06f, 0.18f, Paint.Dark),
        B(0, 0.005f, -0.22f, 0.05f, 0.09f, 0.26f, Paint.Dark),
        B(0, -0.06f, -0.03f, 0.036f, 0.09f, 0.045f, Paint.Grip),
        B(0, -0.085f, 0.13f, 0.036f, 0.11f, 0.055f, Paint.Accent, "Mag"),
    ], new Vector3(0, 0.046f, 0.67f), Pivots(("Mag", new Vector3(0, -0.02f, 0.13f))), new Color(0.25f, 0.28f, 0.3f))
    {
        SupportHand = new Vector3(0, -0.0f, 0.29f),
    };

    /// <summary>
    /// The round is the only moving group. It spans Z -0.04 to 0.04 while the tube begins at -0.02,
    /// so its rear end protrudes from the breech.
    /// </summary>
    public static readonly GunShape Launcher = new("Launcher",
    [
        B(0, 0.055f, 0.2f, 0.09f, 0.09f, 0.44f, Paint.Olive),
        B(0, 0.055f, 0.423f, 0.06f, 0.06f, 0.004f, Paint.Dark),
        B(0, 0.055f, 0.41f, 0.1f, 0.1f, 0.03f, Paint.Dark),
        B(0, 0.03f, -0.03f, 0.06f, 0.08f, 0.14f, Paint.Dark),
        B(0, 0.0f, -0.2f, 0.05f, 0.08f, 0.22f, Paint.Dark),
        B(0, -0.055f, -0.02f, 0.036f, 0.09f, 0.045f, Paint.Grip),
        B(0, -0.04f, 0.24f, 0.03f, 0.08f, 0.035f, Paint.Grip),
        B(0, 0.12f, 0.1f, 0.03f, 0.04f, 0.03f, Paint.Accent),
        B(0, 0.055f, -0.0f, 0.06f, 0.06f, 0.08f, Paint.Accent, "Round"),
    ], new Vector3(0, 0.055f, 0.44f), Pivots(("Round", new Vector3(0, 0.055f, 0f))), new Color(0.9f, 0.6f, 0.15f))
    {
        SupportHand = new Vector3(0, -0.07f, 0.24f),
    };

    /// <summary>
    /// Every box is in "Grenade" and none in Body, so the whole model moves with that joint. The
    /// pivot is the origin, where the hand grips, rather than the middle of the shell at (0, 0.02,
    /// 0.02).
    /// </summary>
    public static readonly GunShape Grenade = new("Grenades",
    [
        B(0, 0.02f, 0.02f, 0.075f, 0.095f, 0.075f, Paint.Olive, "Grenade"),
        B(0, 0.02f, 0.02f, 0.08f, 0.02f, 0.08f, Paint.Dark, "Grenade"),
        B(0, 0.08f, 0.02f, 0.032f, 0.03f, 0.032f, Paint.Metal, "Grenade"),
        B(0.028f, 0.055f, 0.02f, 0.012f, 0.06f, 0.022f, Paint.Metal, "Grenade"),
        B(-0.03f, 0.09f, 0.02f, 0.008f, 0.028f, 0.028f, Paint.Chrome, "Grenade"),
    ], new Vector3(0, 0.02f, 0.1f), Pivots(("Grenade", Vector3.Zero)), new Color(0.33f, 0.38f, 0.2f));
}
