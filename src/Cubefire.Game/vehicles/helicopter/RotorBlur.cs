namespace Cubefire.Game.Vehicles;

/// <summary>
/// The faint disc a fast rotor sweeps, on the rotor's hub: clear while the blades stand or turn slowly, as dark
/// as <see cref="maxOpacity"/> at <see cref="fullSpeed"/> degrees a second, when single blades no longer read.
/// </summary>
public sealed class RotorBlur : Component
{
    public HeliRotorController? rotor;
    public Renderer? disc;
    public float fullSpeed = 900f;
    public float maxOpacity = 0.35f;

    private HelicopterBehaviour? _helicopter;
    private Color _colour;

    protected override void Start()
    {
        _helicopter = GetComponentInParent<HelicopterBehaviour>();
        if (disc != null)
            _colour = disc!.material.color;
    }

    protected override void LateUpdate()
    {
        if (disc == null || rotor == null)
            return;
        var turning = _helicopter != null && _helicopter!.IsBeingDriven;
        var opacity = turning ? maxOpacity * Mathx.Clamp01((rotor!.RotarSpeed - fullSpeed * 0.3f) / (fullSpeed * 0.7f)) : 0f;
        disc!.enabled = opacity > 0.01f;
        if (disc.enabled)
            disc.material.color = _colour with { a = opacity };
    }
}
