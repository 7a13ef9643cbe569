/*
 * Describes the soldiers of both teams as tables of coloured boxes and turns them into templates
 * for the match and for the shop's stand. Register stores factories only; when one runs,
 * BuildPlayer or BuildModel makes the body, Mark adds title and icon, and Dress hangs the head,
 * body and leg parts on their joints through Holder and Build. Leg parts with their own cloth also
 * get a LegWear, which swaps the leg materials as the part is switched on and off. Paths, costume
 * names and registered folders are all formed from the same team number, 1 or 2, and must stay in
 * step.
 */
using Cubefire.Game.Content.Characters;

namespace Cubefire.Game.Shop;

/// <summary>One box of a costume part, in its joint's space.</summary>
public sealed record PartBox(Vector3 At, Vector3 Size, Color Colour, Texture2D? Texture = null);

/// <summary>A costume part: its boxes, and for leg wear the cloth the legs take while it is worn.</summary>
public sealed record PartDesign(string Name, PartBox[] Boxes, Color? Trousers = null, Texture2D? TrouserTexture = null);

/// <summary>A team character: template name, what the screens call it, its colours and its three kinds of part.</summary>
public sealed record CharacterLook(string Name, string Title, BoxPalette Palette, PartDesign[] Heads, PartDesign[] Bodies, PartDesign[] Legs);

/// <summary>
/// The team characters, dressed: "Characters/Team1/" and "Characters/Team2/" + name are the soldiers the match
/// spawns, each with its costume parts, and "ShopModels/..." the same soldiers for the shop's stand. The
/// "Example" template of each folder shows how one is made and is never listed.
/// </summary>
public static class ShopCharacters
{
    /// <summary>
    /// Register and ModelPath both add "/Team" and the team number to this, so a change to the
    /// pattern has to be made in both.
    /// </summary>
    public const string ModelFolder = "ShopModels";

    /// <summary>
    /// Two prices stand against the three parts of each kind in the team tables, whose first part
    /// is worn from the start. Dress hands this same array to each costume, so treat it as
    /// read-only.
    /// </summary>
    public static readonly int[] HeadPrices = [100, 150];
    public static readonly int[] BodyPrices = [150, 200];
    public static readonly int[] LegPrices = [100, 150];

    /// <summary>
    /// Static fields are set from top to bottom. These colours and the camouflage below must stay
    /// above Team1, Team2 and s_example, whose part methods read them while the tables are being
    /// filled; moved below, they would still be unset at that point.
    /// </summary>
    private static readonly Color s_skinLight = new(0.93f, 0.76f, 0.6f);
    private static readonly Color s_skinTan = new(0.76f, 0.58f, 0.42f);
    private static readonly Color s_skinDark = new(0.5f, 0.36f, 0.26f);
    private static readonly Color s_black = new(0.1f, 0.1f, 0.11f);
    private static readonly Color s_olive = new(0.33f, 0.37f, 0.2f);
    private static readonly Color s_khaki = new(0.62f, 0.55f, 0.38f);
    private static readonly Color s_brown = new(0.32f, 0.22f, 0.14f);
    private static readonly Color s_grey = new(0.4f, 0.42f, 0.45f);
    private static readonly Color s_lens = new(0.95f, 0.6f, 0.1f);

    /// <summary>
    /// One texture is made per pattern and then shared: three characters wear the urban one. The
    /// tables read Value as they are filled, so the drawing happens during the class's static
    /// set-up, and the colours above must already be set by then.
    /// </summary>
    private static readonly Lazy<Texture2D> s_woodland = new(() => ProceduralTextures.Camouflage([s_olive, new Color(0.22f, 0.25f, 0.14f), s_brown, new Color(0.12f, 0.12f, 0.1f)], 61));
    private static readonly Lazy<Texture2D> s_desert = new(() => ProceduralTextures.Camouflage([s_khaki, new Color(0.78f, 0.68f, 0.48f), new Color(0.5f, 0.4f, 0.28f)], 62));
    private static readonly Lazy<Texture2D> s_urban = new(() => ProceduralTextures.Camouflage([s_grey, new Color(0.22f, 0.23f, 0.25f), new Color(0.68f, 0.7f, 0.72f)], 63));
    private static readonly Lazy<Texture2D> s_crimson = new(() => ProceduralTextures.Camouflage([new Color(0.45f, 0.08f, 0.07f), new Color(0.2f, 0.05f, 0.05f), new Color(0.3f, 0.28f, 0.28f)], 64));

    // ---- heads: on the head joint, whose box is 0.36 wide with its top at 0.38 ----

    private static PartDesign Helmet(string name, Color shell, bool goggles = false) => new(name,
    [
        new(new Vector3(0, 0.42f, 0), new Vector3(0.42f, 0.12f, 0.42f), shell, ProceduralTextures.Speckle(24, 0.15f)),
        new(new Vector3(0, 0.35f, 0), new Vector3(0.45f, 0.04f, 0.45f), shell * 0.8f),
        .. goggles ? new PartBox[] { new(new Vector3(0, 0.25f, 0.19f), new Vector3(0.34f, 0.08f, 0.03f), s_lens), new(new Vector3(0, 0.25f, 0), new Vector3(0.38f, 0.04f, 0.37f), s_black) } : [],
    ]);

    /// <summary>
    /// The crown spans 0.37 to 0.45, sinking 0.01 into the head's top at 0.38 so that no gap shows.
    /// The peak starts at z 0.17, under the crown's front edge at 0.19, and reaches out to 0.31.
    /// </summary>
    private static PartDesign Cap(string name, Color cloth) => new(name,
    [
        new(new Vector3(0, 0.41f, 0), new Vector3(0.38f, 0.08f, 0.38f), cloth),
        new(new Vector3(0, 0.38f, 0.24f), new Vector3(0.32f, 0.03f, 0.14f), cloth * 0.75f),
    ]);

    /// <summary>
    /// The crown is shifted 0.04 to one side for a slanted look. Its front edge lies at z 0.185, so
    /// the badge, which ends at 0.19, stands out by only 0.005.
    /// </summary>
    private static PartDesign Beret(string name, Color cloth) => new(name,
    [
        new(new Vector3(0.04f, 0.41f, -0.01f), new Vector3(0.4f, 0.07f, 0.39f), cloth),
        new(new Vector3(-0.1f, 0.38f, 0.18f), new Vector3(0.06f, 0.06f, 0.02f), new Color(0.95f, 0.8f, 0.2f)),
    ]);

    /// <summary>
    /// Three layers, each a little further forward so that their faces do not coincide and flicker:
    /// the cloth ends at z 0.19, the strip of skin at 0.197 and the eyes at 0.203. Keep that order
    /// when changing a depth.
    /// </summary>
    private static PartDesign Balaclava(string name, Color cloth, Color skin) => new(name,
    [
        new(new Vector3(0, 0.2f, 0), new Vector3(0.38f, 0.39f, 0.38f), cloth, ProceduralTextures.Speckle(25, 0.1f)),
        new(new Vector3(0, 0.22f, 0.192f), new Vector3(0.28f, 0.08f, 0.01f), skin),
        new(new Vector3(0, 0.22f, 0.198f), new Vector3(0.22f, 0.04f, 0.01f), s_black),
    ]);

    /// <summary>
    /// The filter starts at z 0.195, just inside the mask's front at 0.205, so the two look joined.
    /// The last box is the strap, 0.38 wide to show around the 0.36 head.
    /// </summary>
    private static PartDesign GasMask(string name, Color rubber) => new(name,
    [
        new(new Vector3(0, 0.1f, 0.17f), new Vector3(0.3f, 0.17f, 0.07f), rubber),
        new(new Vector3(0, 0.07f, 0.23f), new Vector3(0.11f, 0.11f, 0.07f), s_grey),
        new(new Vector3(0, 0.24f, 0.185f), new Vector3(0.3f, 0.08f, 0.02f), new Color(0.4f, 0.7f, 0.8f)),
        new(new Vector3(0, 0.24f, 0), new Vector3(0.38f, 0.04f, 0.37f), rubber),
    ]);

    /// <summary>
    /// The ear pieces run from 0.17 to 0.23 on each side, so they sink 0.01 into the head, whose
    /// side is at 0.18.
    /// </summary>
    private static PartDesign Headset(string name, Color band) => new(name,
    [
        new(new Vector3(0, 0.395f, 0), new Vector3(0.4f, 0.04f, 0.08f), band),
        new(new Vector3(-0.2f, 0.22f, 0), new Vector3(0.06f, 0.14f, 0.12f), band),
        new(new Vector3(0.2f, 0.22f, 0), new Vector3(0.06f, 0.14f, 0.12f), band),
        new(new Vector3(0.12f, 0.1f, 0.14f), new Vector3(0.03f, 0.03f, 0.14f), s_black),
    ]);

    // ---- bodies: on the torso joint, whose box is 0.52 x 0.56 x 0.3 centred 0.28 up ----

    private static PartDesign Badge(string name, Color team) => new(name,
    [
        new(new Vector3(0.13f, 0.42f, 0.155f), new Vector3(0.1f, 0.08f, 0.01f), team),
        new(new Vector3(-0.13f, 0.4f, 0.155f), new Vector3(0.12f, 0.1f, 0.01f), s_black * 1.6f),
    ]);

    /// <summary>
    /// Larger than the torso by 0.02 at each side and 0.025 at front and back, so the shirt is
    /// covered without coinciding faces. The pouches start at z 0.165, behind the vest's front at
    /// 0.175, and so look attached. Without a texture the vest gets a speckle.
    /// </summary>
    private static PartDesign Vest(string name, Color vest, Texture2D? texture = null) => new(name,
    [
        new(new Vector3(0, 0.3f, 0), new Vector3(0.56f, 0.42f, 0.35f), vest, texture ?? ProceduralTextures.Speckle(26, 0.12f)),
        new(new Vector3(-0.14f, 0.16f, 0.19f), new Vector3(0.12f, 0.12f, 0.05f), vest * 0.8f),
        new(new Vector3(0, 0.16f, 0.19f), new Vector3(0.12f, 0.12f, 0.05f), vest * 0.8f),
        new(new Vector3(0.14f, 0.16f, 0.19f), new Vector3(0.12f, 0.12f, 0.05f), vest * 0.8f),
    ]);

    private static PartDesign Armour(string name, Color plate) => new(name,
    [
        new(new Vector3(0, 0.3f, 0), new Vector3(0.6f, 0.5f, 0.38f), plate, ProceduralTextures.Metal(27)),
        new(new Vector3(-0.34f, 0.53f, 0), new Vector3(0.24f, 0.1f, 0.26f), plate * 0.85f),
        new(new Vector3(0.34f, 0.53f, 0), new Vector3(0.24f, 0.1f, 0.26f), plate * 0.85f),
        new(new Vector3(0, 0.58f, 0.08f), new Vector3(0.34f, 0.08f, 0.2f), plate * 0.7f),
    ]);

    /// <summary>
    /// The front strap comes first, so it becomes the part's own box and the others are placed from
    /// it: the back strap ends up at z -0.32 from the part, which is -0.16 on the joint.
    /// </summary>
    private static PartDesign Bandolier(string name, Color strap) => new(name,
    [
        new(new Vector3(0, 0.3f, 0.16f), new Vector3(0.1f, 0.62f, 0.03f), strap) ,
        new(new Vector3(0, 0.3f, -0.16f), new Vector3(0.1f, 0.62f, 0.03f), strap),
        new(new Vector3(0, 0.18f, -0.2f), new Vector3(0.34f, 0.3f, 0.12f), strap * 0.8f),
    ]);

    // ---- legs: on the hips joint; leg wear recolours the trousers while worn ----

    private static PartDesign Belt(string name, Color leather) => new(name,
    [
        new(new Vector3(0, 0.12f, 0), new Vector3(0.53f, 0.06f, 0.31f), leather),
        new(new Vector3(0, 0.12f, 0.16f), new Vector3(0.07f, 0.05f, 0.01f), new Color(0.8f, 0.75f, 0.5f)),
    ]);

    /// <summary>
    /// Passing a trouser colour is what makes Holder add a LegWear; Belt passes none and leaves the
    /// uniform as it is. The tables give white as the tint, which leaves the colour at plain white
    /// beside the camouflage texture.
    /// </summary>
    private static PartDesign Fatigues(string name, Texture2D camo, Color tint) => new(name,
    [
        new(new Vector3(0, 0.12f, 0), new Vector3(0.53f, 0.06f, 0.31f), s_black),
        new(new Vector3(0.3f, -0.08f, 0.02f), new Vector3(0.08f, 0.2f, 0.16f), s_brown),
    ], Color.white * tint, camo);

    /// <summary>
    /// The cloth goes in as trouser colour without a texture, so the legs turn one plain colour;
    /// the side pockets use a darker shade of it to stand out.
    /// </summary>
    private static PartDesign Cargo(string name, Color cloth) => new(name,
    [
        new(new Vector3(0, 0.12f, 0), new Vector3(0.53f, 0.06f, 0.31f), s_brown),
        new(new Vector3(-0.27f, -0.1f, 0.04f), new Vector3(0.06f, 0.14f, 0.14f), cloth * 0.8f),
        new(new Vector3(0.27f, -0.1f, 0.04f), new Vector3(0.06f, 0.14f, 0.14f), cloth * 0.8f),
    ], cloth);

    /// <summary>
    /// All four arguments have the same type, so a swapped pair would still compile; the order is
    /// skin, shirt, trousers, boots.
    /// </summary>
    private static BoxPalette Colours(Color skin, Color shirt, Color trousers, Color boots) => new(skin, shirt, trousers, boots);

    /// <summary>
    /// The order within each list matters: Holder starts with the first part worn, and Portrait
    /// takes the hat and vest colours from the first head and body. Each leg list opens with a
    /// Belt, so a newly built soldier shows the trousers of its palette.
    /// </summary>
    public static readonly IReadOnlyList<CharacterLook> Team1 =
    [
        new("Player1", "Rifleman", Colours(s_skinLight, new Color(0.86f, 0.74f, 0.12f), new Color(0.3f, 0.28f, 0.2f), new Color(0.15f, 0.12f, 0.1f)),
            [Helmet("Combat helmet", s_olive), Cap("Field cap", new Color(0.55f, 0.5f, 0.1f)), Balaclava("Balaclava", s_black, s_skinLight)],
            [Badge("Field shirt", new Color(0.95f, 0.85f, 0.2f)), Vest("Plate carrier", s_olive), Armour("Heavy armour", s_grey)],
            [Belt("Service belt", s_brown), Fatigues("Woodland trousers", s_woodland.Value, Color.white), Cargo("Black cargo", s_black)]),
        new("Player2", "Grenadier", Colours(s_skinDark, new Color(0.95f, 0.85f, 0.2f), new Color(0.22f, 0.22f, 0.25f), s_black),
            [Beret("Gold beret", new Color(0.7f, 0.55f, 0.08f)), Helmet("Goggle helmet", new Color(0.45f, 0.42f, 0.2f), goggles: true), GasMask("Gas mask", new Color(0.16f, 0.17f, 0.15f))],
            [Bandolier("Grenade sling", s_brown), Vest("Desert vest", s_khaki, s_desert.Value), Armour("Bomb plate", new Color(0.36f, 0.4f, 0.28f))],
            [Belt("Web belt", s_olive), Cargo("Sand cargo", s_khaki), Fatigues("Urban trousers", s_urban.Value, Color.white)]),
        new("Player3", "Scout", Colours(s_skinTan, new Color(0.78f, 0.62f, 0.12f), s_khaki, s_brown),
            [Cap("Scout cap", s_khaki), Headset("Radio headset", s_black), Balaclava("Ghillie hood", s_olive, s_skinTan)],
            [Badge("Scout shirt", s_olive), Bandolier("Radio pack", s_olive), Vest("Woodland vest", s_olive, s_woodland.Value)],
            [Belt("Canvas belt", s_khaki), Fatigues("Desert trousers", s_desert.Value, Color.white), Cargo("Olive cargo", s_olive)]),
    ];

    /// <summary>
    /// The template names repeat those of Team1; the team's folder and the team prefix in
    /// CostumeName keep the two sets apart. The skull mask passes black as its skin, which turns
    /// the eye opening into a dark band.
    /// </summary>
    public static readonly IReadOnlyList<CharacterLook> Team2 =
    [
        new("Player1", "Enforcer", Colours(new Color(0.9f, 0.72f, 0.58f), new Color(0.75f, 0.12f, 0.1f), new Color(0.2f, 0.2f, 0.22f), new Color(0.1f, 0.08f, 0.08f)),
            [Helmet("Riot helmet", new Color(0.2f, 0.2f, 0.22f)), Beret("Red beret", new Color(0.6f, 0.06f, 0.06f)), GasMask("Respirator", s_black)],
            [Badge("Merc shirt", new Color(0.35f, 0.08f, 0.06f)), Vest("Black vest", new Color(0.16f, 0.16f, 0.18f)), Armour("Steel plate", new Color(0.5f, 0.5f, 0.52f))],
            [Belt("Black belt", s_black), Cargo("Grey cargo", s_grey), Fatigues("Crimson trousers", s_crimson.Value, Color.white)]),
        new("Player2", "Breacher", Colours(s_skinDark, new Color(0.6f, 0.08f, 0.08f), new Color(0.3f, 0.22f, 0.18f), new Color(0.12f, 0.1f, 0.1f)),
            [Balaclava("Skull mask", new Color(0.85f, 0.85f, 0.82f), s_black), Helmet("Assault helmet", new Color(0.35f, 0.08f, 0.06f), goggles: true), Cap("Black cap", s_black)],
            [Vest("Breaching vest", new Color(0.3f, 0.1f, 0.08f)), Bandolier("Shell sling", s_black), Armour("Juggernaut plate", new Color(0.25f, 0.25f, 0.27f))],
            [Belt("Breacher belt", s_brown), Fatigues("Urban trousers", s_urban.Value, Color.white), Cargo("Rust cargo", new Color(0.45f, 0.2f, 0.12f))]),
        new("Player3", "Marksman", Colours(s_skinLight, new Color(0.68f, 0.16f, 0.12f), s_grey, s_black),
            [Headset("Spotter headset", new Color(0.25f, 0.25f, 0.27f)), Cap("Red cap", new Color(0.65f, 0.1f, 0.08f)), Balaclava("Night hood", new Color(0.14f, 0.14f, 0.2f), s_skinLight)],
            [Badge("Marksman shirt", s_black), Vest("Urban vest", s_grey, s_urban.Value), Bandolier("Rifle sling", s_brown)],
            [Belt("Sling belt", s_black), Cargo("Charcoal cargo", new Color(0.2f, 0.2f, 0.22f)), Fatigues("Crimson trousers", s_crimson.Value, Color.white)]),
    ];

    /// <summary>How an example character is made: one of each part, nothing for sale.</summary>
    private static readonly CharacterLook s_example = new(m_CharacterData.ExampleName, "Example", Colours(s_skinLight, s_grey, s_grey, s_black),
        [Cap("Cap", s_grey)], [Badge("Badge", s_grey)], [Belt("Belt", s_black)]);

    /// <summary>
    /// Any number other than 1 gives Team2, with no error for a team that does not exist.
    /// </summary>
    public static IReadOnlyList<CharacterLook> OfTeam(int team) => team == 1 ? Team1 : Team2;

    /// <summary>The name a character's costume is stored under: its team and template ("Team2_Player1").</summary>
    public static string CostumeName(int team, string name) => "Team" + team + "_" + name;

    /// <summary>
    /// Falls back to the second team's folder like OfTeam, whereas CostumeName and ModelPath write
    /// the number as given. With team 3 the results would no longer agree, so pass only 1 or 2.
    /// </summary>
    public static string TemplatePath(int team, string name) => (team == 1 ? m_CharacterSlots.Team1Folder : m_CharacterSlots.Team2Folder) + "/" + name;

    public static string ModelPath(int team, string name) => ModelFolder + "/Team" + team + "/" + name;

    /// <summary>What a character's instantiation carries: its stored parts, so every machine dresses it alike.</summary>
    public static object?[] InstantiationData(int team, string name) => CostumeData.For(CostumeName(team, name));

    /// <summary>The same for a template path ("Characters/Team2/Player1"); nothing for a path outside the two folders.</summary>
    public static object?[] InstantiationData(string templatePath)
    {
        // Splits at the last slash, so "Characters/Team2/Player1" becomes the folder
        // "Characters/Team2" and the name "Player1". A path without a slash has no folder to
        // compare and gives an empty array.
        var slash = templatePath.LastIndexOf('/');
        if (slash < 0)
            return [];
        var folder = templatePath[..slash];
        // Zero stands for neither folder. It has to be caught here, because OfTeam and
        // TemplatePath would take it for the second team.
        var team = folder == m_CharacterSlots.Team1Folder ? 1 : folder == m_CharacterSlots.Team2Folder ? 2 : 0;
        return team == 0 ? [] : InstantiationData(team, templatePath[(slash + 1)..]);
    }

    public static void Register(World world)
    {
        for (var team = 1; team <= 2; team++)
        {
            var folder = team == 1 ? m_CharacterSlots.Team1Folder : m_CharacterSlots.Team2Folder;
            // The example is added only here and is in neither team's list, so code that goes
            // through OfTeam does not meet it. With three characters and the example, each team
            // registers four templates in each of its two folders.
            foreach (var look in OfTeam(team).Append(s_example))
            {
                // The factories run after this loop has moved on, and a for loop has a single team
                // variable for all its rounds. Captured directly it would read 3 by then and name
                // costumes "Team3_..."; the copy keeps the right number for each template.
                var (t, l) = (team, look);
                world.Resources.Register(folder, new Template(look.Name, () => BuildPlayer(t, l)));
                world.Resources.Register(ModelFolder + "/Team" + team, new Template(look.Name, () => BuildModel(t, l)));
            }
        }
    }

    private static SceneObject BuildPlayer(int team, CharacterLook look)
    {
        // The character data goes on the root and the costume on the child "Body". The template
        // must have that child: the exclamation mark only quiets the compiler, and Dress fails on
        // null.
        var root = CharacterTemplates.Build(look.Name, look.Palette);
        Mark(root, team, look);
        Dress(root.transform.Find("Body")!, team, look);
        return root;
    }

    /// <summary>The soldier for the shop's stand: the body alone, dressed from the stored choice.</summary>
    private static SceneObject BuildModel(int team, CharacterLook look)
    {
        // A bare root with only the display body under it. Dress gives it the same costume name as
        // the match soldier, "Team1_Player1" for instance, so both refer to one stored choice.
        var root = new SceneObject(look.Name);
        Mark(root, team, look);
        var body = CharacterTemplates.DisplayBody(look.Palette, root.transform);
        Dress(body.transform, team, look);
        return root;
    }

    private static void Mark(SceneObject root, int team, CharacterLook look)
    {
        var data = root.AddComponent<m_CharacterData>();
        data.Title = look.Title;
        // Each call draws a new portrait from the look itself, so the icon follows the tables
        // without a separate image to keep up to date.
        data.Icon = Sprite.Create(Portrait(look, team));
    }

    /// <summary>Hangs the three kinds of part on their joints, the first of each worn, and the costume component on the body.</summary>
    public static r_MenuCostume Dress(Transform body, int team, CharacterLook look)
    {
        // The body's joints must exist before this runs, since Holder looks them up by name. The
        // costume name carries the team, because "Player1" alone would be shared by two different
        // soldiers.
        var costume = body.sceneObject.AddComponent<r_MenuCostume>();
        costume.PlayerName = CostumeName(team, look.Name);
        costume.HeadPrices = HeadPrices;
        costume.BodyPrices = BodyPrices;
        costume.LegPrices = LegPrices;
        costume.HeadParent = Holder(body, "Head", "HeadParts", look.Heads);
        costume.BodyParent = Holder(body, "Torso", "BodyParts", look.Bodies);
        costume.LegsParent = Holder(body, "Hips", "LegParts", look.Legs);
        return costume;
    }

    private static Transform Holder(Transform body, string joint, string name, PartDesign[] parts)
    {
        // The holder sits directly under the joint, so box positions given in joint space hold
        // unchanged and the parts move with the animated limb.
        var holder = new SceneObject(name, CharacterRig.Find(body, joint)).transform;
        for (var i = 0; i < parts.Length; i++)
        {
            var part = Build(holder, parts[i]);
            if (parts[i].Trousers is { } cloth)
            {
                var wear = part.AddComponent<LegWear>();
                // These joints belong to the body, not to the holder. The hips are included so
                // that the trousers' upper part changes along with both legs.
                wear.legs = [CharacterRig.Find(body, CharacterRig.LeftLeg)!, CharacterRig.Find(body, CharacterRig.RightLeg)!, CharacterRig.Find(body, CharacterRig.Hips)!];
                wear.cloth = new Material(cloth, parts[i].TrouserTexture, "leg wear");
            }
            // Comes after the LegWear is filled, so that a later switch-on finds its joints and
            // cloth in place. Exactly one part of each kind is left on.
            part.SetActive(i == 0);
        }
        return holder;
    }

    private static SceneObject Build(Transform holder, PartDesign design)
    {
        var part = new SceneObject(design.Name, holder);
        for (var i = 0; i < design.Boxes.Length; i++)
        {
            var box = design.Boxes[i];
            var material = new Material(box.Colour, box.Texture, "costume");
            if (i == 0)
            {
                // The first box is the part object itself, moved to the box's place. Its size is
                // set on the renderer and not as a scale, so the pieces hung below are not
                // stretched.
                part.transform.localPosition = box.At;
                var renderer = part.AddComponent<BoxRenderer>();
                renderer.size = box.Size;
                renderer.sharedMaterial = material;
            }
            else
            {
                // Pieces are children of the first box's object, so its position is taken off
                // again. A helmet's rim at 0.35 under a shell at 0.42 gets a local height of -0.07
                // and still ends up at 0.35 on the joint.
                BoxModel.AddBox(part.transform, "Piece" + i, box.At - design.Boxes[0].At, box.Size, material);
            }
        }
        return part;
    }

    /// <summary>A small picture of the soldier for its selection button: helmet or cap, face, uniform, trousers.</summary>
    public static Texture2D Portrait(CharacterLook look, int team)
    {
        const int w = 20, h = 30;
        // Point filtering keeps the 20 x 30 pixels sharp when the button shows them larger;
        // clamping stops opposite edges from bleeding into each other.
        var texture = new Texture2D(w, h, "portrait-" + team + look.Name) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        texture.Fill(Color.clear);
        var p = look.Palette;
        // Needs at least one head and one body, each with at least one box; an empty array would
        // throw here.
        var hat = look.Heads[0].Boxes[0].Colour;
        var vest = look.Bodies[0].Boxes[0].Colour;
        // Fills columns x to x + bw - 1 and rows y to y + bh - 1. Row 0 lands on texture row 29
        // and row 29 on 0. There is no clipping, so callers have to stay within the 20 x 30 grid.
        void Box(int x, int y, int bw, int bh, Color c)
        {
            // Rows count from the top here; the texture's from the bottom.
            for (var yy = y; yy < y + bh; yy++)
                for (var xx = x; xx < x + bw; xx++)
                    texture.SetPixel(xx, h - 1 - yy, c);
        }
        // Later boxes paint over earlier ones, so the order counts: the hat covers the face's top
        // row, and the vest must follow the shirt it lies on.
        Box(6, 2, 8, 7, p.Skin);
        Box(7, 5, 6, 1, s_black);
        Box(5, 0, 10, 3, hat);
        Box(4, 9, 12, 10, p.Shirt);
        Box(6, 11, 8, 5, vest);
        Box(1, 9, 3, 9, p.Shirt);
        Box(16, 9, 3, 9, p.Shirt);
        Box(1, 18, 3, 2, p.Skin);
        Box(16, 18, 3, 2, p.Skin);
        Box(5, 19, 10, 2, p.Trousers);
        // The legs fill columns 5 to 8 and 11 to 14, leaving a clear gap of two columns. They end
        // at row 27, and the boots take the last two rows, 28 and 29.
        Box(5, 21, 4, 7, p.Trousers);
        Box(11, 21, 4, 7, p.Trousers);
        Box(4, 28, 5, 2, p.Boots);
        Box(11, 28, 5, 2, p.Boots);
        // SetPixel changes only the texture's pixel data; Apply sends it on for drawing, once,
        // after the last box.
        texture.Apply();
        return texture;
    }
}

/// <summary>Leg wear: while worn, the legs and hips take its cloth; taken off, they go back to the uniform's.</summary>
public sealed class LegWear : Component
{
    /// <summary>
    /// Empty until Holder fills it, so an OnEnable that comes earlier changes nothing.
    /// </summary>
    public Transform[] legs = [];
    public Material? cloth;

    /// <summary>
    /// The material each mesh had before this part was worn. It holds entries only while the part
    /// is worn.
    /// </summary>
    private readonly Dictionary<Renderer, Material?> _uniform = [];

    /// <summary>
    /// The leg part worn before must be switched off first. This takes whatever material it finds
    /// for the uniform, so with the old part still on it would remember that part's cloth and later
    /// put it back.
    /// </summary>
    protected override void OnEnable()
    {
        foreach (var joint in legs)
            if (joint?.Find("Mesh")?.GetComponent<Renderer>() is { } mesh)
            {
                // TryAdd keeps the first material remembered. If this ran twice without an
                // OnDisable between, overwriting would store the cloth itself as the uniform.
                _uniform.TryAdd(mesh, mesh.sharedMaterial);
                // Puts another material on this renderer instead of recolouring the one it had, so
                // other meshes using the uniform's material keep their look.
                mesh.sharedMaterial = cloth;
            }
    }

    protected override void OnDisable()
    {
        foreach (var (mesh, material) in _uniform)
            if (mesh != null)
                mesh.sharedMaterial = material;
        // Forgetting the materials lets the next wearing record what the meshes have at that time.
        _uniform.Clear();
    }
}
