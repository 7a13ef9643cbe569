using Cubefire.Game.Interface;
using Cubefire.Game.Players;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Content.Weapons;

/// <summary>
/// What shots leave in the world: the bullets (a tracer per shot, a short reach for the knife), the impact
/// effects by surface tag, the grenades and their blasts, the muzzle flash, and the sounds they make.
/// </summary>
public static class WeaponEffects
{
    /// <summary>Surfaces without a tag of their own (the map's blocks).</summary>
    public const string PlainSurface = SceneObject.Untagged;

    public const float KnifeReach = 2.2f;

    private static readonly Material s_tracer = new(new Color(1f, 0.85f, 0.4f), null, "tracer")
    {
        lit = false,
        emission = new Color(1f, 0.75f, 0.3f),
    };

    private static readonly Material s_hole = new(new Color(0.06f, 0.06f, 0.06f), null, "bullet-hole");
    private static readonly Material s_shell = new(new Color(0.45f, 0.5f, 0.28f), ProceduralTextures.Metal(33), "grenade-shell")
    {
        emission = new Color(0.08f, 0.07f, 0.02f),
    };

    private static readonly Lazy<AudioClip> s_bodyHit = new(() => Retuned(SoundSynth.HitMarker(), 0.6f, "body-hit"));
    private static readonly Lazy<AudioClip> s_explosion = new(SoundSynth.Explosion);
    private static readonly Lazy<AudioClip> s_reload = new(SoundSynth.Reload);

    /// <summary>The impact effects every bullet may make, each named after the surface tag it is for.</summary>
    public static readonly IReadOnlyList<Template> Impacts =
    [
        new(PlainSurface, () => Impact(PlainSurface, root =>
        {
            Dust(root.transform);
            Hole(root.transform);
        })),
        new(Tags.Metal, () => Impact(Tags.Metal, root =>
        {
            ParticleEffects.Sparks(Vector3.Zero, Rotation.Up, root.transform);
            Hole(root.transform);
        })),
        new(Tags.Blood, () => Impact(Tags.Blood, root => ParticleEffects.Blood(Vector3.Zero, Rotation.Up, root.transform))),
    ];

    public static AudioClip ReloadSound => s_reload.Value;

    /// <summary>A clip played faster or slower, under a name of its own.</summary>
    public static AudioClip Retuned(AudioClip clip, float pitch, string name)
    {
        var samples = new float[(int)(clip.samples / pitch)];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = clip.Sample(i * (double)pitch, loop: false);
        return AudioClip.Create(name, samples, clip.frequency);
    }

    private static SceneObject Impact(string name, Action<SceneObject> build)
    {
        var root = new SceneObject("Impact " + name) { layer = LayerMask.IgnoreRaycast };
        build(root);
        root.AddComponent<WaitForDestroy>().lifeTime = 6f;
        return root;
    }

    private static void Dust(Transform parent)
    {
        var dust = ParticleEffects.Smoke(Vector3.Zero, parent, loop: false);
        dust.name = "Dust";
        dust.rateOverTime = 0f;
        dust.bursts.Add((0f, 6));
        dust.startLifetime = new MinMax(0.4f, 0.8f);
        dust.startSpeed = new MinMax(0.5f, 1.5f);
        dust.startSize = new MinMax(0.08f, 0.18f);
        dust.sizeOverLifetimeEnd = 2.5f;
        dust.startColor = new Color(0.62f, 0.58f, 0.52f, 0.8f);
        dust.startColor2 = new Color(0.5f, 0.47f, 0.42f, 0.7f);
        dust.duration = 0.1f;
    }

    /// <summary>A dark square flat on the surface (the impact's up axis is the surface's normal).</summary>
    private static void Hole(Transform parent)
    {
        var hole = BoxModel.AddBox(parent, "Hole", new Vector3(0f, 0.004f, 0f), new Vector3(0.07f, 0.006f, 0.07f), s_hole);
        hole.castShadows = false;
    }

    /// <summary>
    /// The bullet of a firearm: its damage and speed, and a tracer that shows once it is clear of the barrel; an
    /// <paramref name="enemy"/>'s is the twin <see cref="BulletBot"/>.
    /// </summary>
    /// <param name="kind">makes the bullet's component, when it is neither a player's nor an enemy's</param>
    public static Template Bullet(WeaponDesign design, bool enemy = false, Func<SceneObject, BulletBase>? kind = null) => new(design.Name + " bullet", () =>
    {
        var root = new SceneObject(design.Name + " bullet") { layer = LayerMask.IgnoreRaycast };
        BulletBase bullet = kind is not null ? kind(root) : enemy ? root.AddComponent<BulletBot>() : root.AddComponent<Bullet>();
        bullet.damage = design.Damage;
        bullet.speed = design.BulletSpeed;
        bullet.impactObjects = [.. Impacts];
        bullet.HitSound = s_bodyHit.Value;
        if (design.Kind == gunType.KNIFE)
        {
            bullet.life = KnifeReach / bullet.speed;
            return root;
        }
        var tracer = BoxModel.AddBox(root.transform, "Tracer", new Vector3(0f, 0f, -0.45f), new Vector3(0.018f, 0.018f, 0.9f), s_tracer);
        tracer.castShadows = false;
        tracer.enabled = false;
        root.AddComponent<TracerDelay>().tracer = tracer;
        return root;
    });

    /// <summary>The knife's short-lived hit: slow and gone within reach.</summary>
    public static Template KnifeHit(WeaponDesign design) => Bullet(design with { BulletSpeed = 40 });

    /// <summary>A grenade: a launcher's round bursts on contact, a hand grenade bounces until its fuse runs out.</summary>
    public static Template Grenade(WeaponDesign design) => new(design.Name + " grenade", () =>
    {
        var root = new SceneObject(design.Name + " grenade") { layer = LayerMask.IgnoreRaycast };
        var body = root.AddComponent<Rigidbody>();
        body.mass = 1f;
        body.drag = 0.05f;
        body.angularDrag = 0.5f;
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        var ball = root.AddComponent<SphereCollider>();
        ball.radius = 0.07f;
        var bouncing = design.Fuse > 0f;
        if (bouncing)
            ball.sharedMaterial = new PhysicsMaterial("grenade") { bounciness = 0.35f, dynamicFriction = 0.4f };
        var projectile = root.AddComponent<Projectile>();
        projectile.explosion = Explosion(design);
        projectile.destroyDelay = design.Fuse;
        projectile.shakeCamera = true;
        // The shell is drawn on the grenade itself: its children (the trail) are let go when it explodes.
        var shell = root.AddComponent<BoxRenderer>();
        shell.size = bouncing ? new Vector3(0.09f, 0.11f, 0.09f) : new Vector3(0.08f, 0.08f, 0.14f);
        shell.sharedMaterial = s_shell;
        var trail = ParticleEffects.Smoke(Vector3.Zero, root.transform);
        trail.name = "Trail";
        trail.destroyWhenDone = true;
        trail.rateOverTime = bouncing ? 6f : 40f;
        trail.startSize = new MinMax(0.08f, 0.16f);
        trail.startLifetime = new MinMax(0.4f, 0.9f);
        trail.startSpeed = new MinMax(0f, 0.2f);
        return root;
    });

    /// <summary>The blast of a grenade: damage with falloff, a push, fire and smoke, and the boom.</summary>
    public static Template Explosion(WeaponDesign design) => new(design.Name + " explosion", () =>
    {
        var root = new SceneObject(design.Name + " explosion") { layer = LayerMask.IgnoreRaycast };
        var blast = root.AddComponent<ExplosionDamage>();
        blast.explosionRadius = design.BlastRadius;
        blast.explosionDamage = design.BlastDamage;
        ParticleEffects.Explosion(Vector3.Zero, design.BlastRadius / 5f, root.transform);
        root.AddComponent<SoundOnStart>().clip = s_explosion.Value;
        return root;
    });

    /// <summary>A billboard star of light at the muzzle, hidden until a shot shows it.</summary>
    public static QuadRenderer MuzzleFlash(Transform firePoint, float size)
    {
        var flash = new SceneObject("MuzzleFlash", firePoint) { layer = LayerMask.IgnoreRaycast };
        flash.transform.localPosition = new Vector3(0f, 0f, size * 0.25f);
        var quad = flash.AddComponent<QuadRenderer>();
        quad.billboard = true;
        quad.size = new Vector2(size, size);
        quad.sharedMaterial = ParticleEffects.FlareAdditive;
        quad.castShadows = false;
        return quad;
    }

    /// <summary>The short flash of light that goes with the muzzle flash.</summary>
    public static Light FlashLight(Transform firePoint)
    {
        var light = firePoint.sceneObject.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.78f, 0.45f);
        light.range = 6f;
        light.intensity = 2.2f;
        light.enabled = false;
        return light;
    }
}

/// <summary>Shows a bullet's tracer once the bullet is clear of the barrel, so it never streaks through the gun.</summary>
public sealed class TracerDelay : Component
{
    public const float ClearDistance = 1.5f;

    public Renderer? tracer;

    private Vector3 _start;

    protected override void Start() => _start = transform.position;

    protected override void LateUpdate()
    {
        if (tracer == null || tracer!.enabled || Vector3.Distance(_start, transform.position) < ClearDistance)
            return;
        tracer.enabled = true;
        enabled = false;
    }
}

/// <summary>Plays a clip where its object is made, through the game's sound player.</summary>
public sealed class SoundOnStart : Component
{
    public AudioClip? clip;
    public float volume = 1f;

    protected override void Start() => Audio.PlaySound(clip, volume, transform.position);
}
