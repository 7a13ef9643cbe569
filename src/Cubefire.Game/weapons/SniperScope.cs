namespace Cubefire.Game.Weapons;

/// <summary>
/// On a sniper rifle: while aimed, the scope covers the screen and the weapon model is hidden. The picture lies on
/// a canvas of its own beneath the match's interface, so health and ammunition stay readable through the scope.
/// </summary>
public sealed class SniperScope : Component
{
    /// <summary>The scope picture's width, in screen heights.</summary>
    public const float WidthPerHeight = 1.8f;

    /// <summary>Below every canvas of the match's interface.</summary>
    public const int CanvasOrder = -10;

    public Texture2D? scopeTexture;
    public List<SceneObject> objectsToDeactivate = [];
    public WeaponScript? weapScript;

    private RawImage? _picture;
    private SceneObject? _canvas;

    protected override void Awake() => weapScript ??= GetComponent<WeaponScript>();

    protected override void OnGUI()
    {
        var aimed = weapScript != null && weapScript!.aimed;
        foreach (var obj in objectsToDeactivate)
            if (obj != null && obj.activeSelf == aimed)
                obj.SetActive(!aimed);
        if (!aimed || scopeTexture is null)
        {
            Show(false);
            return;
        }
        var picture = Picture();
        picture.texture = scopeTexture;
        var h = (float)Screen.height;
        picture.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(h * WidthPerHeight, h));
        Show(true);
    }

    // Put away with the weapon: a switch while scoped must not leave the picture up.
    protected override void OnDisable() => Show(false);

    protected override void OnDestroy()
    {
        if (_canvas != null)
            Destroy(_canvas);
    }

    private void Show(bool shown)
    {
        if (_picture != null && _picture.sceneObject.activeSelf != shown)
            _picture.sceneObject.SetActive(shown);
    }

    private RawImage Picture()
    {
        if (_picture != null)
            return _picture;
        // In screen pixels, unscaled: the picture is sized from the screen's height.
        var canvas = Ui.CreateElement("SniperScope", null).sceneObject;
        canvas.AddComponent<Canvas>().sortingOrder = CanvasOrder;
        _canvas = canvas;
        _picture = Ui.CreateElement("Scope", canvas.transform).sceneObject.AddComponent<RawImage>();
        _picture.raycastTarget = false;
        return _picture;
    }
}
