namespace Cubefire.Platform.Vehicles;

/// <summary>
/// How much grip a tyre gives for how much it slips: rising from nothing to <see cref="extremumValue"/> at
/// <see cref="extremumSlip"/>, then falling to <see cref="asymptoteValue"/> at <see cref="asymptoteSlip"/> and staying
/// there. Values are fractions of the wheel's load; slip is a ratio (slip speed over rolling speed).
/// </summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;

    /// <summary>Scales the whole curve: the grip of this tyre on this car.</summary>
    public float stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        this.extremumSlip = extremumSlip;
        this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip;
        this.asymptoteValue = asymptoteValue;
        this.stiffness = stiffness;
    }

    /// <summary>Along the wheel: grips hardest at a fifth of a turn of wheelspin, then spins or locks.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.2f, 1.1f, 0.8f, 0.75f);

    /// <summary>Across the wheel: grips up to about twelve degrees of slip, then slides with most of its grip.</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1.0f, 0.6f, 0.75f);

    /// <summary>The grip at a slip of either sign, as a fraction of the load.</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float value;
        if (slip < extremumSlip && extremumSlip > 0f)
        {
            var t = slip / extremumSlip;
            value = extremumValue * t * (2f - t);
        }
        else if (slip < asymptoteSlip && asymptoteSlip > extremumSlip)
        {
            var t = (slip - extremumSlip) / (asymptoteSlip - extremumSlip);
            value = extremumValue + (asymptoteValue - extremumValue) * t * t * (3f - 2f * t);
        }
        else
        {
            value = asymptoteValue;
        }
        return value * stiffness;
    }

    /// <summary>
    /// The grip of a tyre whose slip is <paramref name="slip"/>: below the curve's top it holds with the top's grip
    /// (it is not sliding), past it with what the curve gives there (it slides).
    /// </summary>
    public readonly float Holding(float slip) => MathF.Abs(slip) <= extremumSlip ? extremumValue * stiffness : Evaluate(slip);

    /// <summary>The most grip the curve gives anywhere.</summary>
    public readonly float Peak => MathF.Max(extremumValue, asymptoteValue) * stiffness;
}

/// <summary>Where a wheel touches the ground, and how it is doing there.</summary>
public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;

    /// <summary>The rolling direction along the ground.</summary>
    public Vector3 forwardDir;

    /// <summary>Across the wheel along the ground, to the wheel's right.</summary>
    public Vector3 sidewaysDir;

    /// <summary>The suspension's push in newtons.</summary>
    public float force;

    /// <summary>Wheelspin (positive) or locking (negative) over the rolling speed.</summary>
    public float forwardSlip;

    /// <summary>Sideways slide over the rolling speed (about the tangent of the slip angle); positive to the right.</summary>
    public float sidewaysSlip;

    public Collider collider;

    /// <summary>Index of the ground's kind in <see cref="GroundSurfaces"/>.</summary>
    public int surface;
}

/// <summary>How a wheel finds the ground.</summary>
public enum WheelCastShape
{
    /// <summary>One ray down the suspension: cheapest.</summary>
    Ray,

    /// <summary>The wheel swept as a ball: rolls onto kerbs and ramp edges instead of dropping into them.</summary>
    Sphere,
}
