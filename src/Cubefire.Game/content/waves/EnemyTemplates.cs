using Cubefire.Game.Content.Characters;
using Cubefire.Game.Content.Weapons;
using Cubefire.Game.Waves;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Content.Waves;

/// <summary>
/// The computer enemies, as templates under "WaveAI/" + folder: slow walkers and a brute that strike in melee,
/// a fast runner, and a rifleman that fires bursts. Each is a box creature with walk, run, attack and hit-reaction
/// motions, its own growls, several skins to draw from, and remains (registered at the top level under their own
/// name) that fall apart in the same skin.
/// </summary>
public static class EnemyTemplates
{
    public const string Walkers = "Walkers";
    public const string Runners = "Runners";
    public const string Gunners = "Gunners";
    public const string Brutes = "Brutes";

    /// <summary>State-stream sends per second of an enemy.</summary>
    public const float StreamSendRate = 6f;

    /// <summary>The folders the waves name, in the order the lobby's help lists them.</summary>
    public static readonly IReadOnlyList<string> Folders = [Walkers, Runners, Gunners, Brutes];

    /// <summary>Shape and fight of one kind of creature; sizes scale the 1.8-unit box body.</summary>
    private sealed record Kind(string Folder, string Name, float Scale, float Bulk, int Health, int Damage, float WalkSpeed, float Reach,
        Skin[] Skins, int Voice)
    {
        public bool Runs { get; init; }
        public float RunSpeed { get; init; } = 5f;
        public bool Gun { get; init; }
    }

    /// <summary>A skin: head, body, arms and legs colours, drawn as blotches.</summary>
    public sealed record Skin(Color Head, Color Body, Color Arms, Color Legs, int Seed);

    private static readonly Skin[] s_rotten =
    [
        new(new Color(0.55f, 0.7f, 0.42f), new Color(0.35f, 0.42f, 0.55f), new Color(0.5f, 0.66f, 0.4f), new Color(0.3f, 0.26f, 0.22f), 1),
        new(new Color(0.72f, 0.74f, 0.66f), new Color(0.55f, 0.3f, 0.25f), new Color(0.7f, 0.72f, 0.64f), new Color(0.25f, 0.3f, 0.35f), 2),
        new(new Color(0.48f, 0.6f, 0.5f), new Color(0.6f, 0.55f, 0.38f), new Color(0.46f, 0.58f, 0.48f), new Color(0.22f, 0.22f, 0.2f), 3),
    ];

    private static readonly Skin[] s_runner =
    [
        new(new Color(0.62f, 0.5f, 0.7f), new Color(0.2f, 0.2f, 0.24f), new Color(0.6f, 0.48f, 0.68f), new Color(0.5f, 0.16f, 0.14f), 4),
        new(new Color(0.8f, 0.76f, 0.45f), new Color(0.3f, 0.36f, 0.2f), new Color(0.78f, 0.74f, 0.44f), new Color(0.2f, 0.2f, 0.2f), 5),
        new(new Color(0.85f, 0.55f, 0.45f), new Color(0.16f, 0.26f, 0.4f), new Color(0.82f, 0.52f, 0.42f), new Color(0.35f, 0.3f, 0.25f), 6),
    ];

    private static readonly Skin[] s_soldier =
    [
        new(new Color(0.6f, 0.68f, 0.5f), new Color(0.46f, 0.44f, 0.3f), new Color(0.44f, 0.42f, 0.3f), new Color(0.34f, 0.32f, 0.22f), 7),
        new(new Color(0.7f, 0.66f, 0.6f), new Color(0.4f, 0.42f, 0.45f), new Color(0.38f, 0.4f, 0.43f), new Color(0.25f, 0.26f, 0.3f), 8),
    ];

    private static readonly Skin[] s_brute =
    [
        new(new Color(0.5f, 0.42f, 0.36f), new Color(0.42f, 0.2f, 0.16f), new Color(0.5f, 0.42f, 0.36f), new Color(0.22f, 0.18f, 0.16f), 9),
        new(new Color(0.42f, 0.5f, 0.36f), new Color(0.3f, 0.3f, 0.3f), new Color(0.42f, 0.5f, 0.36f), new Color(0.3f, 0.22f, 0.12f), 10),
    ];

    // A shambler pays what a player's kill pays, a brute well over twice that.
    private const float ExperiencePerHealth = 0.5f / 100f;

    private static readonly Kind[] s_kinds =
    [
        new(Walkers, "Shambler", 1f, 1f, 100, 15, 1.5f, 1.6f, s_rotten, 0),
        new(Walkers, "Rotter", 0.95f, 0.9f, 80, 12, 1.8f, 1.5f, s_rotten, 1),
        new(Runners, "Sprinter", 0.9f, 0.8f, 60, 10, 2.6f, 1.5f, s_runner, 2) { Runs = true, RunSpeed = 6.5f },
        new(Gunners, "Rifleman", 1f, 1f, 90, 0, 1.8f, 18f, s_soldier, 3) { Gun = true },
        new(Brutes, "Brute", 1.3f, 1.35f, 260, 30, 1.2f, 2.2f, s_brute, 4),
    ];

    /// <summary>The least health of the enemies under a folder; 0 for a folder of none.</summary>
    public static int LeastHealth(string folder) => s_kinds.Where(k => k.Folder == folder).Select(k => k.Health).DefaultIfEmpty(0).Min();

    /// <summary>The hardest blow any enemy strikes.</summary>
    public static int MostDamage => s_kinds.Max(k => k.Damage);

    /// <summary>The enemies' template names (each under one of <see cref="Folders"/>).</summary>
    public static IReadOnlyList<string> Names => [.. s_kinds.Select(k => k.Name)];

    private static readonly Lazy<Template> s_bullet = new(() => WeaponEffects.Bullet(WeaponCatalogue.SpecOf("AK")!, enemy: true));

    /// <summary>The rifle bullet enemies fire: it meets players' bodies and hurts only as an enemy's shot does.</summary>
    public static Template EnemyBullet => s_bullet.Value;

    public static void Register(World world)
    {
        foreach (var kind in s_kinds)
        {
            var remains = world.Resources.Register("", new Template(kind.Name + "Remains", () => BuildRemains(kind.Name + "Remains", kind.Scale, kind.Bulk, kind.Skins)));
            world.Resources.Register(MultiplayerWaveManager.TemplateRoot + kind.Folder, new Template(kind.Name, () => Build(kind, remains)));
        }
    }

    private static SceneObject Build(Kind kind, Template remains)
    {
        var root = new SceneObject(kind.Name);
        var view = root.AddComponent<NetworkView>();
        // Forty of them must fit a player's line: they move slowly and the others smooth their steps.
        view.sendRate = StreamSendRate;
        AddAgent(root, kind.WalkSpeed, kind.Reach, kind.Scale, kind.Bulk);
        var ai = root.AddComponent<MultiplayerAi>();
        view.observedComponents.Add(ai);
        var height = 1.8f * kind.Scale;
        var body = root.AddComponent<BoxCollider>();
        body.center = new Vector3(0f, height / 2f, 0f);
        body.size = new Vector3(0.6f * kind.Bulk, height, 0.45f * kind.Bulk);

        var (model, meshes) = BuildBody(root.transform, kind.Scale, kind.Bulk);
        var player = model.AddComponent<Animation>();
        player.playAutomatically = false;
        ai.animation = player;
        ai.health = kind.Health;
        ai.experience = kind.Health * ExperiencePerHealth;
        ai.damage = kind.Damage;
        ai.run = kind.Runs;
        ai.runSpeed = kind.RunSpeed;
        ai.distanceToWalk = 3f;
        ai.distanceToNextPatrolPoint = 8;
        ai.usesGuns = kind.Gun;
        ai.ragdoll = remains;
        ai.soundVolume = 0.8f;
        ai.aggroSoundDistance = 25f;
        ai.hitReactSound = SoundSynth.Creature(CreatureSound.React, kind.Voice);
        ai.attackSounds = [SoundSynth.Creature(CreatureSound.Attack, kind.Voice), SoundSynth.Creature(CreatureSound.Attack, kind.Voice + 1)];
        ai.aggroSounds = [SoundSynth.Creature(CreatureSound.Aggro, kind.Voice), SoundSynth.Creature(CreatureSound.Aggro, kind.Voice + 2)];
        (ai.walkClips, ai.attackClips, ai.clips) = AddClips(player, kind.WalkSpeed, kind.RunSpeed, kind.Gun);

        AddSkins(root, meshes, kind.Skins);
        if (kind.Gun)
            AddGun(root, model, height, s_bullet.Value);
        return root;
    }

    /// <summary>A box creature's agent: quick to turn and to start, stopping at its reach.</summary>
    public static NavMeshAgent AddAgent(SceneObject root, float speed, float reach, float scale, float bulk)
    {
        var agent = root.AddComponent<NavMeshAgent>();
        agent.speed = speed;
        agent.angularSpeed = 360f;
        agent.acceleration = 14f;
        agent.stoppingDistance = reach;
        agent.radius = 0.35f * bulk;
        agent.height = 1.8f * scale;
        return agent;
    }

    /// <summary>The skins a body draws from, on its six part meshes.</summary>
    public static randomTexture AddSkins(SceneObject root, Renderer[] meshes, IReadOnlyList<Skin> skins)
    {
        var skin = root.AddComponent<randomTexture>();
        (skin.headMesh, skin.bodyMesh, skin.hand01Mesh, skin.hand02Mesh, skin.leg01Mesh, skin.leg02Mesh) =
            (meshes[0], meshes[1], meshes[2], meshes[3], meshes[4], meshes[5]);
        skin.possibleTextures = [.. skins.Select(Textures)];
        return skin;
    }

    /// <summary>The box body on the usual joints, each part with a material of its own so a skin can be put on.</summary>
    /// <param name="eyes">the colour the eyes glow; a creature's are red</param>
    public static (SceneObject Model, Renderer[] Meshes) BuildBody(Transform parent, float scale, float bulk, Color? eyes = null)
    {
        var parts = BoxModel.Humanoid(new BoxPalette(Color.white, Color.white, Color.white, new Color(0.2f, 0.18f, 0.16f)))
            .Where(p => p.Name != "Eyes")
            .Select(p => p with { Material = new Material(p.Name == "LeftBoot" || p.Name == "RightBoot" ? p.Material.color : Color.white, null, p.Name) })
            .ToList();
        var model = BoxModel.Build("Body", parts, parent);
        model.transform.localScale = new Vector3(bulk, scale, bulk);
        var head = CharacterRig.Find(model.transform, CharacterRig.Head)!;
        var glow = eyes ?? new Color(1f, 0.25f, 0.15f);
        var eyeMaterial = new Material(glow, null, "eyes") { emission = eyes is null ? new Color(1f, 0.2f, 0.1f) : Color.black };
        BoxModel.AddBox(head, "Eyes", new Vector3(0f, 0.24f, 0.181f), new Vector3(0.24f, 0.05f, 0.01f), eyeMaterial);
        Renderer Mesh(string joint) => CharacterRig.Find(model.transform, joint)!.Find("Mesh")!.GetComponent<BoxRenderer>()!;
        return (model, [Mesh(CharacterRig.Head), Mesh(CharacterRig.Torso), Mesh(CharacterRig.LeftArm), Mesh(CharacterRig.RightArm),
            Mesh(CharacterRig.LeftLeg), Mesh(CharacterRig.RightLeg)]);
    }

    private static TextureGroup Textures(Skin skin) => new()
    {
        head = Blotches(skin.Head, skin.Seed * 10 + 1),
        body = Blotches(skin.Body, skin.Seed * 10 + 2),
        hands = Blotches(skin.Arms, skin.Seed * 10 + 3),
        legs = Blotches(skin.Legs, skin.Seed * 10 + 4),
    };

    private static Texture2D Blotches(Color colour, int seed) =>
        ProceduralTextures.Camouflage([colour, Color.Lerp(colour, Color.black, 0.25f), Color.Lerp(colour, new Color(0.35f, 0.08f, 0.06f), 0.3f)], seed, 16);

    /// <summary>
    /// The motions the enemy asks for by name. Melee creatures walk with their arms out in front; the rifleman
    /// walks with his gun up. Names are the clip names the state stream carries.
    /// </summary>
    public static (WalkClip[] Walks, AttackClip[] Attacks, Clip[] Named) AddClips(Animation player, float walkSpeed, float runSpeed, bool gun)
    {
        AnimationClip Reaching(string name, float armAngle)
        {
            var walk = CharacterClips.Get("walkFront", name);
            walk.Track(CharacterRig.LeftArm).rotationX = AnimationCurve.Constant(armAngle);
            walk.Track(CharacterRig.RightArm).rotationX = AnimationCurve.Constant(armAngle);
            return walk;
        }
        var arms = gun ? -70f : -80f;
        var walks = new[]
        {
            new WalkClip { name = "Walk", animationClip = Reaching("Walk", arms), wrapMode = WrapMode.Loop, speed = walkSpeed / CharacterClips.WalkSpeed, walkSpeed = walkSpeed },
            new WalkClip { name = "Lurch", animationClip = Reaching("Lurch", arms + 15f), wrapMode = WrapMode.Loop, speed = 0.8f * walkSpeed / CharacterClips.WalkSpeed, walkSpeed = 0.8f * walkSpeed },
        };
        var attacks = new[]
        {
            new AttackClip { name = "Attack", animationClip = CharacterClips.Strike("Attack"), wrapMode = WrapMode.Once, speed = 1f, secondsToDoAttack = 0.45f },
            new AttackClip { name = "Swipe", animationClip = CharacterClips.Get("knifeHit", "Swipe"), wrapMode = WrapMode.Once, speed = 1f, secondsToDoAttack = 0.4f },
        };
        var named = new[]
        {
            new Clip { name = "Run", animationClip = Reaching("Run", -60f), wrapMode = WrapMode.Loop, speed = runSpeed / CharacterClips.WalkSpeed * 0.6f },
            new Clip { name = "React", animationClip = CharacterClips.React("React"), wrapMode = WrapMode.Once, speed = 1f },
            new Clip { name = "Reload", animationClip = CharacterClips.Get("reload", "Reload"), wrapMode = WrapMode.Once, speed = 1f },
        };
        foreach (var clip in walks.Cast<Clip>().Concat(attacks).Concat(named))
            player.AddClip(clip.animationClip!);
        return (walks, attacks, named);
    }

    /// <summary>A rifle in the right hand and, at the chest, where the bursts leave from.</summary>
    public static WeaponSync AddGun(SceneObject root, SceneObject model, float height, Template bullet)
    {
        var hand = CharacterRig.Find(model.transform, CharacterRig.RightArm)!;
        var holder = new SceneObject("Rifle", hand);
        holder.transform.localPosition = new Vector3(0f, -0.55f, 0.05f);
        holder.transform.localRotation = Rotation.Euler(90f, 0f, 0f);
        GunModels.Build(GunShapes.Rifle, holder.transform, hands: false);
        var gun = new SceneObject("Gun", root.transform);
        var muzzle = new SceneObject("FirePoint", gun.transform);
        // In front of the body, so the bursts never start inside the creature's own box.
        muzzle.transform.localPosition = new Vector3(0.2f, height * 0.72f, 0.55f);
        var sound = gun.AddComponent<AudioSource>();
        sound.playOnAwake = false;
        sound.spatialBlend = 1f;
        sound.volume = 0.6f;
        var sync = gun.AddComponent<WeaponSync>();
        sync.firePoint = muzzle.transform;
        sync.bullet = bullet;
        sync.fireAudio = SoundSynth.Gunshot(GunSound.Rifle);
        sync.muzzleFlash = WeaponEffects.MuzzleFlash(muzzle.transform, 0.35f);
        sync.ownSpread = 2.5f;
        return sync;
    }

    /// <summary>What is left of a creature: its boxes, loose, in its skin, cleared away after a while.</summary>
    public static SceneObject BuildRemains(string name, float scale, float bulk, IReadOnlyList<Skin> skins, Color? eyes = null)
    {
        var root = new SceneObject(name);
        root.AddComponent<NetworkView>();
        root.AddComponent<FallApart>();
        root.AddComponent<EnemyRemains>();
        var (model, meshes) = BuildBody(root.transform, scale, bulk, eyes);
        AddSkins(root, meshes, skins).isRagdoll = true;
        // Each part falls on its own: the joints come off the body and take a box collider and a body each.
        var parts = CharacterRig.Joints.Select(j => CharacterRig.Find(model.transform, j)!).ToArray();
        foreach (var part in parts)
        {
            var mesh = part.Find("Mesh")!;
            var box = mesh.GetComponent<BoxRenderer>()!;
            var world = part.position;
            part.SetParent(root.transform, worldPositionStays: true);
            part.position = world;
            part.localScale = model.transform.localScale;
            var collider = part.sceneObject.AddComponent<BoxCollider>();
            collider.center = mesh.localPosition;
            collider.size = box.size;
            var rigid = part.sceneObject.AddComponent<Rigidbody>();
            rigid.mass = 2f;
        }
        return root;
    }
}

/// <summary>Remains go after a while; the master clears them for everyone.</summary>
public sealed class EnemyRemains : Component
{
    public float seconds = 8f;

    private float _age;

    protected override void Update()
    {
        _age += Time.deltaTime;
        if (_age < seconds)
            return;
        var client = RoomClient.Current;
        if (!client.InRoom)
            Destroy(sceneObject);
        else if (client.IsMasterClient)
        {
            enabled = false;
            client.Destroy(sceneObject);
        }
    }
}
