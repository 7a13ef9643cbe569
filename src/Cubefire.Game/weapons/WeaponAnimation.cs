namespace Cubefire.Game.Weapons;

/// <summary>The clips both kinds of weapon animation player share: idle, fire, take in and take out.</summary>
public abstract class WeaponClips : Component
{
    public string Idle = "Idle";
    public string Shoot = "Fire";
    public string TakeIn = "TakeIn";
    public string TakeOut = "TakeOut";
    public float FireAnimationSpeed = 1f;
    public float TakeInOutSpeed = 1f;

    private Animation? _player;

    protected Animation? Player => _player;

    protected override void Awake() => _player = GetComponent<Animation>();

    protected override void Start()
    {
        if (_player == null)
            return;
        _player!.Play(Idle);
        _player.wrapMode = WrapMode.Once;
    }

    public void Fire() => Restart(Shoot, FireAnimationSpeed);

    public void takeIn() => Restart(TakeIn, TakeInOutSpeed);

    public void takeOut() => Restart(TakeOut, TakeInOutSpeed);

    /// <summary>Plays a clip from its start at a speed.</summary>
    protected void Restart(string clip, float speed)
    {
        if (_player == null || _player![clip] is not { } state)
            return;
        _player.Rewind(clip);
        state.speed = speed;
        state.time = 0f;
        _player.Play(clip);
    }

    public abstract void Reloading(float reloadTime);
}

/// <summary>
/// Plays a weapon model's clips for the weapon code: idle, fire, reload (stretched to the reload time), take in
/// and take out, on the weapon's animation component.
/// </summary>
public sealed class WeaponAnimation : WeaponClips
{
    public string Reload = "Reload";

    public override void Reloading(float reloadTime)
    {
        if (Player == null || Player![Reload] is not { } state)
            return;
        Player.Stop(Reload);
        state.speed = state.length / reloadTime;
        Player.Rewind(Reload);
        Player.Play(Reload);
    }
}

/// <summary>
/// A sniper rifle's animation player: the reload comes in three parts (open, a round in as often as
/// <see cref="ReloadMiddleRepeat"/> says, close), queued one after another.
/// </summary>
public sealed class SniperAnimation : WeaponClips
{
    public string ReloadBegin = "Reload_1_3";
    public string ReloadMiddle = "Reload_2_3";
    public string ReloadEnd = "Reload_3_3";
    public float ReloadMiddleRepeat = 4f;

    public const float QueueFade = 0.3f;

    protected override void Start()
    {
        if (Player == null)
            return;
        Player!.Play(Idle);
        foreach (var name in new[] { Idle, ReloadBegin, ReloadMiddle, ReloadEnd, Shoot, TakeIn, TakeOut })
            if (Player[name] is { } state)
                state.wrapMode = WrapMode.Once;
    }

    /// <summary>The playback speed that fits the three parts into a reload time.</summary>
    public static float ReloadRate(float begin, float middle, float end, float middleRepeat, float reloadTime) =>
        (begin + middle * middleRepeat + end) / reloadTime;

    public override void Reloading(float reloadTime)
    {
        if (Player == null || Player![ReloadBegin] is not { } begin || Player[ReloadMiddle] is not { } middle || Player[ReloadEnd] is not { } end)
            return;
        var r = ReloadRate(begin.length, middle.length, end.length, ReloadMiddleRepeat, reloadTime);
        Queue(ReloadBegin, r * 0.5f);
        for (var i = 0; i < ReloadMiddleRepeat; i++)
            Queue(ReloadMiddle, r / 1.4f);
        Queue(ReloadEnd, r * 0.5f);
    }

    private void Queue(string clip, float speed)
    {
        if (Player!.CrossFadeQueued(clip, QueueFade) is { } state)
            state.speed = speed;
    }
}
