
namespace Cubefire.Game.Interface;

/// <summary>A plate and whose it is.</summary>
public sealed class Nameplate
{
    public RoomPlayer? player;
    public Component? controller;
    public NameplateBehaviour? plateUI;
}

/// <summary>
/// The plates over other players: one per room player with a character in the match, removed when the player
/// leaves, shown only while the character is in view (and, with <see cref="OnlyViewTeammates"/>, a teammate).
/// </summary>
[WorldService]
public sealed class NameplatesHandler : Component
{
    /// <summary>The plate template: an emblem as its first child and the name on the plate itself.</summary>
    public SceneObject? plateTemplate;
    public List<Nameplate> NamePlates = [];
    public bool OnlyViewTeammates = true;

    public static NameplatesHandler? instance => WorldServices.Find<NameplatesHandler>();

    protected override void LateUpdate()
    {
        var client = RoomClient.Current;
        var players = client.PlayerList;
        var actors = GameResources.instance?.PlayerActors ?? [];
        // Each character is matched to the room player who owns it (the room's order and the characters' need not agree).
        foreach (var controller in actors)
        {
            if (controller == null || OwnerOf(controller) is not { } owner || owner.IsLocal)
                continue;
            var plate = NamePlates.FirstOrDefault(p => p.player?.NickName == owner.NickName);
            if (plate is null)
            {
                if (plateTemplate == null || !players.Contains(owner))
                    continue;
                var made = UiRows.Add(plateTemplate!, transform);
                plate = new Nameplate { player = owner, controller = controller, plateUI = made.GetComponent<NameplateBehaviour>() };
                if (plate.plateUI != null)
                    plate.plateUI!.controller = controller.transform;
                NamePlates.Add(plate);
            }
            else if (plate.controller == null)
            {
                plate.controller = controller;
                if (plate.plateUI != null)
                    plate.plateUI!.controller = controller.transform;
            }
        }
        foreach (var gone in NamePlates.Where(p => !players.Any(q => q.NickName == p.player?.NickName)).ToList())
        {
            if (gone.plateUI != null)
                Destroy(gone.plateUI!.sceneObject);
            NamePlates.Remove(gone);
        }
        var eye = Camera.main;
        var localTeam = client.LocalPlayer?[PlayerKeys.TeamName] as string;
        // None over the end screen.
        var ended = Players.IMatch.Current is { roundEnded: true };
        foreach (var plate in NamePlates)
        {
            if (plate.plateUI == null)
                continue;
            var shown = !ended && plate.controller != null && eye != null && InView(eye!, plate.controller!)
                && (!OnlyViewTeammates || plate.player?[PlayerKeys.TeamName] as string == localTeam);
            plate.plateUI!.sceneObject.SetActive(shown);
        }
    }

    private static RoomPlayer? OwnerOf(Component controller) => controller.GetComponent<NetworkView>()?.owner;

    /// <summary>Whether the character's collider lies in the camera's view.</summary>
    public static bool InView(Camera eye, Component controller)
    {
        if (controller.GetComponent<Collider>() is not { } collider)
            return eye.GetFrustum().Contains(controller.transform.position);
        var bounds = collider.bounds;
        return eye.GetFrustum().Intersects(bounds.min, bounds.max);
    }
}

/// <summary>One plate: it follows its character on screen with the owner's emblem and name.</summary>
public sealed class NameplateBehaviour : Component
{
    public RawImage? rankSprite;
    public Text? playername;
    public Transform? controller;

    protected override void Awake()
    {
        rankSprite ??= transform.childCount > 0 ? transform.GetChild(0).sceneObject.GetComponent<RawImage>() : null;
        playername ??= GetComponent<Text>();
    }

    protected override void LateUpdate()
    {
        if (controller == null || Camera.main is not { } eye)
            return;
        var head = controller!.position + Vector3.UnitY * (controller.localScale.Y * 5f);
        var at = eye.WorldToScreenPoint(head);
        transform.position = new Vector3(at.X, at.Y, 0);
        var owner = controller.GetComponent<NetworkView>()?.owner;
        if (rankSprite != null)
            rankSprite!.texture = GameResources.GetRankSpriteByLevel(owner?[PlayerKeys.Level] is int level ? level : 0);
        if (playername != null)
            playername!.text = owner?.NickName ?? controller.name;
    }
}

/// <summary>The frame rate, averaged over half a second.</summary>
public sealed class FramesPerSecond : Component
{
    public GUIStyle? guiStyle;
    public float updateInterval = 0.5f;
    public float accum;
    public int frames;
    public float timeleft;
    public string fps = "";
    public Text? fpsTxt;

    protected override void Start() => timeleft = updateInterval;

    protected override void Update()
    {
        var dt = Time.deltaTime;
        timeleft -= dt;
        if (dt > 0)
            accum += Time.timeScale / dt;
        frames++;
        if (timeleft <= 0)
        {
            fps = (accum / Math.Max(1, frames)).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
            accum = 0;
            frames = 0;
            timeleft = updateInterval;
        }
        if (fpsTxt != null)
            fpsTxt!.text = fps + " FPS";
    }
}
