using Cubefire.Game.Players;

namespace Cubefire.Automation.Hooks;

/// <summary>
/// A test hook for screenshots: a camera that watches the character of the player named <see cref="target"/>
/// from a few metres in front of it and a little above, instead of the local view.
/// </summary>
public sealed class TestWatchCamera : Component
{
    public string target = "";
    public float distance = 4.5f;
    public float height = 1.6f;

    private Camera? _camera;

    protected override void Awake()
    {
        var eye = new SceneObject("WatchCamera") { tag = Camera.MainCameraTag };
        DontDestroyOnLoad(eye);
        _camera = eye.AddComponent<Camera>();
        _camera.fieldOfView = 55f;
        _camera.depth = 50f;
        _camera.farClipPlane = 600f;
    }

    protected override void LateUpdate()
    {
        if (_camera == null)
            return;
        var watched = FindObjectsOfType<PlayerNetworkController>().FirstOrDefault(c => c.name == target);
        if (watched is null)
            return;
        // Only this camera draws, and the nameplates project through it.
        foreach (var other in FindObjectsOfType<Camera>())
            if (other != _camera)
                other.enabled = false;
        var body = watched.transform;
        var aim = body.position + Rotation.Up * 0.9f;
        _camera!.transform.position = ClearSpot(body, aim);
        _camera.transform.LookAt(aim);
    }

    /// <summary>In front of the character if nothing is in the way, else the first side around it that is clear.</summary>
    private Vector3 ClearSpot(Transform body, Vector3 aim)
    {
        var front = Mathx.Normalized(body.forward with { Y = 0f });
        Vector3? fallback = null;
        foreach (var turn in new[] { 0f, 40f, -40f, 80f, -80f, 130f, -130f, 180f })
        {
            var spot = aim + Rotation.Rotate(Rotation.Euler(0f, turn, 0f), front) * distance + Rotation.Up * height;
            fallback ??= spot;
            var ray = spot - aim;
            var blocked = Physics.RaycastAll(aim, ray, ray.Length(), Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
                .Any(h => !h.collider.transform.IsChildOf(body));
            if (!blocked)
                return spot;
        }
        return fallback!.Value;
    }
}
