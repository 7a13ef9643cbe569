
namespace Cubefire.Game.Players;

/// <summary>
/// The dead body's countdown. On the victim's machine (<see cref="RespawnAfter"/>) it looks through the body's
/// camera, shows "Respawn in:" and asks the match manager for a new character when the time is up; every other
/// machine drops the camera (<see cref="clearCamera"/>).
/// </summary>
public sealed class RagdollController : Component
{
    public const string DeathsKey = "Deaths";

    /// <summary>The stored death count before the latest death.</summary>
    public int Deaths;

    /// <summary>Seconds until the respawn.</summary>
    public int timer = 5;

    /// <summary>This body is the local player's.</summary>
    public bool gui;

    public Camera? cam;

    public void RespawnAfter()
    {
        gui = true;
        InvokeRepeating(nameof(_respawnAfter), 1f, 1f);
    }

    protected override void Start()
    {
        if (!gui || cam == null)
            return;
        Deaths = StoredSettings.GetInt(DeathsKey);
        StoredSettings.SetInt(DeathsKey, Deaths + 1);
    }

    public void _respawnAfter()
    {
        // Once the round is over the scene loads again and gives everyone a new character; one made now would
        // die with the old scene while its first calls reach the others' new one.
        if (IMatch.Current is { roundEnded: true })
        {
            gui = false;
            CancelInvoke();
            return;
        }
        timer--;
        if (timer > 0)
            return;
        clearCamera();
        var team = RoomClient.Current.LocalPlayer?[PlayerKeys.TeamName] as string ?? TeamNames.Team1;
        WorldServices.Find<IPlayerSpawner>()?.SpawnPlayer(team);
        CancelInvoke();
        Destroy(this);
    }

    public void clearCamera()
    {
        if (cam == null)
            return;
        // Switched off at once, so it never shows a frame on a machine that does not watch this body.
        cam!.sceneObject.SetActive(false);
        Destroy(cam.sceneObject);
        cam = null;
    }

    protected override void OnGUI()
    {
        // The kill cam has the screen first; the countdown shows once it ends.
        if (!gui || cam == null || GetComponent<KillCam>() is { Playing: true })
            return;
        var style = Style;
        style.fontSize = HudScale.Font(22);
        var (width, height) = (HudScale.Pixels(150f, 110f), HudScale.Pixels(30f, 20f));
        GUI.Label(new Rect((Screen.width - width) / 2f, (Screen.height - height) / 2f, width, height), "Respawn in: " + timer, style);
    }

    private GUIStyle Style => _style ??= new GUIStyle(GUI.skin.label)
    {
        alignment = TextAnchor.MiddleCenter,
        fontSize = 22,
        fontStyle = FontStyle.Bold,
    };

    private GUIStyle? _style;
}

/// <summary>Puts a dead body's boxes to rest once they have fallen, and clears the body away later.</summary>
public sealed class BodyRest : Component
{
    public float settleSeconds = 4f;
    public float lifeSeconds = 20f;

    protected override void Start()
    {
        Invoke(nameof(Settle), settleSeconds);
        Destroy(sceneObject, lifeSeconds);
    }

    public void Settle()
    {
        foreach (var body in GetComponentsInChildren<Rigidbody>())
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.isKinematic = true;
        }
    }
}
