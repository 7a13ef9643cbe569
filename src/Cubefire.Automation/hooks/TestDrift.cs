namespace Cubefire.Automation.Hooks;

/// <summary>Kicks the tail of the player's race car out this often, so the drift scoring has a slide to score.</summary>
internal sealed class TestDrift : Component
{
    public float every = 5f;
    private float _next;

    protected override void Start() => _next = Time.time + every;

    protected override void FixedUpdate()
    {
        if (Time.time < _next)
            return;
        if (SceneObject.FindWithTag("Player")?.GetComponent<CarController>() is not { speed: > 30f, body: { } body } car)
            return;
        _next = Time.time + every;
        // A yaw of about 150 degrees a second: the rear lets go and the car slides for a moment.
        body.angularVelocity += car.transform.up * 2.6f;
    }
}

/// <summary>"drift-every:SECONDS": the player's race car is thrown into a slide this often.</summary>
public sealed record DriftEveryStep(float Seconds) : HookStep($"drift-every:{Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}")
{
    internal override void Start(SceneObject on) => on.AddComponent<TestDrift>().every = Seconds;
}
