using Cubefire.Game.Content.Maps;

namespace Cubefire.Game.Interface;

/// <summary>
/// Behind the menus: the first map of the catalogue seen from a camera that circles it slowly, darkened at the
/// edges so the panels read well. Without a map there is only the sky.
/// </summary>
public static class MenuBackdrop
{
    public static void Build(Canvas canvas)
    {
        RenderSettings.skybox = Sky.Sunset;
        if (MapCatalog.Files.Count > 0)
        {
            var built = MapBuilder.Build(MapCatalog.Files[0]);
            var orbit = built.RoomCamera.sceneObject.AddComponent<MenuOrbit>();
            orbit.centre = built.Map.Camera.LookAt;
        }
        else
        {
            var eye = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
            eye.transform.position = new Vector3(0, 2, -6);
            eye.AddComponent<Camera>();
        }
        var shade = Ui.CreateImage(canvas.transform, Color.white, Vignette, "Vignette");
        shade.rectTransform.Stretch();
        shade.raycastTarget = false;
        shade.sceneObject.transform.SetAsFirstSibling();
    }

    private static readonly Lazy<Texture2D> s_vignette = new(DrawVignette);

    /// <summary>Dark at the left and the bottom, where the panels sit, and a little everywhere.</summary>
    public static Texture2D Vignette => s_vignette.Value;

    private static Texture2D DrawVignette()
    {
        const int w = 64, h = 36;
        var texture = new Texture2D(w, h, "menu-vignette") { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var u = x / (w - 1f);
                var v = y / (h - 1f);
                var edge = MathF.Max(MathF.Abs(u - 0.5f) * 2f, MathF.Abs(v - 0.5f) * 2f);
                var alpha = 0.22f + 0.4f * edge * edge + 0.18f * (1f - u);
                texture.SetPixel(x, y, new Color(0.02f, 0.03f, 0.06f, Mathx.Clamp01(alpha)));
            }
        texture.Apply();
        return texture;
    }
}

/// <summary>Circles the camera slowly round a point, looking at it.</summary>
public sealed class MenuOrbit : Component
{
    public Vector3 centre;
    public float degreesPerSecond = 4f;

    private float _angle;
    private float _radius;
    private float _height;

    protected override void Start()
    {
        var offset = transform.position - centre;
        _radius = MathF.Max(10f, new Vector2(offset.X, offset.Z).Length());
        _height = offset.Y;
        _angle = MathF.Atan2(offset.X, offset.Z) * Mathx.Rad2Deg;
    }

    protected override void Update()
    {
        _angle += degreesPerSecond * Time.unscaledDeltaTime;
        var rad = _angle * Mathx.Deg2Rad;
        transform.position = centre + new Vector3(MathF.Sin(rad) * _radius, _height, MathF.Cos(rad) * _radius);
        transform.LookAt(centre);
    }
}
