/*
 * Builds a small lit studio at a given point and keeps its camera drawing into the part of the
 * window that a screen panel covers. Build makes the platform, turntable, camera and lamp and
 * stores what the component needs; a model hung under the turntable turns with it. LateUpdate then
 * turns the table and refits the camera each frame, while OnEnable and OnDisable switch the camera
 * along with the component.
 */
namespace Cubefire.Game.Shop;

/// <summary>
/// A turning stand for a shop's model, far from the menu's scenery, seen by its own camera through a hole in the
/// screen: the camera draws exactly where <see cref="area"/> lies on the window, whatever its size.
/// </summary>
public sealed class ModelStand : Component
{
    public RectTransform? area;
    public Camera? view;
    public Transform? turntable;
    public float degreesPerSecond = 28f;

    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>A stand with a lit platform at <paramref name="at"/> and a camera <paramref name="distance"/> in front of it, looking at <paramref name="height"/>.</summary>
    public static ModelStand Build(SceneObject owner, RectTransform area, Vector3 at, float distance, float height, float platform = 1.6f)
    {
        var stand = owner.AddComponent<ModelStand>();
        stand.area = area;
        // The root has no parent, so the owner's position and active state do not reach it;
        // OnEnable and OnDisable switch only the camera.
        var root = new SceneObject("Stand", null).transform;
        root.position = at;
        var top = new Material(new Color(0.2f, 0.22f, 0.27f), ProceduralTextures.Metal(81), "stand");
        var rim = new Material(new Color(1f, 0.62f, 0.16f), null, "stand rim") { emission = new Color(0.8f, 0.45f, 0.1f), lit = false };
        // Centred at -0.06 and 0.12 high, the platform has its top at 0, exactly where the
        // turntable stands.
        BoxModel.AddBox(root, "Platform", new Vector3(0, -0.06f, 0), new Vector3(platform, 0.12f, platform), top);
        BoxModel.AddBox(root, "Rim", new Vector3(0, -0.13f, 0), new Vector3(platform + 0.08f, 0.03f, platform + 0.08f), rim);
        BoxModel.AddBox(root, "Floor", new Vector3(0, -0.2f, 0), new Vector3(platform * 6, 0.1f, platform * 6), new Material(new Color(0.06f, 0.07f, 0.1f), null, "studio floor"));
        stand.turntable = new SceneObject("Turntable", root).transform;
        stand.turntable.localPosition = Vector3.Zero;
        var eye = new SceneObject("StandCamera", root);
        eye.transform.localPosition = new Vector3(0, height + distance * 0.25f, distance);
        eye.transform.LookAt(at + new Vector3(0, height, 0));
        var camera = eye.AddComponent<Camera>();
        camera.depth = 5;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.08f, 0.1f, 0.15f);
        camera.fieldOfView = 35f;
        camera.nearClipPlane = 0.05f;
        camera.farClipPlane = 60f;
        stand.view = camera;
        var lamp = new SceneObject("StandLight", root);
        lamp.transform.localPosition = new Vector3(1.5f, height + 2.5f, distance * 0.8f);
        var light = lamp.AddComponent<Light>();
        light.type = LightType.Point;
        light.range = 12f;
        light.intensity = 1.4f;
        light.color = new Color(1f, 0.95f, 0.88f);
        eye.SetActive(false);
        return stand;
    }

    protected override void OnEnable() => view?.sceneObject.SetActive(true);

    protected override void OnDisable() => view?.sceneObject.SetActive(false);

    protected override void LateUpdate()
    {
        // Unscaled time keeps the table turning while game time is paused. At 28 degrees a second,
        // 20 seconds give 560, which wraps to 200.
        if (turntable != null)
            turntable!.localRotation = Rotation.Euler(0f, Time.unscaledTime * degreesPerSecond % 360f, 0f);
        if (area == null || view == null || Screen.width <= 0 || Screen.height <= 0)
            return;
        area!.GetWorldCorners(_corners);
        // Corner 0 is bottom left and corner 2 top right, in pixels; the camera wants fractions.
        // On a 1920 x 1080 window, corners (960, 270) and (1728, 810) give x 0.5, y 0.25, w 0.4, h
        // 0.5.
        var x = _corners[0].X / Screen.width;
        var y = _corners[0].Y / Screen.height;
        var w = (_corners[2].X - _corners[0].X) / Screen.width;
        var h = (_corners[2].Y - _corners[0].Y) / Screen.height;
        view!.rect = new Rect(x, y, w, h);
    }
}
