
namespace Cubefire.Game.Players;

/// <summary>
/// Demo scenes: a zone that offers the player more guns. While the player is inside it asks for F; F takes the
/// player to <see cref="teleportPoint"/>, shows the weapons, tells the menu the game is finished, turns the fog
/// off, and the zone is gone.
/// </summary>
public sealed class TriggerActivate : Component
{
    public const string Prompt = "Press ´F´ for MORE GUNS!        ";

    public Transform? teleportPoint;

    /// <summary>The weapons shown to the player.</summary>
    public SceneObject? weapons;

    /// <summary>Hears "GameFinished".</summary>
    public SceneObject? menu;

    private SceneObject? _inside;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Player))
            _inside = other.transform.root.sceneObject;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(Tags.Player))
            _inside = null;
    }

    protected override void Update()
    {
        if (_inside == null || !Input.GetKeyDown(KeyCode.F))
            return;
        if (teleportPoint != null)
            _inside!.transform.position = teleportPoint!.position;
        weapons?.SetActive(true);
        menu?.SendMessage("GameFinished", SendMessageOptions.DontRequireReceiver);
        RenderSettings.fog = false;
        Destroy(sceneObject);
    }

    protected override void OnGUI()
    {
        if (_inside != null)
            GUI.Label(new Rect(Screen.width / 2f - 150f, Screen.height / 2f + 60f, 300f, 30f), Prompt);
    }
}
