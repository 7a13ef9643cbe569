namespace Cubefire.Game.Vehicles;

/// <summary>
/// The helicopter's flight: the collective (<see cref="EngineForce"/>) lifts it, less and less up to
/// <see cref="EffectiveHeight"/>; the direction keys tilt it and push it forward, sideways input also turns it,
/// and the turn keys yaw it. It flies only on the machine that owns a driven helicopter, and the direction and
/// turn keys need it off the ground.
/// </summary>
public sealed class HelicopterController : Component
{
    public HelicopterBehaviour? behaviour;
    public AudioSource? HelicopterSound;
    public ControlPanel? ControlPanel;
    public Rigidbody? HelicopterModel;
    public HeliRotorController? MainRotorController;
    public HeliRotorController? SubRotorController;
    public float TurnForce = 3f;
    public float ForwardForce = 10f;
    public float ForwardTiltForce = 20f;
    public float TurnTiltForce = 30f;
    public float EffectiveHeight = 100f;

    /// <summary>How far under the top of the battle perimeter the helicopter's ceiling lies.</summary>
    public const float CeilingMargin = 8f;

    /// <summary>The band under the ceiling in which the rotor loses its lift.</summary>
    public const float CeilingBand = 6f;

    /// <summary>The fastest climb allowed per metre left under the ceiling (1/s): the climb eases out as it nears.</summary>
    public const float CeilingApproach = 0.8f;

    /// <summary>The height the pilot cannot climb past: under the perimeter's top, or none on a map without one.</summary>
    public float Ceiling = float.PositiveInfinity;
    public float turnTiltForcePercent = 1.5f;
    public float turnForcePercent = 1.3f;
    public float _engineForce;

    /// <summary>Sideways (x) and forward (y) input, each in [-1, 1].</summary>
    public Vector2 hMove;

    /// <summary>The sideways (x) and forward (y) tilt in degrees.</summary>
    public Vector2 hTilt;

    public float hTurn;
    public bool IsOnGround = true;

    private bool _subscribed;

    /// <summary>The collective: setting it also spins the rotors and pitches the engine sound. Not capped.</summary>
    public float EngineForce
    {
        get => _engineForce;
        set
        {
            // The limits are reached at different forces: the main rotor's 3000 at 37.5, the
            // pitch's 1.2 at 48, the tail rotor's 3000 at 75. Lift goes on growing past them,
            // since the stored value is unclamped.
            if (MainRotorController != null)
                MainRotorController!.RotarSpeed = Math.Clamp(80f * value, 0f, 3000f);
            if (SubRotorController != null)
                SubRotorController!.RotarSpeed = Math.Clamp(40f * value, 0f, 3000f);
            if (HelicopterSound != null)
                HelicopterSound!.pitch = Math.Clamp(value / 40f, 0f, 1.2f);
            _engineForce = value;
        }
    }

    private bool Flying => behaviour != null && behaviour!.IsBeingDriven && behaviour.IsMine;

    protected override void Start()
    {
        behaviour = GetComponent<HelicopterBehaviour>();
        if (SceneObject.Find(ObjectNames.Perimeter)?.GetComponent<BoxCollider>() is { } perimeter)
            Ceiling = perimeter.bounds.max.Y - CeilingMargin;
        if (ControlPanel != null && !_subscribed)
        {
            ControlPanel!.KeyPressed += OnKeyPressed;
            _subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (ControlPanel != null && _subscribed)
            ControlPanel!.KeyPressed -= OnKeyPressed;
    }

    public void OnKeyPressed(PressedKeyCode[] keys)
    {
        if (!Flying)
            return;
        var d = Time.fixedDeltaTime;
        // Without a key, each axis moves back towards 0 by one step's time: with a step of 0.02,
        // 0.5 becomes 0.48. This relies on the panel reporting even when no key is held.
        var dx = hMove.X > 0f ? -d : hMove.X < 0f ? d : 0f;
        var dy = hMove.Y > 0f ? -d : hMove.Y < 0f ? d : 0f;
        foreach (var key in keys)
        {
            switch (key)
            {
                case PressedKeyCode.SpeedUpPressed:
                    EngineForce += 0.1f;
                    // Skips the ground check below, so the collective works before take-off.
                    continue;
                case PressedKeyCode.SpeedDownPressed:
                    EngineForce -= 0.12f;
                    if (EngineForce < 0f)
                        EngineForce = 0f;
                    continue;
            }
            if (IsOnGround)
                continue;
            // Keys come in panel order and later ones overwrite, so back wins over forward and
            // right over left when both are held.
            switch (key)
            {
                case PressedKeyCode.ForwardPressed: dy = d; break;
                case PressedKeyCode.BackPressed: dy = -d; break;
                case PressedKeyCode.LeftPressed: dx = -d; break;
                case PressedKeyCode.RightPressed: dx = d; break;
                case PressedKeyCode.TurnLeftPressed: Turn(-1f); break;
                case PressedKeyCode.TurnRightPressed: Turn(1f); break;
            }
        }
        hMove.X = Math.Clamp(hMove.X + dx, -1f, 1f);
        hMove.Y = Math.Clamp(hMove.Y + dy, -1f, 1f);
    }

    /// <summary>
    /// Yaw weakens with forward or backward input: by default the factor is 1.3 at rest and 0.3 at
    /// full input.
    /// </summary>
    private void Turn(float side)
    {
        if (HelicopterModel != null)
            HelicopterModel!.AddRelativeTorque(new Vector3(0f, side * (turnForcePercent - MathF.Abs(hMove.Y)) * HelicopterModel.mass, 0f));
    }

    protected override void FixedUpdate()
    {
        if (!Flying || HelicopterModel == null)
            return;
        var body = HelicopterModel!;
        var d = Time.fixedDeltaTime;
        var height = body.transform.position.Y;
        var lift = 1f - Mathx.Clamp01(height / EffectiveHeight);
        // Nearing the ceiling the rotor bites less and less and the climb is braked, so the pilot feels it and
        // sinks back instead of leaving the battle.
        var underCeiling = Mathx.Clamp01((Ceiling - height) / CeilingBand);
        body.AddRelativeForce(Rotation.Up * (body.mass * EngineForce * lift * underCeiling));
        var allowed = MathF.Max(0f, Ceiling - height) * CeilingApproach;
        if (body.velocity.Y > allowed)
            body.AddForce(Vector3.UnitY * (-(body.velocity.Y - allowed) * body.mass / 0.25f));

        var target = TurnForce * Mathx.Lerp(hMove.X, hMove.X * (turnTiltForcePercent - MathF.Abs(hMove.Y)), hMove.Y);
        hTurn = Mathx.Lerp(hTurn, target, d * TurnForce);
        body.AddRelativeTorque(new Vector3(0f, hTurn * body.mass, 0f));
        body.AddRelativeForce(Rotation.Forward * MathF.Max(ForwardForce * hMove.Y * body.mass, 0f));

        hTilt.X = Mathx.Lerp(hTilt.X, hMove.X * TurnTiltForce, d);
        hTilt.Y = Mathx.Lerp(hTilt.Y, hMove.Y * ForwardTiltForce, d);
        body.transform.localRotation = Rotation.Euler(hTilt.Y, body.transform.localEulerAngles.Y, -hTilt.X);
    }

    protected override void OnCollisionEnter(Collision collision) => IsOnGround = true;

    protected override void OnCollisionExit(Collision collision) => IsOnGround = false;
}
