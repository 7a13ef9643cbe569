/*
 * Switches game time between normal and slow, changing the physics step and the pitch of sounds
 * below this object along with it.
 */
namespace Cubefire.Game.Players;

/// <summary>Demo scenes: Q slows time (and the sounds here) down to <see cref="slowTimeTo"/> and back.</summary>
public sealed class SlowMotionEffect : Component
{
    public const float NormalFixedStep = 0.02f;
    public const float SlowFixedStep = 0.005f;

    public float slowTimeTo = 0.5f;
    public bool slowMotion;

    protected override void Update()
    {
        // Time this slow counts as stopped, so Q cannot set a paused game running.
        if (Time.timeScale < 0.01f || !Input.GetKeyDown(KeyCode.Q))
            return;
        slowMotion = !slowMotion;
        Time.timeScale = slowMotion ? slowTimeTo : 1f;
        // At half speed, 0.005 gives 100 steps per real second against the normal 50.
        Time.fixedDeltaTime = slowMotion ? SlowFixedStep : NormalFixedStep;
        foreach (var source in GetComponentsInChildren<AudioSource>())
            source.pitch = slowMotion ? slowTimeTo : 1f;
    }

    protected override void OnGUI() => GUI.Label(new Rect(Screen.width - 210, 10, 200, 30), "Slow Mo: " + slowMotion);
}
