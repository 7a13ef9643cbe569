namespace Cubefire.Game.Players;

/// <summary>
/// A team's spawn-area barrier: solid for the players it does not let through (each character decides which
/// barriers it passes), unseen until a shot or a character walking into it lights it up for a moment.
/// </summary>
public sealed class SpawnProtection : Component
{
    /// <summary>Alpha lost per second after a hit: a flash of a fifth of a second.</summary>
    public const float FadePerSecond = 5f;

    /// <summary>The team name whose players may pass.</summary>
    public string Team = "";

    public AudioClip? HitClip;
    public Color ProtectionColor = new(1f, 0f, 0f, 1f);
    public Color color;

    private Renderer? _renderer;

    protected override void Awake() => Roster<SpawnProtection>.Current.Join(this);

    protected override void OnDestroy() => Roster<SpawnProtection>.Current.Leave(this);

    protected override void Start()
    {
        _renderer = GetComponent<Renderer>();
        color = ProtectionColor.WithAlpha(0f);
        Show();
    }

    protected override void Update()
    {
        if (color.a <= 0f)
            return;
        color = color.WithAlpha(MathF.Max(0f, color.a - FadePerSecond * Time.deltaTime));
        Show();
    }

    public void GetHit()
    {
        color = color.WithAlpha(1f);
        Show();
        if (HitClip is not null)
            AudioSource.PlayClipAtPoint(HitClip, transform.position, 1f);
    }

    /// <summary>A character pushing against the barrier keeps it lit; the sound comes only as it lights up anew.</summary>
    public void Touch()
    {
        if (color.a <= 0f)
        {
            GetHit();
            return;
        }
        color = color.WithAlpha(1f);
        Show();
    }

    private void Show()
    {
        if (_renderer?.material is { } material)
            material.color = color;
    }
}
