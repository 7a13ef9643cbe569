/*
 * Moves a jointed box figure by code alone. Awake finds the joints by their names in the
 * hierarchy, then Update walks towards the current path point, poses the limbs from a running
 * phase and fires when the shot timer is due. DemoScene fills Path and sets the speeds after
 * adding the component, so Update reads them afresh each frame.
 */
namespace Cubefire.Automation.Scenes;

/// <summary>
/// Walks a box soldier round a loop of points, turning towards where it goes and swinging its limbs; a stand-in
/// until characters get their own animation clips.
/// </summary>
internal sealed class BoxWalker : Component
{
    private Transform? _leftArm, _rightArm, _leftLeg, _rightLeg, _hips;
    private int _target;
    private float _phase;
    private float _hipsHeight;

    /// <summary>
    /// Visited in order and then from the start again; with fewer than two points the figure stands
    /// and only sways.
    /// </summary>
    public List<Vector3> Path { get; } = [];

    public float Speed { get; set; } = 2.2f;

    /// <summary>Seconds between shots (0: never fires).</summary>
    public float FireInterval { get; set; }

    private float _fireTimer;
    private AudioSource? _voice;

    private AudioSource CreateVoice()
    {
        var voice = sceneObject.AddComponent<AudioSource>();
        voice.spatialBlend = 1f;
        voice.minDistance = 3f;
        return voice;
    }

    protected override void Awake()
    {
        _hips = transform.Find("Hips");
        _leftArm = transform.Find("Hips/Torso/LeftArm");
        _rightArm = transform.Find("Hips/Torso/RightArm");
        _leftLeg = transform.Find("Hips/LeftLeg");
        _rightLeg = transform.Find("Hips/RightLeg");
        _hipsHeight = _hips?.localPosition.Y ?? 0.9f;
        // The phase starts from X, so figures at 8 and 12 begin at 2.96 and 4.44 and do not step
        // in unison.
        _phase = transform.position.X * 0.37f;
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        var moving = Path.Count > 1;
        if (moving)
        {
            var goal = Path[_target];
            var here = transform.position;
            var flat = new Vector3(goal.X - here.X, 0, goal.Z - here.Z);
            // Within 0.3 the point counts as reached, which also keeps a zero vector out of
            // Normalize below.
            if (flat.Length() < 0.3f)
            {
                _target = (_target + 1) % Path.Count;
            }
            else
            {
                var dir = Vector3.Normalize(flat);
                transform.position = here + dir * Speed * dt;
                transform.rotation = Rotation.Slerp(transform.rotation, Rotation.LookRotation(dir), dt * 6f);
            }
        }
        // Scaled by speed so the stride fits the ground covered: 3.2 radians a metre, a full swing
        // in about 1.96 metres.
        _phase += dt * Speed * 3.2f;
        var swing = moving ? MathF.Sin(_phase) * 35f : MathF.Sin(_phase * 0.3f) * 3f;
        if (_leftLeg is not null) _leftLeg.localRotation = Rotation.Euler(swing, 0, 0);
        if (_rightLeg is not null) _rightLeg.localRotation = Rotation.Euler(-swing, 0, 0);
        if (_leftArm is not null) _leftArm.localRotation = Rotation.Euler(-swing * 0.8f, 0, 0);
        if (_rightArm is not null) _rightArm.localRotation = Rotation.Euler(FireInterval > 0 ? -80f : swing * 0.8f, 0, 0);
        // The hips rise by up to 0.06 twice per swing, highest when the legs pass each other.
        if (_hips is not null)
            _hips.localPosition = new Vector3(0, _hipsHeight + (moving ? MathF.Abs(MathF.Cos(_phase)) * 0.06f : 0), 0);
        // The timer advances only for shooters, and resetting it to zero allows at most one shot a
        // frame.
        if (FireInterval > 0 && (_fireTimer += dt) >= FireInterval)
        {
            _fireTimer = 0;
            var gun = transform.Find("Hips/Torso/RightArm/Gun");
            if (gun is not null)
            {
                ParticleEffects.MuzzleFlash(gun.TransformPoint(new Vector3(0, -0.4f, 0)), Rotation.LookRotation(gun.TransformDirection(-Vector3.UnitY)));
                _voice ??= CreateVoice();
                _voice.PlayOneShot(DemoSounds.Rifle, 0.6f);
            }
        }
    }
}
