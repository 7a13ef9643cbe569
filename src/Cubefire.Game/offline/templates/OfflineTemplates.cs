/*
 * Registers the templates that offline play loads by path and holds the functions that build their
 * objects. Register works once per world, putting each remains template in place before the
 * character that leaves it, and gives every template a closure over its own data. The soldier and
 * people tables drive it, so a new row becomes a character, its remains and a name in the public
 * lists. BuildSoldier fills in the fields that AI works from, while BuildPlayer hands one
 * WeaponManagerOffline to the ammo display, the crosshair and the mouse looks.
 */
using Cubefire.Game.Content.Characters;
using Cubefire.Game.Content.Waves;
using Cubefire.Game.Content.Weapons;
using Cubefire.Game.Players;
using Cubefire.Game.Waves;
using Cubefire.Game.Weapons;
using Skin = Cubefire.Game.Content.Waves.EnemyTemplates.Skin;

namespace Cubefire.Game.Offline;

/// <summary>
/// The templates of offline play: the player (first person, the match's motor and look, its weapons, its health
/// and HUD), the roaming soldiers that swing or shoot, in three looks each, and the people on the street of the
/// hunting levels. Each soldier and each person leaves remains of its own look.
/// </summary>
public static class OfflineTemplates
{
    public const string Folder = "Offline";
    public const string PlayerPath = Folder + "/Player";
    public const string MeleeFolder = "Offline/Soldiers/Melee";
    public const string GunnerFolder = "Offline/Soldiers/Gunners";
    public const string PedestrianFolder = "Offline/Pedestrians";
    public const string RemainsFolder = "Offline/Remains";

    public const float Height = CharacterTemplates.Height;

    /// <summary>The weapons the player carries, in the order the weapon keys cycle them.</summary>
    public static readonly IReadOnlyList<string> PlayerWeapons = ["AK", "Shotgun", "Pistol", "Knife"];

    /// <summary>
    /// Register paints the player's remains with these colours; BuildPlayer does not read them.
    /// </summary>
    private static readonly BoxPalette s_playerLook = new(new Color(0.9f, 0.74f, 0.6f), new Color(0.2f, 0.42f, 0.75f),
        new Color(0.22f, 0.24f, 0.3f), new Color(0.12f, 0.1f, 0.1f), new Color(0.18f, 0.3f, 0.55f));

    /// <summary>One kind of soldier: its build, its fight and the looks it comes in.</summary>
    private sealed record Soldier(string Name, bool Gun, float Scale, float Bulk, int Health, int Damage, float Reach, float WalkSpeed,
        Skin Skin, Color? Helmet)
    {
        /// <summary>
        /// When roaming, such a soldier runs the whole way; when chasing, only while more than
        /// AI.distanceToWalk (6 here) remains. A soldier that leaves this false still passes its
        /// RunSpeed to AddClips.
        /// </summary>
        public bool Runs { get; init; }
        public float RunSpeed { get; init; } = 5f;
        /// <summary>
        /// The attack sounds use Voice and Voice + 1, the aggro sounds Voice and Voice + 2. The
        /// Brawler's 5 thus gives 5 and 6 for attack, 5 and 7 for aggro, and rows with neighbouring
        /// voices share numbers.
        /// </summary>
        public int Voice { get; init; }
    }

    private static readonly Color s_face = new(0.88f, 0.7f, 0.56f);
    private static readonly Color s_darkFace = new(0.55f, 0.4f, 0.3f);

    /// <summary>
    /// The numbers after the gun flag are Scale, Bulk, Health, Damage, Reach and WalkSpeed: the
    /// Heavy stands 1.15 times as tall, has 200 hit points and takes 28 with a swing. A null last
    /// argument means no helmet.
    /// </summary>
    private static readonly Soldier[] s_melee =
    [
        new("Brawler", false, 1f, 1.1f, 100, 15, 1.8f, 1.8f,
            new Skin(s_face, new Color(0.42f, 0.12f, 0.1f), new Color(0.42f, 0.12f, 0.1f), new Color(0.2f, 0.2f, 0.24f), 21), null)
        { Runs = true, RunSpeed = 4.6f, Voice = 5 },
        new("Knifer", false, 0.95f, 0.9f, 70, 12, 1.6f, 2.2f,
            new Skin(s_darkFace, new Color(0.12f, 0.12f, 0.14f), new Color(0.12f, 0.12f, 0.14f), new Color(0.3f, 0.3f, 0.32f), 22), new Color(0.1f, 0.1f, 0.1f))
        { Runs = true, RunSpeed = 5.6f, Voice = 6 },
        new("Heavy", false, 1.15f, 1.35f, 200, 28, 2.1f, 1.4f,
            new Skin(s_face, new Color(0.5f, 0.42f, 0.25f), new Color(0.5f, 0.42f, 0.25f), new Color(0.25f, 0.22f, 0.16f), 23), new Color(0.35f, 0.3f, 0.2f))
        { Voice = 7 },
    ];

    /// <summary>
    /// Damage is 0 because AI applies its own damage field only in a melee swing; a gunner attacks
    /// through WeaponSync.Fire. The reaches of 13 to 22 stay under the notice radius of 30 set in
    /// BuildSoldier, so a gunner can spot the player before it is near enough to shoot.
    /// </summary>
    private static readonly Soldier[] s_gunners =
    [
        new("Rifleman", true, 1f, 1f, 90, 0, 16f, 1.8f,
            new Skin(s_face, new Color(0.3f, 0.4f, 0.22f), new Color(0.3f, 0.4f, 0.22f), new Color(0.25f, 0.3f, 0.18f), 24), new Color(0.26f, 0.34f, 0.2f))
        { Voice = 8 },
        new("Marksman", true, 1f, 0.95f, 70, 0, 22f, 1.7f,
            new Skin(s_darkFace, new Color(0.72f, 0.62f, 0.42f), new Color(0.72f, 0.62f, 0.42f), new Color(0.55f, 0.46f, 0.3f), 25), new Color(0.62f, 0.54f, 0.36f))
        { Voice = 9 },
        new("Commando", true, 1.05f, 1.1f, 130, 0, 13f, 2f,
            new Skin(s_face, new Color(0.36f, 0.38f, 0.42f), new Color(0.36f, 0.38f, 0.42f), new Color(0.18f, 0.18f, 0.2f), 26), new Color(0.15f, 0.15f, 0.17f))
        { Runs = true, RunSpeed = 4.8f, Voice = 10 },
    ];

    /// <summary>The people of the street: shirt and trousers.</summary>
    private static readonly (string Name, BoxPalette Look)[] s_people =
    [
        ("Walker", new BoxPalette(s_face, new Color(0.85f, 0.55f, 0.15f), new Color(0.2f, 0.25f, 0.45f), new Color(0.3f, 0.2f, 0.12f))),
        ("Jogger", new BoxPalette(s_darkFace, new Color(0.9f, 0.9f, 0.92f), new Color(0.15f, 0.15f, 0.15f), new Color(0.85f, 0.2f, 0.2f))),
        ("Shopper", new BoxPalette(s_face, new Color(0.6f, 0.2f, 0.55f), new Color(0.45f, 0.38f, 0.3f), new Color(0.15f, 0.12f, 0.1f))),
    ];

    /// <summary>
    /// Each name is also the template's name in its folder, so MeleeFolder + "/Brawler" is a path
    /// to load. The list is built anew on every read, so keep the result when looping over it.
    /// </summary>
    public static IReadOnlyList<string> MeleeNames => [.. s_melee.Select(s => s.Name)];
    public static IReadOnlyList<string> GunnerNames => [.. s_gunners.Select(s => s.Name)];
    public static IReadOnlyList<string> PedestrianNames => [.. s_people.Select(p => p.Name)];

    /// <summary>
    /// Register must have run for World.Current first, as the result of the load is returned as
    /// non-null without a check.
    /// </summary>
    public static Template Player => World.Current.Resources.Load<Template>(PlayerPath)!;

    /// <summary>The plain offline bullet, with the pistol's look and damage.</summary>
    public const string BulletPath = Folder + "/BulletOriginal";

    /// <summary>The carried weapon that fires <see cref="BulletPath"/>: its hits reach soldiers by the upward message, at its own damage.</summary>
    public const string PlainBulletWeapon = "Pistol";

    public static void Register(World world)
    {
        // The player's template doubles as the sign that this world has been served, so a repeated
        // call registers nothing twice.
        if (world.Resources.Load<Template>(PlayerPath) is not null)
            return;
        WeaponCatalogue.Of(world);
        var body = world.Resources.Register(RemainsFolder, new Template("PlayerRemains", () => DeadBody.Build(s_playerLook)));
        var pistol = WeaponCatalogue.SpecOf(PlainBulletWeapon)!;
        var bullet = WeaponEffects.Bullet(pistol, kind: root => root.AddComponent<BulletOriginal>());
        // The template names here must match the last parts of BulletPath and PlayerPath. The
        // bullet goes in before the player, whose closure loads it by path and relies on finding
        // it.
        world.Resources.Register(Folder, new Template("BulletOriginal", () => EngineObject.Instantiate(bullet)));
        world.Resources.Register(Folder, new Template("Player", () => BuildPlayer(body, world.Resources.Load<Template>(BulletPath)!)));
        foreach (var soldier in s_melee)
            Register(world, MeleeFolder, soldier);
        foreach (var soldier in s_gunners)
            Register(world, GunnerFolder, soldier);
        // Each pass of the loop has its own name and look, so every closure keeps its own person
        // and not the last one of the table.
        foreach (var (name, look) in s_people)
        {
            var remains = world.Resources.Register(RemainsFolder, new Template(name + "Remains", () => PersonRemains(name, look)));
            world.Resources.Register(PedestrianFolder, new Template(name, () => BuildPedestrian(name, look, remains)));
        }
    }

    private static void Register(World world, string folder, Soldier soldier)
    {
        // The remains come first because BuildSoldier needs the returned template: it becomes
        // AI.ragdoll, which AI.Die instantiates where the soldier fell.
        var remains = world.Resources.Register(RemainsFolder, new Template(soldier.Name + "Remains", () => SoldierRemains(soldier)));
        world.Resources.Register(folder, new Template(soldier.Name, () => BuildSoldier(soldier, remains)));
    }

    // ---- the player ----

    private static SceneObject BuildPlayer(Template remains, Template plainBullet)
    {
        // AI finds the player by this tag, goes to the root of what it found, and does nothing
        // until that root has a CharacterController. It reads SinglePlayerDamage from the same
        // root, so these components must stay on this object.
        var root = new SceneObject("Player") { tag = Tags.Player, layer = LayerMask.IgnoreRaycast };
        var controller = root.AddComponent<CharacterController>();
        controller.height = Height;
        controller.radius = CharacterTemplates.Radius;
        // Half the height up, so the capsule's foot is at the root's origin and the player stands
        // where the root is placed.
        controller.center = new Vector3(0f, Height / 2f, 0f);
        controller.stepOffset = 0.4f;
        root.AddComponent<Players.Player>();
        var motor = root.AddComponent<FPScontroller>();
        root.AddComponent<FPSinput>();
        root.AddComponent<FPSMouseLookOffline>().axes = 1;
        var steps = root.AddComponent<FPSSoundController>();
        steps.walkSounds = [.. Enumerable.Range(0, 4).Select(i => SoundSynth.Footstep(0, i))];
        root.AddComponent<MinimapMarker>().kind = MinimapKind.Player;

        var rig = new SceneObject("LookHolder", root.transform);
        // The holder sits at the full height and Pitch 0.18 below it, which puts the camera's
        // parent at Height - 0.18. The root's look has axes 1 and Pitch's has axes 2, so the
        // camera takes the turns of both.
        rig.transform.localPosition = new Vector3(0f, Height, 0f);
        var pitch = new SceneObject("Pitch", rig.transform);
        pitch.transform.localPosition = new Vector3(0f, -0.18f, 0f);
        pitch.AddComponent<FPSMouseLookOffline>().axes = 2;
        var eye = CharacterTemplates.AddBobbingCamera(pitch.transform).sceneObject;
        eye.AddComponent<AudioListener>();
        eye.AddComponent<CameraShaker>();
        motor.lookObj = rig.transform;

        CharacterTemplates.AddFeet(root.transform, steps);

        // Placed under the camera's object, so the weapons move with the view. The instances made
        // below must be direct children, since WeaponManagerOffline.Awake goes through the
        // holder's children.
        var holder = new SceneObject("WeaponManager", eye.transform);
        holder.AddComponent<AudioSource>().playOnAwake = false;
        holder.AddComponent<WalkSway>().bobbingAmount = WeaponRig.WeaponSway;
        var carried = new List<WeaponScript>();
        foreach (var entry in WeaponCatalogue.Of(World.Current))
        {
            if (!PlayerWeapons.Contains(entry.Name) || entry.Prefab is null)
                continue;
            var weapon = EngineObject.Instantiate(entry.Prefab, holder.transform);
            weapon.transform.localPosition = entry.OffsetFromCamera;
            weapon.transform.localRotation = Quaternion.Identity;
            // An instance without a WeaponScript stays under the holder but is not carried; the
            // manager's Awake switches it off along with the other children.
            if (weapon.GetComponent<WeaponScript>() is not { } script)
                continue;
            // Only this copy of the weapon gets the plain bullet; the others keep the bullet their
            // prefab came with.
            if (entry.Name == PlainBulletWeapon)
                script.machineGun.bullet = plainBullet;
            carried.Add(script);
        }
        var weapons = holder.AddComponent<WeaponManagerOffline>();
        weapons.takeInAudio = SoundSynth.UiClick();
        // The carried weapons are in catalogue order, so they are looked up again by name to
        // follow PlayerWeapons. A name with no match gives null, which OfType drops: without a
        // Shotgun the keys cycle AK, Pistol, Knife. A weapon's weaponName must equal its catalogue
        // name, or it is left out here too.
        weapons.allWeapons = [.. PlayerWeapons.Select(n => carried.FirstOrDefault(w => w.weaponName == n)).OfType<WeaponScript>()];

        var health = root.AddComponent<SinglePlayerDamage>();
        health.ragdoll = remains;
        health.bloodyScreen = HudTextures.BloodyScreen;
        var mark = new SceneObject("HitMark", root.transform);
        mark.AddComponent<HitMark>().texture = HudTextures.HitMarker;
        mark.AddComponent<DisableHitTexture>();
        // The mark starts hidden; SinglePlayerDamage keeps the reference to it, as a search for
        // active objects would pass it by.
        mark.SetActive(false);
        health.hitMark = mark;
        root.AddComponent<AmmoDisplayOffline>().weaponManager = weapons;
        var crosshair = root.AddComponent<WeaponCrosshairOffline>();
        crosshair.offlineWeapons = weapons;
        crosshair.crosshairTexture = WeaponHudTextures.Line;
        // Done last, when the whole tree stands, so that looks on the root and on any object below
        // it get the manager, inactive ones included.
        foreach (var look in root.GetComponentsInChildren<FPSMouseLook>(includeInactive: true))
            look.weaponManager = weapons;
        return root;
    }

    // ---- soldiers ----

    private static SceneObject BuildSoldier(Soldier kind, Template remains)
    {
        var root = new SceneObject(kind.Name) { tag = Tags.Blood };
        var height = Height * kind.Scale;
        // AI takes its reach from the agent's stopping distance. With a stopping distance of 1.8,
        // a melee soldier walks up to 1.8 * 0.8 = 1.44 before it swings, and the swing lands while
        // the player is closer than 1.8.
        EnemyTemplates.AddAgent(root, kind.WalkSpeed, kind.Reach, kind.Scale, kind.Bulk);
        var ai = root.AddComponent<AI>();
        // The body below the neck; the head has a box of its own, so a head hit is known by it.
        var neck = height * 0.78f;
        // The box spans from the ground to the neck. Its width and depth follow Bulk alone, its
        // height follows Scale: a Bulk of 1.35 makes it 0.81 wide.
        var body = root.AddComponent<BoxCollider>();
        body.center = new Vector3(0f, neck / 2f, 0f);
        body.size = new Vector3(0.6f * kind.Bulk, neck, 0.45f * kind.Bulk);
        var head = new SceneObject(BulletBase.HeadBoneName, root.transform) { tag = Tags.Blood };
        // Centred midway between neck and crown and height - neck tall, the head box begins just
        // where the body box ends. At Scale 1 it covers 0.78 to 1 of Height, with its centre at
        // 0.89.
        head.transform.localPosition = new Vector3(0f, (neck + height) / 2f, 0f);
        head.AddComponent<BoxCollider>().size = new Vector3(0.4f * kind.Bulk, height - neck, 0.4f * kind.Bulk);

        var (model, meshes) = EnemyTemplates.BuildBody(root.transform, kind.Scale, kind.Bulk, eyes: new Color(0.1f, 0.1f, 0.12f));
        AddHelmet(model, kind.Helmet);
        PaintBelt(model.transform, kind.Skin);
        var player = model.AddComponent<Animation>();
        player.playAutomatically = false;
        ai.animation = player;
        (ai.walkClips, ai.attackClips, ai.clips) = EnemyTemplates.AddClips(player, kind.WalkSpeed, kind.RunSpeed, kind.Gun);
        EnemyTemplates.AddSkins(root, meshes, [kind.Skin]);
        // AI looks for a WeaponSync among its children, and its HasShot is false without one, so a
        // soldier with usesGuns set must have its gun to attack.
        if (kind.Gun)
            EnemyTemplates.AddGun(root, model, height, EnemyTemplates.EnemyBullet);

        ai.usesGuns = kind.Gun;
        ai.health = kind.Health;
        ai.damage = kind.Damage;
        ai.run = kind.Runs;
        ai.runSpeed = kind.RunSpeed;
        // With this, a running soldier slows to a walk for the last 6 units of a chase.
        ai.distanceToWalk = 6f;
        ai.distanceToNextPatrolPoint = 10;
        // The radius only lets a roaming soldier notice the player, and sight is still needed; a
        // soldier that is shot turns on the player from any distance.
        ai.AggroRadius = kind.Gun ? 30 : 22;
        ai.ragdoll = remains;
        ai.soundVolume = 0.8f;
        ai.attackSounds = [SoundSynth.Creature(CreatureSound.Attack, kind.Voice), SoundSynth.Creature(CreatureSound.Attack, kind.Voice + 1)];
        ai.aggroSounds = [SoundSynth.Creature(CreatureSound.Aggro, kind.Voice), SoundSynth.Creature(CreatureSound.Aggro, kind.Voice + 2)];
        AddMarker(root, MinimapKind.Enemy);
        return root;
    }

    private static void AddHelmet(SceneObject model, Color? helmet)
    {
        if (helmet is not { } colour)
            return;
        // The helmet hangs from the head part of the model, so it follows the head when the clips
        // move it.
        var head = CharacterRig.Find(model.transform, CharacterRig.Head)!;
        BoxModel.AddBox(head, "Helmet", new Vector3(0f, 0.36f, -0.01f), new Vector3(0.42f, 0.14f, 0.42f), new Material(colour, null, "helmet"));
    }

    private static SceneObject SoldierRemains(Soldier kind)
    {
        // Scale, bulk, skin and eyes must be those BuildSoldier uses, so the body matches the
        // soldier it replaces. Both get the same list of one skin, which matters because AI.Die
        // carries the soldier's texture number over to the body.
        var remains = EnemyTemplates.BuildRemains(kind.Name + "Remains", kind.Scale, kind.Bulk, [kind.Skin], eyes: new Color(0.1f, 0.1f, 0.12f));
        PaintBelt(remains.transform, kind.Skin);
        return remains;
    }

    /// <summary>The belt between shirt and trousers takes no skin; it is drawn a shade darker than the trousers.</summary>
    private static void PaintBelt(Transform body, Skin skin)
    {
        // Lerp by 0.3 toward black keeps 70 percent of each channel, so 0.5 becomes 0.35. A body
        // with no hips, no Mesh child or no BoxRenderer is left as it is.
        if (CharacterRig.Find(body, CharacterRig.Hips)?.Find("Mesh")?.GetComponent<BoxRenderer>() is { } hips)
            hips.sharedMaterial = new Material(Color.Lerp(skin.Legs, Color.black, 0.3f), null, "belt");
    }

    /// <summary>A marker on the object's first child, where the levels look for it.</summary>
    private static void AddMarker(SceneObject root, MinimapKind kind)
    {
        var holder = new SceneObject("MinimapMarker", root.transform);
        // The explicit index is needed because BuildSoldier calls this after the head and the
        // model are already children; without it the marker would come last.
        holder.transform.SetSiblingIndex(0);
        holder.AddComponent<MinimapMarker>().kind = kind;
    }

    // ---- people ----

    private static SceneObject BuildPedestrian(string name, BoxPalette look, Template remains)
    {
        var root = new SceneObject(name) { tag = Pedestrian.Tag };
        var agent = root.AddComponent<NavMeshAgent>();
        agent.speed = 1.4f;
        agent.angularSpeed = 240f;
        agent.acceleration = 6f;
        agent.stoppingDistance = 0.5f;
        agent.radius = 0.3f;
        agent.height = Height;
        // One box covers the whole person from the ground up; unlike a soldier, a pedestrian has
        // no separate head box.
        var body = root.AddComponent<BoxCollider>();
        body.center = new Vector3(0f, Height / 2f, 0f);
        body.size = new Vector3(0.55f, Height, 0.4f);
        AddMarker(root, MinimapKind.Target);
        var model = BoxModel.Build("Body", BoxModel.Humanoid(look), root.transform);
        var clips = model.AddComponent<Animation>();
        clips.playAutomatically = false;
        clips.AddClip(CharacterClips.Get("walkFront", "Walk"));
        clips.AddClip(CharacterClips.Idle("Idle"));
        root.AddComponent<alive>();
        var walker = root.AddComponent<Pedestrian>();
        walker.animation = clips;
        walker.remains = remains;
        return root;
    }

    private static SceneObject PersonRemains(string name, BoxPalette look)
    {
        // The palette is the one BuildPedestrian draws the living person with, so the body wears
        // the same clothes.
        var body = DeadBody.Build(look, watched: false);
        body.name = name + "Remains";
        body.AddComponent<EnemyRemains>().seconds = 20f;
        return body;
    }
}
