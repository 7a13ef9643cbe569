namespace Cubefire.Game.Players;

/// <summary>Footsteps: a random step sound at the pace of walking, running or crouching, never while prone.</summary>
public sealed class FPSSoundController : Component
{
    public AudioClip[] walkSounds = [];
    public float walkStepLength = 0.45f;
    public float runStepLenght = 0.38f;
    public float crouchStepLenght = 0.38f;
    public float StepLenght;
    public float lastStep = -10f;

    /// <summary>Where the steps sound; the character's own source when not set.</summary>
    public AudioSource? source;

    private FPScontroller? _motor;

    /// <summary>How many steps have sounded.</summary>
    public int Steps { get; private set; }

    protected override void Awake()
    {
        _motor = GetComponent<FPScontroller>();
        source ??= GetComponent<AudioSource>();
    }

    protected override void FixedUpdate()
    {
        if (_motor == null || _motor!.prone || !_motor.grounded || !_motor.Walking)
            return;
        if (_motor.Running)
            PlayStep(runStepLenght);
        else if (_motor.crouch)
            PlayStep(crouchStepLenght);
        else
            PlayStep(walkStepLength);
    }

    private void PlayStep(float interval)
    {
        StepLenght = interval;
        if (StepLenght <= 0f || Time.time - lastStep < StepLenght || walkSounds.Length == 0)
            return;
        lastStep = Time.time;
        Steps++;
        source?.PlayOneShot(walkSounds[Random.Range(0, walkSounds.Length)]);
    }
}
