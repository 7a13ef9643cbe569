namespace Cubefire.Game.Players;

/// <summary>
/// A teammate's nameplate: the name over the head and a health bar under it (green, yellow below 60, red below
/// 30), lifted a little more the further away the teammate is.
/// </summary>
public sealed class DrawPlayerName : Component
{
    public const float MaxLift = 50f;

    public GUISkin? guiSKin;

    /// <summary>The point above the head; the character itself when not set.</summary>
    public Transform? positionDisplay;

    public Texture2D? hpLine;
    public GUIStyle? hpStyle;
    public string playerName = "";
    public PlayerDamage? pd;
    public int rank;
    public Texture2D? rankSprite;

    protected override void Awake()
    {
        var skin = guiSKin ?? GUI.skin;
        hpStyle = new GUIStyle(skin.label)
        {
            font = skin.font,
            fontSize = skin.label.fontSize,
            alignment = TextAnchor.MiddleCenter,
        };
        hpStyle.normal.textColor = Color.white;
        pd ??= GetComponentInParent<PlayerDamage>();
    }

    protected override void Update()
    {
        playerName = transform.root.name;
        var owner = transform.root.GetComponent<NetworkView>()?.owner;
        rank = owner?[PlayerKeys.Level] is int level ? level : 0;
        rankSprite = IRankEmblems.Of(rank);
    }

    /// <summary>The bar's colour for a health value.</summary>
    public static Color HealthColor(float health) =>
        health > 60f ? new Color(0f, 1f, 0f, 1f) : health > 30f ? new Color(1f, 0.92156863f, 0.015686275f, 1f) : new Color(1f, 0f, 0f, 1f);

    /// <summary>How far above the head point the plate sits at a distance from the camera.</summary>
    public static float Lift(float depth) => MathF.Min(3f * depth, MaxLift);

    protected override void OnGUI()
    {
        // The end screen stands over the world: no name or health bar is drawn across it.
        if (Camera.main is not { } eye || IMatch.Current is { roundEnded: true })
            return;
        var at = eye.WorldToScreenPoint((positionDisplay != null ? positionDisplay! : transform).position);
        if (at.Z <= 0f)
            return;
        GUI.depth = 2;
        GUI.color = new Color(0.1f, 0.9f, 0.5f, 1f);
        var lift = Lift(at.Z);
        GUI.Label(new Rect(at.X - 100f, Screen.height - at.Y - 5f - lift, 200f, 30f), playerName, hpStyle!);
        if (pd != null)
        {
            var bar = new Rect(at.X - pd!.hp / 2f, Screen.height - at.Y + 25f - lift, pd.hp, 5f);
            GUI.color = HealthColor(pd.currentHp);
            GUI.Box(bar, "");
            if (hpLine is not null)
                GUI.DrawTexture(bar with { width = Math.Max(0f, pd.currentHp) }, hpLine);
        }
        GUI.color = Color.white;
    }
}
