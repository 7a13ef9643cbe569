using Cubefire.Game.Vehicles;
using Cubefire.Game.Weapons;

namespace Cubefire.Automation.Hooks;

/// <summary>
/// A test hook for the helicopter: once the local player drives one, it climbs on the collective for
/// <see cref="climbSeconds"/>, comes down until it stands on the ground, and a second later the pilot gets out
/// (E). Logs "Took off", "Landed", "Left the helicopter" and what is in hand on foot one and three seconds later.
/// </summary>
public sealed class TestFlight : Component
{
    public float climbSeconds = 4f;

    private readonly ScriptedInputSource _input = new();
    private HelicopterController? _flying;
    private float _phaseStart;
    private Phase _phase;

    private enum Phase { Waiting, Climbing, Descending, Landed, Done }

    protected override void Start() => TappedInput.TakeOver(_input);

    protected override void Update()
    {
        var heli = VehicleDetector.instance?.CurrentVehicle?.GetComponentInChildren<HelicopterController>();
        switch (_phase)
        {
            case Phase.Waiting when heli != null:
                _flying = heli;
                _input.Press(KeyCode.Space);
                Next(Phase.Climbing, "Took off");
                break;
            case Phase.Climbing when Time.time - _phaseStart >= climbSeconds:
                _input.Release(KeyCode.Space);
                _input.Press(KeyCode.C);
                Next(Phase.Descending, $"Climbed to {Height():0.0} m above the take-off");
                break;
            // Down on the ground and no longer sinking.
            case Phase.Descending when _flying != null && _flying.IsOnGround && Time.time - _phaseStart > 1f
                && MathF.Abs(_flying.HelicopterModel?.velocity.Y ?? 0f) < 0.5f:
                _input.Release(KeyCode.C);
                Next(Phase.Landed, "Landed");
                break;
            case Phase.Landed when Time.time - _phaseStart >= 1f:
                _input.Tap(KeyCode.E);
                Next(Phase.Done, "Left the helicopter");
                break;
            // What the pilot holds on foot again, and whether it fires ("weapon:NAME;fire").
            case Phase.Done when Time.time - _phaseStart >= 1f && !_reported.Contains(1):
            case Phase.Done when Time.time - _phaseStart >= 3f && !_reported.Contains(3):
                _reported.Add(_reported.Count == 0 ? 1 : 3);
                var hand = WeaponManager.instance?.SelectedWeapon;
                Log.Info(hand != null && hand.sceneObject.activeInHierarchy
                    ? $"In hand after the flight: {hand.weaponName}, {hand.Loaded} loaded" : "Nothing in hand after the flight");
                break;
        }
    }

    private Vector3 _takeOff;
    private readonly HashSet<int> _reported = [];

    private float Height() => _flying != null ? _flying.transform.position.Y - _takeOff.Y : 0f;

    private void Next(Phase phase, string said)
    {
        if (phase == Phase.Climbing && _flying != null)
            _takeOff = _flying.transform.position;
        _phase = phase;
        _phaseStart = Time.time;
        Log.Info(said);
    }
}
