/*
 * Builds visual effects by creating a scene object with a ParticleSystem and filling in its
 * settings; the simulation itself runs later, in that system's Update. Make creates the object,
 * OneShot turns it into a burst that ends by itself, and AddFlashLight pairs a point Light with a
 * LightFlash that dims it. Settings may follow creation because particles come out in Simulate,
 * not in Play, so a caller can still adjust the returned system before its first update. Materials
 * with soft or flare textures come from a cache per thread and are shared between effects.
 */
namespace Cubefire.Platform.Rendering;

/// <summary>A point light that flares up and fades out, then removes itself: muzzle flashes and explosions.</summary>
public sealed class LightFlash : Component
{
    private Light? _light;
    private float _age;

    public float duration { get; set; } = 0.1f;

    public float peakIntensity { get; set; } = 3f;

    public bool destroyObjectWhenDone { get; set; }

    /// <summary>
    /// Finds the light on the same object, which is why AddFlashLight adds the Light before this
    /// component. Without one the field stays null and Update merely counts down to removal.
    /// </summary>
    protected internal override void Awake() => _light = GetComponent<Light>();

    protected internal override void Update()
    {
        _age += Time.deltaTime;
        // Falls in a straight line from the peak: with duration 0.1 and peak 3, an age of 0.05
        // gives 1.5. The clamp holds it at 0 when a long frame overshoots the duration.
        if (_light is not null)
            _light.intensity = peakIntensity * Mathx.Clamp01(1f - _age / duration);
        if (_age < duration)
            return;
        if (destroyObjectWhenDone)
            Destroy(sceneObject);
        else
            Destroy(this);
    }
}

/// <summary>
/// Ready-made effects built from particle systems: each call makes a scene object at a place, set up and playing.
/// One-shot effects remove themselves when they are done.
/// </summary>
public static class ParticleEffects
{
    /// <summary>
    /// A separate cache per thread. A field initializer would run for one thread only, so
    /// MaterialFor creates the dictionary on first use instead.
    /// </summary>
    [ThreadStatic] private static Dictionary<string, Material>? s_materials;

    /// <summary>
    /// The name alone is the key: a later call with the same name gets the first material back,
    /// whatever texture or blend it passes. The texture is a delegate so that it is generated only
    /// on a miss. Callers share the returned instance, so changing it changes every effect on this
    /// thread that uses it.
    /// </summary>
    private static Material MaterialFor(string name, Func<Texture2D> texture, BlendMode blend)
    {
        s_materials ??= [];
        if (!s_materials.TryGetValue(name, out var m))
        {
            m = new Material(Color.white, texture(), name) { blendMode = blend, lit = false };
            s_materials[name] = m;
        }
        return m;
    }

    public static Material SoftAdditive => MaterialFor("particle-glow", () => ProceduralTextures.SoftCircle(32, 0.1f), BlendMode.Additive);

    public static Material SoftAlpha => MaterialFor("particle-soft", () => ProceduralTextures.SoftCircle(32, 0.25f), BlendMode.Transparent);

    public static Material FlareAdditive => MaterialFor("particle-flare", () => ProceduralTextures.Flare(32), BlendMode.Additive);

    private static ParticleSystem Make(string name, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var obj = new SceneObject(name, parent);
        obj.transform.position = position;
        obj.transform.rotation = rotation;
        return obj.AddComponent<ParticleSystem>();
    }

    /// <summary>
    /// With the rate at 0 the particles come from bursts, which the caller must add. A burst at
    /// time 0 goes out in the first step, before the duration check, even if that step is longer
    /// than the duration. The duration ends emission, not the particles: the object goes once the
    /// last of them has died.
    /// </summary>
    private static void OneShot(ParticleSystem ps, float duration)
    {
        ps.loop = false;
        ps.duration = duration;
        ps.rateOverTime = 0f;
        ps.destroyWhenDone = true;
    }

    private static void AddFlashLight(SceneObject obj, Color color, float range, float intensity, float duration)
    {
        var light = obj.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = color;
        light.range = range;
        light.intensity = intensity;
        // The light starts at the same intensity the flash fades from, so there is no jump on the
        // first update. destroyObjectWhenDone stays false because the particle system decides when
        // the object goes.
        var flash = obj.AddComponent<LightFlash>();
        flash.duration = duration;
        flash.peakIntensity = intensity;
    }

    /// <summary>A short star of light at a barrel's end, pointing along the barrel, with a flash of point light.</summary>
    public static ParticleSystem MuzzleFlash(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var ps = Make("MuzzleFlash", position, rotation, parent);
        OneShot(ps, 0.05f);
        // Adds the emitter's movement to particles already out, so the star follows a moving
        // barrel. Only position is carried over; turning the barrel does not turn them.
        ps.worldSpace = false;
        ps.bursts.Add((0f, 3));
        ps.startLifetime = new MinMax(0.04f, 0.07f);
        ps.startSpeed = new MinMax(0.5f, 2f);
        ps.startSize = new MinMax(0.25f, 0.45f);
        ps.startRotation = new MinMax(0f, 360f);
        ps.shapeAngle = 5f;
        ps.startColor = new Color(1f, 0.85f, 0.45f);
        ps.startColor2 = new Color(1f, 0.6f, 0.2f);
        ps.colorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        ps.material = FlareAdditive;
        AddFlashLight(ps.sceneObject, new Color(1f, 0.75f, 0.4f), 6f, 2.5f, 0.06f);
        return ps;
    }

    /// <summary>Grey puffs that rise, grow and fade: burning wrecks, chimneys, after explosions.</summary>
    public static ParticleSystem Smoke(Vector3 position, Transform? parent = null, bool loop = true)
    {
        // Points the forward axis, along which the cone emits, straight up. Z serves as the up
        // hint because Y would be parallel to forward.
        var ps = Make("Smoke", position, Rotation.LookRotation(Vector3.UnitY, Vector3.UnitZ), parent);
        ps.loop = loop;
        ps.duration = loop ? 5f : 2f;
        // A looping smoke stays until the caller destroys its object, even after Stop; the other
        // kind emits for 2 seconds, about 24 puffs at full particle budget, and then removes
        // itself.
        ps.destroyWhenDone = !loop;
        ps.rateOverTime = 12f;
        ps.startLifetime = new MinMax(2f, 3.5f);
        ps.startSpeed = new MinMax(0.6f, 1.4f);
        ps.startSize = new MinMax(0.6f, 1.1f);
        ps.startRotation = new MinMax(0f, 360f);
        ps.angularVelocity = new MinMax(-30f, 30f);
        ps.shapeAngle = 15f;
        ps.shapeRadius = 0.4f;
        ps.startColor = new Color(0.35f, 0.35f, 0.37f, 0.7f);
        ps.startColor2 = new Color(0.55f, 0.55f, 0.57f, 0.6f);
        ps.colorOverLifetimeStart = new Color(1f, 1f, 1f, 0.9f);
        ps.colorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        ps.sizeOverLifetimeEnd = 3f;
        // Negative, so gravity becomes a gentle lift: -9.81 * -0.02 is about 0.2 upward.
        ps.gravityModifier = -0.02f;
        ps.material = SoftAlpha;
        return ps;
    }

    /// <summary>Hot streaks bouncing off metal where a bullet hits.</summary>
    public static ParticleSystem Sparks(Vector3 position, Vector3 normal, Transform? parent = null)
    {
        var ps = Make("Sparks", position, Rotation.LookRotation(normal), parent);
        OneShot(ps, 0.1f);
        ps.bursts.Add((0f, 14));
        ps.startLifetime = new MinMax(0.2f, 0.5f);
        ps.startSpeed = new MinMax(3f, 8f);
        ps.startSize = new MinMax(0.04f, 0.07f);
        ps.shapeAngle = 45f;
        ps.gravityModifier = 1f;
        ps.renderMode = ParticleRenderMode.Stretched;
        // Streak length follows speed: 0.12 at speed 3, 0.32 at speed 8.
        ps.lengthScale = 0.04f;
        ps.startColor = new Color(1f, 0.9f, 0.5f);
        ps.startColor2 = new Color(1f, 0.55f, 0.15f);
        ps.colorOverLifetimeEnd = new Color(1f, 0.4f, 0.1f, 0f);
        ps.material = SoftAdditive;
        return ps;
    }

    /// <summary>Red drops and small chunks where a character is hit.</summary>
    public static ParticleSystem Blood(Vector3 position, Vector3 normal, Transform? parent = null)
    {
        var ps = Make("Blood", position, Rotation.LookRotation(normal), parent);
        OneShot(ps, 0.1f);
        ps.bursts.Add((0f, 12));
        ps.startLifetime = new MinMax(0.4f, 0.8f);
        ps.startSpeed = new MinMax(1.5f, 4f);
        ps.startSize = new MinMax(0.05f, 0.12f);
        ps.startRotation = new MinMax(0f, 360f);
        ps.shapeAngle = 35f;
        ps.gravityModifier = 1.2f;
        ps.renderMode = ParticleRenderMode.Cube;
        ps.startColor = new Color(0.65f, 0.03f, 0.03f);
        ps.startColor2 = new Color(0.4f, 0.01f, 0.02f);
        // A new material per call, outside the cache, so changing it affects this one effect. No
        // fade is set, so the cubes keep their colour until they vanish.
        ps.material = new Material(Color.white, null, "blood") { lit = true };
        return ps;
    }

    /// <summary>A fireball, flying debris, a shock of light and rising smoke.</summary>
    public static ParticleSystem Explosion(Vector3 position, float scale = 1f, Transform? parent = null)
    {
        var fire = Make("Explosion", position, Quaternion.Identity, parent);
        OneShot(fire, 0.2f);
        fire.shape = ParticleShape.Sphere;
        fire.shapeRadius = 0.5f * scale;
        fire.bursts.Add((0f, 30));
        fire.startLifetime = new MinMax(0.35f, 0.8f);
        fire.startSpeed = new MinMax(2f * scale, 6f * scale);
        fire.startSize = new MinMax(1f * scale, 2f * scale);
        fire.startRotation = new MinMax(0f, 360f);
        fire.drag = 3f;
        fire.startColor = new Color(1f, 0.8f, 0.35f);
        fire.startColor2 = new Color(1f, 0.4f, 0.1f);
        fire.colorOverLifetimeEnd = new Color(0.6f, 0.2f, 0.1f, 0f);
        fire.sizeOverLifetimeEnd = 1.8f;
        fire.material = SoftAdditive;
        AddFlashLight(fire.sceneObject, new Color(1f, 0.65f, 0.3f), 18f * scale, 4f, 0.5f);

        var debris = Make("Debris", position, Quaternion.Identity, fire.transform);
        OneShot(debris, 0.1f);
        // The hemisphere opens along the object's own +Y, so the identity rotation is what sends
        // the debris upward.
        debris.shape = ParticleShape.Hemisphere;
        debris.bursts.Add((0f, 16));
        debris.startLifetime = new MinMax(0.8f, 1.6f);
        debris.startSpeed = new MinMax(4f * scale, 10f * scale);
        debris.startSize = new MinMax(0.08f * scale, 0.22f * scale);
        debris.angularVelocity = new MinMax(-360f, 360f);
        debris.gravityModifier = 1.5f;
        debris.renderMode = ParticleRenderMode.Cube;
        debris.startColor = new Color(0.25f, 0.22f, 0.2f);
        debris.startColor2 = new Color(0.45f, 0.4f, 0.35f);
        debris.material = new Material(Color.white, null, "debris");

        var smoke = Smoke(position, fire.transform, loop: false);
        // Replaces the values Smoke has just set: at scale 1 and full budget, 25 per second for
        // 0.6 seconds gives about 15 puffs.
        smoke.rateOverTime = 25f * scale;
        smoke.duration = 0.6f;
        smoke.startSize = new MinMax(1.2f * scale, 2f * scale);
        return fire;
    }

    /// <summary>Rain falling out of a wide box above a point (put it under the camera so it follows the player).</summary>
    public static ParticleSystem Rain(Vector3 position, Transform? parent = null, float area = 30f)
    {
        var ps = Make("Rain", position + new Vector3(0, 12, 0), Rotation.LookRotation(-Vector3.UnitY, Vector3.UnitZ), parent);
        ps.shape = ParticleShape.Box;
        // The object faces down, so local X and Y span the horizontal area and the thin Z lies
        // along the fall.
        ps.shapeBox = new Vector3(area, area, 0.1f);
        ps.rateOverTime = 900f;
        // 900 drops a second living 1.1 seconds make about 990 alive at once, more than the
        // default limit of 500 would allow.
        ps.maxParticles = 3000;
        // At speeds of 16 to 20 without gravity, a drop falls 17.6 to 22 units, past the given
        // point 12 below the box. Shortening the life or slowing the drops can make them vanish in
        // view.
        ps.startLifetime = 1.1f;
        ps.startSpeed = new MinMax(16f, 20f);
        ps.startSize = 0.025f;
        ps.renderMode = ParticleRenderMode.Stretched;
        ps.lengthScale = 0.03f;
        ps.startColor = new Color(0.75f, 0.8f, 0.9f, 0.45f);
        ps.startColor2 = new Color(0.85f, 0.9f, 1f, 0.35f);
        ps.material = SoftAlpha;
        return ps;
    }
}
