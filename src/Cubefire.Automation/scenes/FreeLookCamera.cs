namespace Cubefire.Automation.Scenes;

/// <summary>
/// A flying camera: hold the right mouse button and move the mouse to look, W A S D to move, Q and E to sink and
/// rise, Shift to go fast. Without input it can drift along a path, for screenshots and the bench.
/// </summary>
internal sealed class FreeLookCamera : Component
{
    private float _yaw;
    private float _pitch;
    private float _idle;

    public float Speed { get; set; } = 8f;

    public float Sensitivity { get; set; } = 0.15f;

    /// <summary>Points to glide through when nobody steers; empty to stay put.</summary>
    public List<(Vector3 Position, Vector3 LookAt)> Tour { get; } = [];

    public float TourSeconds { get; set; } = 40f;

    private float _tourTime;

    /// <summary>Start gliding along the tour at once instead of after a few idle seconds.</summary>
    public bool StartOnTour { get; set; }

    protected override void Start()
    {
        if (StartOnTour)
            _idle = 1000f;
        var e = transform.eulerAngles;
        _yaw = e.Y;
        _pitch = e.X > 180 ? e.X - 360 : e.X;
    }

    protected override void Update()
    {
        var input = PointerKeyboardState.Current;
        var dt = Time.unscaledDeltaTime;
        var steering = input.GetButton(1) || Keys(input) != Vector3.Zero;
        _idle = steering ? 0 : _idle + dt;
        if (Tour.Count >= 2 && _idle > 5f && !steering)
        {
            FollowTour(dt);
            return;
        }
        if (input.GetButton(1))
        {
            _yaw += input.Delta.X * Sensitivity;
            _pitch = Math.Clamp(_pitch + input.Delta.Y * Sensitivity, -89f, 89f);
        }
        transform.rotation = Rotation.Euler(_pitch, _yaw, 0);
        var move = Keys(input);
        var speed = input.GetKey(GuiKey.LeftShift) ? Speed * 3 : Speed;
        transform.position += (transform.forward * move.Z + transform.right * move.X + Vector3.UnitY * move.Y) * speed * dt;
    }

    private static Vector3 Keys(PointerKeyboardState input) => new(
        (input.GetKey(GuiKey.D) ? 1 : 0) - (input.GetKey(GuiKey.A) ? 1 : 0),
        (input.GetKey(GuiKey.E) ? 1 : 0) - (input.GetKey(GuiKey.Q) ? 1 : 0),
        (input.GetKey(GuiKey.W) ? 1 : 0) - (input.GetKey(GuiKey.S) ? 1 : 0));

    /// <summary>Glides along the tour, looping, with smooth turns between its points.</summary>
    public void FollowTour(float dt)
    {
        _tourTime = (_tourTime + dt) % TourSeconds;
        var t = _tourTime / TourSeconds * Tour.Count;
        var i = (int)t;
        var f = t - i;
        f = f * f * (3 - 2 * f);
        var a = Tour[i % Tour.Count];
        var b = Tour[(i + 1) % Tour.Count];
        transform.position = Vector3.Lerp(a.Position, b.Position, f);
        transform.LookAt(Vector3.Lerp(a.LookAt, b.LookAt, f));
        var e = transform.eulerAngles;
        _yaw = e.Y;
        _pitch = e.X > 180 ? e.X - 360 : e.X;
    }
}
