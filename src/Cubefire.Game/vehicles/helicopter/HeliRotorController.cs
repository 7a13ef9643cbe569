namespace Cubefire.Game.Vehicles;

/// <summary>The axis a rotor turns about, in its own space.</summary>
public enum Axis
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>
/// Spins a rotor about one of its axes at <see cref="RotarSpeed"/> degrees a second while its helicopter is
/// driven (as this machine knows it); an undriven rotor stands still.
/// </summary>
public sealed class HeliRotorController : Component
{
    public Axis RotateAxis;
    public float _rotarSpeed;
    public float rotateDegree;
    public Vector3 OriginalRotate;

    private HelicopterBehaviour? _helicopter;

    public float RotarSpeed
    {
        get => _rotarSpeed;
        set => _rotarSpeed = value;
    }

    protected override void Start()
    {
        OriginalRotate = transform.localEulerAngles;
        _helicopter = transform.parent?.sceneObject.GetComponentInParent<HelicopterBehaviour>();
    }

    protected override void Update()
    {
        if (transform.parent == null || _helicopter == null || !_helicopter!.IsBeingDriven)
            return;
        rotateDegree = (rotateDegree + RotarSpeed * Time.deltaTime) % 360f;
        var angles = OriginalRotate;
        switch (RotateAxis)
        {
            case Axis.X: angles.X = rotateDegree; break;
            case Axis.Y: angles.Y = rotateDegree; break;
            default: angles.Z = rotateDegree; break;
        }
        transform.localRotation = Rotation.Euler(angles);
    }
}
