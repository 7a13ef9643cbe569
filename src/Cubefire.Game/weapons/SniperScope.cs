namespace Cubefire.Game.Weapons;

/// <summary>On a sniper rifle: while aimed, the scope covers the screen and the weapon model is hidden.</summary>
public sealed class SniperScope : Component
{
    /// <summary>The scope picture's width, in screen heights.</summary>
    public const float WidthPerHeight = 1.8f;

    public Texture2D? scopeTexture;
    public List<SceneObject> objectsToDeactivate = [];
    public WeaponScript? weapScript;

    protected override void Awake() => weapScript ??= GetComponent<WeaponScript>();

    protected override void OnGUI()
    {
        var aimed = weapScript != null && weapScript!.aimed;
        foreach (var obj in objectsToDeactivate)
            if (obj != null && obj.activeSelf == aimed)
                obj.SetActive(!aimed);
        if (!aimed || scopeTexture is null)
            return;
        var h = (float)Screen.height;
        var w = h * WidthPerHeight;
        GUI.DrawTexture(new Rect((Screen.width - w) / 2f, 0, w, h), scopeTexture);
    }
}
