/*
 * Turns a table of enemy kinds into scene objects and registers those, with their shots, blasts,
 * effects and drops, as templates that gameplay code looks up by folder and name. `Register` is
 * the entry point: it makes the bullet, blood and blast templates first, then hands them to the
 * delegates that build enemies and player weapons. `Build` assembles an enemy from a `Kind` row,
 * calling the animator, eye and gun helpers before it attaches one of two AI component sets.
 * Tracer, blade and crate materials are static and shared by the objects built from them. Two
 * small components at the end act on the spawned objects at runtime.
 */
using Cubefire.Game.Content.Weapons;

namespace Cubefire.Game.Offline.KillCount;

/// <summary>
/// The kill-count levels' templates: two families of enemies under <see cref="EnemyRoot"/> ("Zombies": walkers,
/// brutes and exploders that fight with the kit's legs; "Soldiers": riflemen with the kit's bursts and
/// state-machine troopers with a gun or with their fists), their bullets, blasts and remains, the player's shots,
/// and the weapons the dead drop. Every enemy runs the state-machine animator with the bools "IsMoving" and
/// "IsRunning" and the triggers "Fire", "Attack", "OnAttack", "Hit", "IsDead" and "OnDie".
/// </summary>
public static class KillCountContent
{
    /// <summary>
    /// Ends in a slash because `Register` appends the bare folder name, giving for example
    /// "KillCount/Zombies". `Drops` is written out whole and needs no joining.
    /// </summary>
    public const string EnemyRoot = "KillCount/";
    public const string Zombies = "Zombies";
    public const string Soldiers = "Soldiers";

    /// <summary>Where the dropped weapons are.</summary>
    public const string Drops = "KillCount/Drops";

    /// <summary>
    /// `Drops` is left out, so code that picks enemies by walking this list does not meet the
    /// launcher.
    /// </summary>
    public static readonly IReadOnlyList<string> Folders = [Zombies, Soldiers];

    /// <summary>
    /// Chooses the components `Build` attaches: `Kit` gives `m_AISystem` with `m_AIController`,
    /// `StateMachine` gives `r_IDamagable` with `r_AIController`. Body, health and animator are the
    /// same for both.
    /// </summary>
    private enum Brain
    {
        Kit,
        StateMachine,
    }

    /// <summary>One kind of enemy; sizes scale the 1.8-unit body.</summary>
    private sealed record Kind(string Folder, string Name, Brain Brain, float Scale, float Bulk, float Health, float Damage, float WalkSpeed,
        float RunSpeed, int Voice, BoxPalette[] Skins)
    {
        /// <summary>
        /// Adds the rifle and fire point, and switches the ranges, cooldowns, stopping distance and
        /// idle clip to their ranged values.
        /// </summary>
        public bool Gun { get; init; }
        public bool Exploder { get; init; }
        /// <summary>
        /// The Walker row sets no reward and so pays this default.
        /// </summary>
        public int Reward { get; init; } = 50;
    }

    /// <summary>
    /// Derives the darker tones from the shirt, so a new variant needs just two colours and a seed.
    /// The third colour is the shirt moved 45% to black: (0.32, 0.4, 0.55) becomes (0.176, 0.22,
    /// 0.3025). The texture mixes the shirt with a dark red and a darker shade of itself.
    /// </summary>
    private static BoxPalette Rotten(Color skin, Color shirt, int seed) =>
        new(skin, shirt, Color.Lerp(shirt, Color.black, 0.45f), new Color(0.16f, 0.13f, 0.1f),
            ShirtTexture: ProceduralTextures.Camouflage([shirt, Color.Lerp(shirt, new Color(0.4f, 0.05f, 0.04f), 0.45f), Color.Lerp(shirt, Color.black, 0.3f)], seed, 16));

    /// <summary>
    /// Like `Rotten`, but the skin tone is fixed and a helmet colour is passed, so the variants
    /// differ by cloth and helmet.
    /// </summary>
    private static BoxPalette Uniform(Color cloth, Color helmet, int seed) =>
        new(new Color(0.82f, 0.66f, 0.52f), cloth, Color.Lerp(cloth, Color.black, 0.2f), new Color(0.12f, 0.1f, 0.08f), helmet,
            ProceduralTextures.Camouflage([cloth, Color.Lerp(cloth, Color.black, 0.35f), Color.Lerp(cloth, new Color(0.55f, 0.5f, 0.35f), 0.4f)], seed, 16));

    private static readonly BoxPalette[] s_walkers =
    [
        Rotten(new Color(0.52f, 0.7f, 0.4f), new Color(0.32f, 0.4f, 0.55f), 101),
        Rotten(new Color(0.7f, 0.74f, 0.62f), new Color(0.55f, 0.28f, 0.22f), 102),
        Rotten(new Color(0.46f, 0.6f, 0.5f), new Color(0.6f, 0.55f, 0.36f), 103),
    ];

    /// <summary>
    /// Also worn by the Brawler, which is a soldier, so a change here shows in both enemy families.
    /// </summary>
    private static readonly BoxPalette[] s_brutes =
    [
        Rotten(new Color(0.62f, 0.48f, 0.4f), new Color(0.62f, 0.26f, 0.18f), 104),
        Rotten(new Color(0.5f, 0.62f, 0.4f), new Color(0.45f, 0.44f, 0.42f), 105),
    ];

    private static readonly BoxPalette[] s_exploders =
    [
        Rotten(new Color(0.8f, 0.78f, 0.3f), new Color(0.85f, 0.42f, 0.1f), 106),
        Rotten(new Color(0.72f, 0.8f, 0.28f), new Color(0.7f, 0.2f, 0.08f), 107),
    ];

    private static readonly BoxPalette[] s_soldiers =
    [
        Uniform(new Color(0.45f, 0.44f, 0.3f), new Color(0.3f, 0.32f, 0.22f), 108),
        Uniform(new Color(0.4f, 0.42f, 0.46f), new Color(0.2f, 0.22f, 0.26f), 109),
        Uniform(new Color(0.55f, 0.46f, 0.32f), new Color(0.42f, 0.34f, 0.22f), 110),
    ];

    /// <summary>
    /// Must stay below the palette arrays: static fields initialise in textual order, and a row
    /// created earlier would store a null `Skins` that fails when `Build` reads its length. The
    /// numbers run scale, bulk, health, damage, walk speed, run speed, voice. Folder and `Gun` are
    /// independent: the Brawler is in `Soldiers` yet fights unarmed.
    /// </summary>
    private static readonly Kind[] s_kinds =
    [
        new(Zombies, "Walker", Brain.Kit, 1f, 1f, 100f, 12f, 1.6f, 3.2f, 0, s_walkers),
        new(Zombies, "Brute", Brain.Kit, 1.3f, 1.4f, 260f, 25f, 1.2f, 2.6f, 4, s_brutes) { Reward = 120 },
        new(Zombies, "Exploder", Brain.Kit, 0.9f, 1.15f, 60f, 8f, 2f, 4.2f, 2, s_exploders) { Exploder = true, Reward = 80 },
        new(Soldiers, "Rifleman", Brain.Kit, 1f, 1f, 90f, 6f, 1.8f, 3.6f, 3, s_soldiers) { Gun = true, Reward = 70 },
        new(Soldiers, "Trooper", Brain.StateMachine, 1f, 1f, 110f, 3f, 1.4f, 4.5f, 5, s_soldiers) { Gun = true, Reward = 90 },
        new(Soldiers, "Brawler", Brain.StateMachine, 1.1f, 1.15f, 140f, 3f, 1.4f, 4.8f, 6, s_brutes) { Reward = 90 },
    ];

    /// <summary>Every enemy's template name.</summary>
    public static IReadOnlyList<string> Names => [.. s_kinds.Select(k => k.Name)];

    /// <summary>
    /// One material instance serves all bullets of its side, so changing it at runtime would
    /// recolour those already in flight.
    /// </summary>
    private static readonly Material s_enemyTracer = Glow(new Color(1f, 0.35f, 0.2f));
    private static readonly Material s_playerTracer = Glow(new Color(1f, 0.85f, 0.4f));
    private static readonly Material s_blade = new(new Color(0.82f, 0.85f, 0.9f), null, "blade") { emission = new Color(0.2f, 0.22f, 0.25f) };
    private static readonly Material s_crate = new(new Color(0.45f, 0.5f, 0.28f), ProceduralTextures.Metal(61), "drop-crate") { emission = new Color(0.15f, 0.16f, 0.05f) };

    /// <summary>
    /// Unlit, with emission equal to the colour, so a tracer looks the same in shadow as in
    /// daylight.
    /// </summary>
    private static Material Glow(Color colour) => new(colour, null, "tracer") { lit = false, emission = colour };

    /// <summary>
    /// Registration stores delegates; the objects are built when a template runs its own. The first
    /// four templates are kept in locals because later delegates capture them, so they have to be
    /// created before the enemies and player shots. Templates under the empty path are found by
    /// name alone, as "KitTagManager" is when a level is built.
    /// </summary>
    public static void Register(World world)
    {
        var enemyBullet = world.Resources.Register("", new Template("KitEnemyBullet", () => Bullet(Shot.Enemy, "KitEnemyBullet", KitLayers.EnemyShots, 0.1f, s_enemyTracer)));
        var blood = world.Resources.Register("", new Template("KitBlood", () => Effect("KitBlood", root => ParticleEffects.Blood(Vector3.Zero, Rotation.Up, root.transform))));
        // Lives 3 seconds where `Effect` defaults to 2, and carries its own sound, so the
        // exploder's blast and the rocket both get smoke and noise by naming this one template.
        var blast = world.Resources.Register("", new Template("KitBlast", () => Effect("KitBlast", root =>
        {
            ParticleEffects.Explosion(Vector3.Zero, 0.8f, root.transform);
            root.AddComponent<AudioSource>().PlayOneShot(SoundSynth.Explosion());
        }, 3f)));
        // Its tag list names enemies as well as the player, so an exploder going off in a crowd
        // counts its neighbours among its targets. The rocket further down lists enemies and
        // untagged objects instead.
        var exploderBlast = world.Resources.Register("", new Template("ExploderBlast", () => Blast("ExploderBlast", blast, 4f, 80f, [KitLayers.TargetTag, KitLayers.PlayerTag], atOnce: true)));
        // `foreach` gives each pass its own `kind` variable, so each delegate keeps its own row
        // instead of ending up with the last one.
        foreach (var kind in s_kinds)
            world.Resources.Register(EnemyRoot + kind.Folder, new Template(kind.Name, () => Build(kind, enemyBullet, blood, exploderBlast)));
        world.Resources.Register("", new Template(PlayerBullet, () => Bullet(Shot.Player, PlayerBullet, KitLayers.PlayerShots, 1f, s_playerTracer, blood)));
        world.Resources.Register("", new Template(Slash, () =>
        {
            var slash = Bullet(Shot.Player, Slash, KitLayers.PlayerShots, 0.1f, s_blade, blood);
            // A slash is a bullet with a very short life: its reach is its launch speed times 0.15
            // seconds, so at 20 units a second it would cover 3 units. Changing this value changes
            // the melee reach.
            slash.GetComponent<m_PlayerBulletScript>()!.m_DestroyTime = 0.15f;
            return slash;
        }));
        world.Resources.Register("", new Template(ThrowingKnife, () =>
        {
            // A thrown knife goes through what it strikes and lies where it falls for a moment.
            var knife = Bullet(Shot.Piercing, ThrowingKnife, KitLayers.PlayerShots, 0.5f, s_blade, blood, gravity: true);
            // `Shot.Piercing` attaches `m_VehicleBulletScript`, so this lookup relies on that
            // class deriving from `m_PlayerBulletScript`. If that inheritance changed, the result
            // would be null and the knife could not be built.
            knife.GetComponent<m_PlayerBulletScript>()!.SetupBullet(60f, KitLayers.TargetTag);
            knife.AddComponent<m_AutoDestory>().m_DestoryTime = 3f;
            return knife;
        }));
        world.Resources.Register("", new Template(Rocket, () => Blast(Rocket, blast, 3f, 100f, [KitLayers.TargetTag, SceneObject.Untagged], atOnce: false)));
        // Registered under the same path `Build` writes to `m_folderSpawnSomething` and the yard's
        // weapon caches use, so another template added to this folder becomes available to both.
        world.Resources.Register(Drops, new Template("Launcher", BuildDrop));
        world.Resources.Register("", new Template("KitTagManager", BuildTagManager));
    }

    /// <summary>
    /// These constants serve as both the template name and the name of the built object, so weapon
    /// code should refer to them and not repeat the text.
    /// </summary>
    public const string PlayerBullet = "KitPlayerBullet";
    public const string Slash = "KitSlash";
    public const string ThrowingKnife = "KitThrowingKnife";
    public const string Rocket = "KitRocket";

    // ---- the enemies ----

    private static SceneObject Build(Kind kind, Template bullet, Template blood, Template blast)
    {
        // The tag is what the blasts' and the knife's target lists name; without it an enemy would
        // not match them.
        var root = new SceneObject(kind.Name) { tag = KitLayers.TargetTag, layer = KitLayers.Enemies };
        root.AddComponent<NewTargetAdd>();
        // The root itself is not scaled, so agent, collider and muzzle sizes are worked out from
        // this height. A Brute is 1.8 × 1.3 = 2.34 units tall.
        var height = 1.8f * kind.Scale;
        var agent = root.AddComponent<NavMeshAgent>();
        agent.speed = kind.WalkSpeed;
        agent.angularSpeed = 360f;
        agent.acceleration = 12f;
        agent.radius = 0.35f * kind.Bulk;
        agent.height = height;
        var box = root.AddComponent<BoxCollider>();
        // The root stands at the feet, so the box is lifted by half its height to rest on the
        // ground. For a Brute it measures 0.84 by 2.34 by 0.63.
        box.center = new Vector3(0f, height / 2f, 0f);
        box.size = new Vector3(0.6f * kind.Bulk, height, 0.45f * kind.Bulk);
        // Drawn while the object is being built, so two enemies from separate builds can look
        // different. The array must hold at least one palette.
        var skin = kind.Skins[Random.Range(0, kind.Skins.Length)];
        var body = BoxModel.Build("Body", BoxModel.Humanoid(skin), root.transform);
        // Only the visible body is stretched, width and depth by `Bulk` and height by `Scale`.
        // Parts hung on its bones, such as eyes and rifle, stretch with it, while children of the
        // root do not.
        body.transform.localScale = new Vector3(kind.Bulk, kind.Scale, kind.Bulk);
        Eyes(body, kind);
        var animator = root.AddComponent<Animator>();
        var controller = Controller(kind);
        animator.runtimeAnimatorController = controller;
        var voice = root.AddComponent<AudioSource>();
        voice.playOnAwake = false;
        voice.spatialBlend = 1f;

        var health = root.AddComponent<m_HealthSystem>();
        health.m_IsAI = true;
        health.enemyName = kind.Name;
        health.m_CurrentHealth = kind.Health;
        health.RewardAmount = kind.Reward;
        health.m_Animator = animator;
        health.m_DeathSound = [SoundSynth.Creature(CreatureSound.React, kind.Voice + 7), SoundSynth.Creature(CreatureSound.Aggro, kind.Voice + 9)];
        // Decided by folder, not by `Gun`, so the unarmed Brawler also leaves a weapon.
        health.m_SpawnWeaponOnDeath = kind.Folder == Soldiers;
        health.m_folderSpawnSomething = Drops;
        health.m_AIExploder = kind.Exploder;
        health.m_ExplosionPrefab = kind.Exploder ? blast : null;
        // Added after `m_HealthSystem`, because its `Awake` looks that component up on the same
        // object.
        root.AddComponent<KitDeathEffect>().effect = blood;

        // Stays null for unarmed kinds. The later uses with `!` sit behind the same `kind.Gun`
        // test, so the two must stay matched.
        Transform? muzzle = null;
        if (kind.Gun)
            muzzle = AddGun(root, body, height);
        var overrides = Overrides(controller, kind);
        if (kind.Brain == Brain.Kit)
        {
            var system = root.AddComponent<m_AISystem>();
            system.m_Animator = animator;
            system.m_Health = health;
            system.m_AIDamage = kind.Damage;
            system.attackSounds = [SoundSynth.Creature(CreatureSound.Attack, kind.Voice), SoundSynth.Creature(CreatureSound.Attack, kind.Voice + 1)];
            if (kind.Gun)
            {
                system.m_BulletPrefab = bullet;
                system.m_BulletSpawn = muzzle;
                // Finds the child by the name `AddGun` gives it; renaming it there would leave
                // this reference null.
                system.m_BulletMuzzle = muzzle!.Find("Flash");
                system.m_AttackCooldown = 2.5f;
            }
            else
                system.m_AttackCooldown = kind.Exploder ? 1.5f : 2f;
            var legs = root.AddComponent<m_AIController>();
            legs.m_AISystem = system;
            legs._type = kind.Gun ? AIType.Shooter : AIType.Zombie;
            // The stopping distance has to stay below the attack range, or the enemy would halt
            // before it can strike. Riflemen stop at 12 with a range of 16; a Brute stops at 1.2 ×
            // 1.4 = 1.68 with a range of 2.66.
            legs.m_AttackRange = kind.Gun ? 16f : 1.9f * kind.Bulk;
            legs.m_StoppingDistance = kind.Gun ? 12f : 1.2f * kind.Bulk;
            legs.m_DetectionRadius = 60f;
            legs.m_OutOfReachRange = 70f;
            legs.m_WalkRange = kind.Gun ? 20f : 7f;
            legs.m_WanderRange = 14f;
            legs.m_AnimAgroTime = 0.4f;
            legs.m_RandomRun = true;
            legs.aggroSounds = [SoundSynth.Creature(CreatureSound.Aggro, kind.Voice), SoundSynth.Creature(CreatureSound.Aggro, kind.Voice + 2)];
            legs.m_Animators = overrides;
            // The agent gets the same distance as the controller, so pathfinding and attack logic
            // agree on where to halt.
            agent.stoppingDistance = legs.m_StoppingDistance;
        }
        else
        {
            var part = root.AddComponent<r_IDamagable>();
            // The same figure as `m_CurrentHealth` above; both come from `kind.Health`, which
            // keeps the two components in step.
            part.m_HealthReset = kind.Health;
            var brain = root.AddComponent<r_AIController>();
            brain.m_Animator = animator;
            brain.m_AttackType = kind.Gun ? AttackType.RANGE : AttackType.MELEE;
            brain.m_DamageAmount = kind.Damage;
            // The same rule as for the kit's legs: the agent's stopping distance, set below to 10
            // or 1.4, stays inside this range of 14 or 2.
            brain.AttackRange = kind.Gun ? 14f : 2f;
            brain.SightRange = 45f;
            brain.PatrolRange = 18f;
            brain.AttackInterval = kind.Gun ? 1.8f : 1.6f;
            brain.m_MaxDamageValue = kind.Gun ? 9f : 12f;
            brain.m_WalkSpeed = kind.WalkSpeed;
            brain.m_RunSpeed = kind.RunSpeed;
            brain.m_WalkDistance = 10f;
            brain.TargetingMode = AITargetingMode.PROXIMITY;
            brain.PathfindingMode = AIPathfindingMode.NAVMESH;
            brain.m_AggroAudioClips = [SoundSynth.Creature(CreatureSound.Aggro, kind.Voice)];
            brain.m_AttackAudioClips = [SoundSynth.Creature(CreatureSound.Attack, kind.Voice)];
            brain.m_CustomAnimatorControllers = overrides;
            if (kind.Gun)
            {
                brain.m_BulletPrefab = bullet;
                brain.m_FirePoint = muzzle;
                brain.m_BulletForce = 150f;
                // This controller takes a particle system to play, where the kit's system takes
                // the "Flash" transform, so a separate one is made on the same muzzle.
                brain.newMuzzleFlash = MuzzleParticles(muzzle!);
            }
            agent.stoppingDistance = kind.Gun ? 10f : 1.4f;
        }
        return root;
    }

    private static void Eyes(SceneObject body, Kind kind)
    {
        var head = CharacterRig.Find(body.transform, CharacterRig.Head)!;
        // Colour tells a player what is coming: yellow for exploders, red for other zombies, cyan
        // for soldiers, the Brawler included.
        var colour = kind.Folder == Zombies ? (kind.Exploder ? new Color(1f, 0.85f, 0.1f) : new Color(1f, 0.2f, 0.1f)) : new Color(0.3f, 0.9f, 1f);
        var eyes = new Material(colour, null, "eyes") { emission = colour };
        BoxModel.AddBox(head, "Glow", new Vector3(0f, 0.24f, 0.182f), new Vector3(0.26f, 0.05f, 0.01f), eyes);
        if (kind.Exploder)
        {
            // A belly of something that should not be carried: it glows until it goes off.
            var torso = CharacterRig.Find(body.transform, CharacterRig.Torso)!;
            var charge = new Material(new Color(1f, 0.5f, 0.1f), null, "charge") { emission = new Color(1f, 0.45f, 0.05f) };
            BoxModel.AddBox(torso, "Charge", new Vector3(0f, 0.3f, 0.15f), new Vector3(0.36f, 0.3f, 0.12f), charge);
        }
    }

    /// <summary>The one state machine every enemy runs; the kinds swap its clips through overrides.</summary>
    private static AnimatorController Controller(Kind kind)
    {
        var c = new AnimatorController(kind.Name);
        // Parameters are matched by text, so these names must equal those in the conditions below
        // and those the AI and health scripts set.
        foreach (var b in new[] { "IsMoving", "IsRunning" })
            c.AddParameter(b, AnimatorControllerParameterType.Bool);
        foreach (var t in new[] { "Fire", "Attack", "OnAttack", "Hit", "IsDead", "OnDie" })
            c.AddParameter(t, AnimatorControllerParameterType.Trigger);
        var sm = c.AddLayer("Base").stateMachine;
        // Base angle of both arms in degrees about X. Unarmed kinds walk at -80, idle at -50 and
        // run at -60; armed ones walk at -85 and run at -65, and take their idle pose from
        // `GunIdle`.
        var reach = kind.Gun ? -85f : -80f;
        var idle = sm.AddState("Idle", kind.Gun ? CharacterClips.GunIdle("Idle") : Arms(CharacterClips.Idle("Idle"), reach + 30f));
        var walk = sm.AddState("Walk", Arms(CharacterClips.Get("walkFront", "Walk"), reach));
        // Scales playback to ground speed so the feet do not slide. A Brute walking at 1.2 plays
        // the clip at three quarters of a Walker's rate at 1.6.
        walk.speed = kind.WalkSpeed / CharacterClips.WalkSpeed;
        var run = sm.AddState("Run", Arms(CharacterClips.Run("Run"), reach + 20f));
        var attack = sm.AddState("Attack", CharacterClips.Strike("Attack"));
        var fire = sm.AddState("Fire", CharacterClips.FireStill("Fire"));
        var hit = sm.AddState("Hit 0", CharacterClips.React("Hit"));
        var dead = sm.AddState("Dead", CharacterClips.Death("Dead"));
        sm.defaultState = idle;
        // Links idle, walk and run both ways, six transitions in all. The conditions exclude one
        // another: not moving leads to idle even if "IsRunning" is still set, moving alone to
        // walk, and moving with running to run.
        foreach (var moving in new[] { idle, walk, run })
        {
            if (moving != walk)
                moving.AddTransition(walk).AddCondition(AnimatorConditionMode.If, 0, "IsMoving").AddCondition(AnimatorConditionMode.IfNot, 0, "IsRunning");
            if (moving != run)
                moving.AddTransition(run).AddCondition(AnimatorConditionMode.If, 0, "IsMoving").AddCondition(AnimatorConditionMode.If, 0, "IsRunning");
            if (moving != idle)
                moving.AddTransition(idle).AddCondition(AnimatorConditionMode.IfNot, 0, "IsMoving");
        }
        foreach (var (state, triggers) in new[] { (attack, new[] { "Attack", "OnAttack" }), (fire, new[] { "Fire" }), (hit, new[] { "Hit" }) })
        {
            foreach (var trigger in triggers)
            {
                // Conditions on one transition must all hold, so a state with two trigger names
                // gets one transition per name; either "Attack" or "OnAttack" then starts the
                // strike.
                var t = sm.AddAnyStateTransition(state);
                t.AddCondition(AnimatorConditionMode.If, 0, trigger);
                t.duration = 0.1f;
            }
            // Leaves without a condition at 95% of the clip. Idle then passes on to walk or run if
            // the bools ask for it, so one exit is enough.
            var back = state.AddTransition(idle);
            back.hasExitTime = true;
            back.exitTime = 0.95f;
        }
        foreach (var trigger in new[] { "IsDead", "OnDie" })
        {
            var t = sm.AddAnyStateTransition(dead);
            t.AddCondition(AnimatorConditionMode.If, 0, trigger);
            // Keeps a second death trigger from restarting the fall while the enemy already lies
            // in this state.
            t.canTransitionToSelf = false;
            t.duration = 0.1f;
        }
        return c;
    }

    /// <summary>Two ways of going about it per kind: a lurch or a swipe in place of the plain walk and strike.</summary>
    private static List<AnimatorOverrideController> Overrides(AnimatorController controller, Kind kind)
    {
        // Overrides nothing, so it plays the base clips; it exists so that the brain has an
        // unchanged choice in its list.
        var plain = new AnimatorOverrideController(controller) { name = kind.Name + " plain" };
        var other = new AnimatorOverrideController(controller) { name = kind.Name + " lurching" };
        // The keys must match the clip names given in `Controller`. A fresh clip is requested
        // under another name because `Arms` alters what it is given.
        other["Walk"] = Arms(CharacterClips.Get("walkFront", "Lurch"), kind.Gun ? -60f : -95f);
        other["Attack"] = CharacterClips.KnifeHit("Swipe");
        return [plain, other];
    }

    /// <summary>
    /// Overwrites the arm curves of the clip passed in and returns that same clip, which allows
    /// nesting the call. Give it a clip of its own: one shared between states would end with the
    /// last angle set.
    /// </summary>
    private static AnimationClip Arms(AnimationClip clip, float angle)
    {
        clip.Track(CharacterRig.LeftArm).rotationX = AnimationCurve.Constant(angle);
        clip.Track(CharacterRig.RightArm).rotationX = AnimationCurve.Constant(angle);
        return clip;
    }

    private static Transform AddGun(SceneObject root, SceneObject body, float height)
    {
        var hand = CharacterRig.Find(body.transform, CharacterRig.RightArm)!;
        var holder = new SceneObject("Rifle", hand);
        holder.transform.localPosition = new Vector3(0f, -0.55f, 0.05f);
        // Counters the raised arm. With the arms at -85 degrees in the walk, this 90 leaves the
        // rifle about 5 degrees off level; hanging it on the hand unrotated would point it along
        // the arm.
        holder.transform.localRotation = Rotation.Euler(90f, 0f, 0f);
        GunModels.Build(GunShapes.Rifle, holder.transform, hands: false);
        // In front of the body, so the shots never start inside the enemy's own box.
        var muzzle = new SceneObject("FirePoint", root.transform);
        // For a 1.8-unit soldier this is about 1.3 units up. The collider reaches 0.225 units
        // forward, so 0.6 leaves a clear gap; a much bulkier armed kind would need a larger
        // offset.
        muzzle.transform.localPosition = new Vector3(0.2f, height * 0.72f, 0.6f);
        var flash = WeaponEffects.MuzzleFlash(muzzle.transform, 0.4f);
        flash.name = "Flash";
        flash.sceneObject.name = "Flash";
        // Hidden until a shot switches it on; left active, the flash would show from the moment of
        // spawning.
        flash.sceneObject.SetActive(false);
        return muzzle.transform;
    }

    private static ParticleSystem MuzzleParticles(Transform muzzle)
    {
        var flash = ParticleEffects.MuzzleFlash(Vector3.Zero, Quaternion.Identity, muzzle);
        // Stopped at once so the enemy does not appear with its gun flashing; the controller plays
        // it per shot.
        flash.Stop();
        return flash;
    }

    // ---- shots, blasts, effects ----

    private enum Shot
    {
        Enemy,
        Player,
        Piercing,
    }

    /// <summary>
    /// Builds the shared projectile: a light rigidbody, a small sphere, a script chosen by `kind`,
    /// and a tracer box. Speed and target are not set here; the caller or the shooter supplies
    /// them. Without `blood` the script's blood template stays null, as for enemy bullets.
    /// </summary>
    private static SceneObject Bullet(Shot kind, string name, int layer, float mass, Material look, Template? blood = null, bool gravity = false)
    {
        var root = new SceneObject(name) { layer = layer };
        var body = root.AddComponent<Rigidbody>();
        body.mass = mass;
        body.useGravity = gravity;
        // A small, fast sphere could pass through a collider between physics steps: at 60 units a
        // second, a 0.02-second step covers 1.2 units, twenty times its radius.
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        root.AddComponent<SphereCollider>().radius = 0.06f;
        // The default arm takes `Piercing` and would also take a kind added later, so a new member
        // of `Shot` needs its own arm here.
        m_BulletScript shot = kind switch
        {
            Shot.Enemy => root.AddComponent<m_BulletScript>(),
            Shot.Player => root.AddComponent<m_PlayerBulletScript>(),
            _ => root.AddComponent<m_VehicleBulletScript>(),
        };
        shot.m_BloodPrefab = blood;
        // `gravity` also picks the look: a falling projectile gets the flat blade shape, a
        // straight one the square tracer.
        var tracer = BoxModel.AddBox(root.transform, "Tracer", Vector3.Zero, gravity ? new Vector3(0.04f, 0.02f, 0.3f) : new Vector3(0.05f, 0.05f, 0.35f), look);
        tracer.castShadows = false;
        return root;
    }

    /// <summary>
    /// Makes both explosive kinds from one body. With `atOnce` it is an invisible charge that goes
    /// off on its first frame; otherwise it is a visible rocket with shell and smoke, which waits
    /// for its script to set it off.
    /// </summary>
    private static SceneObject Blast(string name, Template effect, float radius, float maxDamage, List<string> tags, bool atOnce)
    {
        var root = new SceneObject(name) { layer = KitLayers.PlayerShots };
        var body = root.AddComponent<Rigidbody>();
        body.mass = 0.2f;
        body.useGravity = false;
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        root.AddComponent<SphereCollider>().radius = 0.12f;
        var blast = root.AddComponent<m_ExplosionScript>();
        blast.m_ExplosionRadius = radius;
        blast.m_MaxDamage = maxDamage;
        blast.m_Force = 0f;
        blast.m_ExplosionEffect = effect;
        blast.m_DetectedTags = tags;
        if (atOnce)
            root.AddComponent<ExplodeAtOnce>();
        else
        {
            BoxModel.AddBox(root.transform, "Shell", Vector3.Zero, new Vector3(0.1f, 0.1f, 0.35f), s_crate);
            var trail = ParticleEffects.Smoke(Vector3.Zero, root.transform);
            trail.rateOverTime = 40f;
            trail.startSize = new MinMax(0.08f, 0.16f);
            trail.startLifetime = new MinMax(0.3f, 0.6f);
            // Removes a rocket that has hit nothing after 4 seconds, so misses do not pile up.
            root.AddComponent<m_AutoDestory>().m_DestoryTime = 4f;
        }
        return root;
    }

    /// <summary>
    /// Runs `build` on an empty root, then puts a time limit on it. `seconds` must outlast the
    /// particles and sound added there, since they are cut off with the root.
    /// </summary>
    private static SceneObject Effect(string name, Action<SceneObject> build, float seconds = 2f)
    {
        var root = new SceneObject(name) { layer = LayerMask.IgnoreRaycast };
        build(root);
        root.AddComponent<m_AutoDestory>().m_DestoryTime = seconds;
        return root;
    }

    private static SceneObject BuildDrop()
    {
        var root = new SceneObject("Launcher") { layer = LayerMask.IgnoreRaycast };
        // Child 0 marks it on a minimap; the marker goes with it.
        new SceneObject("Marker", root.transform).AddComponent<MinimapMarker>();
        root.AddComponent<alive>();
        var trigger = root.AddComponent<BoxCollider>();
        // A trigger lets the player walk into the pickup instead of bumping against it. At 1.6
        // high and centred on 0.8, it reaches from the ground to about head height.
        trigger.isTrigger = true;
        trigger.size = new Vector3(1.2f, 1.6f, 1.2f);
        trigger.center = new Vector3(0f, 0.8f, 0f);
        var holder = new SceneObject("Model", root.transform);
        holder.transform.localPosition = new Vector3(0f, 0.7f, 0f);
        GunModels.Build(GunShapes.Launcher, holder.transform, hands: false);
        BoxModel.AddBox(root.transform, "Crate", new Vector3(0f, 0.15f, 0f), new Vector3(0.8f, 0.3f, 0.5f), s_crate);
        var glow = new SceneObject("Glow", root.transform);
        glow.transform.localPosition = new Vector3(0f, 1f, 0f);
        var light = glow.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(0.6f, 1f, 0.4f);
        light.range = 4f;
        light.intensity = 1.5f;
        root.AddComponent<KitWeaponDrop>();
        root.AddComponent<m_AutoDestory>().m_DestoryTime = 90f;
        return root;
    }

    private static SceneObject BuildTagManager()
    {
        var root = new SceneObject("TagManager");
        var manager = root.AddComponent<m_TagManager>();
        // Takes each impact's own name as its tag, so the table follows `WeaponEffects.Impacts`
        // without a second list to maintain.
        manager.m_Particals = [.. WeaponEffects.Impacts.Select(i => new TargetTags { m_TagName = i.Name, m_Particals = i })];
        return root;
    }
}

/// <summary>Blows up where it was made: an exploder's last act.</summary>
public sealed class ExplodeAtOnce : Component
{
    /// <summary>
    /// Waits for `Start` so the object has been placed before the blast measures distances from it.
    /// Without an `m_ExplosionScript` beside it, nothing happens.
    /// </summary>
    protected override void Start() => GetComponent<m_ExplosionScript>()?.Explode();
}

/// <summary>A burst of blood the moment its enemy dies.</summary>
public sealed class KitDeathEffect : Component
{
    public Template? effect;

    private m_HealthSystem? _health;
    /// <summary>
    /// Death is a lasting state that `Update` polls, so this flag limits the burst to one.
    /// </summary>
    private bool _done;

    protected override void Awake() => _health = GetComponent<m_HealthSystem>();

    protected override void Update()
    {
        // Leaves while the enemy lives, or if the health component or template is missing. `_done`
        // stays false in those cases, so an `effect` assigned later still plays.
        if (_done || _health is not { m_IsDead: true } || effect is not { } template)
            return;
        _done = true;
        // Raised 1.1 units from the feet to come from the chest of a 1.8-unit body; the offset
        // does not follow `Scale`.
        EngineObject.Instantiate(template, transform.position + new Vector3(0f, 1.1f, 0f), Quaternion.Identity);
    }
}
