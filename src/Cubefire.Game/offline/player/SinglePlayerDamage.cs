using System.Collections;
using Cubefire.Game.Players;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Offline;

/// <summary>
/// The offline player's health: a hit shakes the view and reddens the screen, the label reads "HP | N", and at 0
/// the player's parts go dark and its death template takes its place. With <see cref="mode"/> set, soldiers
/// notice the player only when shot.
/// </summary>
[WorldService]
public sealed class SinglePlayerDamage : Component, IOfflinePlayerDamage
{
    public const string HpTextTag = "HpText";

    /// <summary>Not 0: soldiers never notice the player by sight.</summary>
    public int mode;

    public int hp = 100;

    /// <summary>The health label; when unset, the one on the object tagged "HpText", else one drawn here.</summary>
    public Text? hpText;

    public GUISkin? guiSKin;
    public Quaternion camRot = Quaternion.Identity;
    public Quaternion camDefaultRotation = Quaternion.Identity;

    /// <summary>Opacity of the blood overlay.</summary>
    public float fadeValueB;

    /// <summary>What is left of the player.</summary>
    public Template? ragdoll;

    public Texture2D? bloodyScreen;

    /// <summary>Flashed when the player's shot lands on someone.</summary>
    public SceneObject? hitMark;

    private Transform? _camera;
    private GUIStyle? _label;

    public static SinglePlayerDamage? instance => WorldServices.Find<SinglePlayerDamage>();

    /// <summary>The label's text for a health.</summary>
    public static string HpLabel(int hp) => "HP | " + hp;

    protected override void Awake()
    {
        // The player's own camera; a level may hold other tagged ones.
        _camera = (GetComponentInChildren<Camera>(includeInactive: true) ?? Camera.main)?.transform;
        if (_camera != null && (GetComponent<FPScontroller>() != null))
            camDefaultRotation = camRot = _camera.localRotation;
    }

    protected override void Start()
    {
        if (hpText == null && SceneObject.FindWithTag(HpTextTag) is { } tagged)
            hpText = tagged.GetComponent<Text>();
    }

    protected override void Update()
    {
        fadeValueB = Mathx.Lerp(fadeValueB, 0f, Mathx.Clamp01(2f * Time.deltaTime));
        if (_camera != null)
            _camera.localRotation = Rotation.Slerp(_camera.localRotation, camRot, 15f * Time.deltaTime);
        if (hpText != null)
            hpText.text = HpLabel(hp);
    }

    public void DoDamage(int dmg)
    {
        if (hp > 0)
        {
            StopAllCoroutines();
            StartCoroutine(Shake());
        }
        fadeValueB = 2f;
        if (hp <= 0)
            return;
        hp -= dmg;
        if (hp > 0)
            return;
        hp = 0;
        if (hpText != null)
            hpText.text = HpLabel(0);
        foreach (var child in transform.Cast<Transform>().ToList())
            child.sceneObject.SetActive(false);
        if (ragdoll is not null)
            Instantiate(ragdoll, transform.position, transform.rotation);
        Destroy(sceneObject);
    }

    /// <summary>The player's shot landed: the mark flashes (again from the start if it showed).</summary>
    public void ShowHit()
    {
        if (hitMark == null)
            return;
        hitMark.SetActive(false);
        hitMark.SetActive(true);
    }

    private IEnumerator Shake()
    {
        camRot = Rotation.Euler(Random.Range(-10, 10), Random.Range(-10, 10), 0f);
        yield return new WaitForSeconds(0.1f);
        camRot = camDefaultRotation;
    }

    protected override void OnGUI()
    {
        if (guiSKin is not null)
            GUI.skin = guiSKin;
        if (bloodyScreen is not null && fadeValueB > 0.001f)
        {
            GUI.depth = 10;
            GUI.color = new Color(1f, 1f, 1f, Mathx.Clamp01(fadeValueB));
            GUI.DrawTexture(new Rect(0, 0, Screen.width, Screen.height), bloodyScreen);
            GUI.color = Color.white;
        }
        if (hpText != null)
            return;
        _label ??= new GUIStyle(GUI.skin.label) { fontSize = HudScale.Font(26), alignment = TextAnchor.MiddleLeft };
        var (w, h) = (HudScale.Pixels(220f, 160f), HudScale.Pixels(40f, 30f));
        GUI.Label(new Rect(HudScale.Pixels(20f, 14f), Screen.height - h - HudScale.Pixels(16f, 10f), w, h), "<b>" + HpLabel(hp) + "</b>", _label);
    }
}

/// <summary>The mark at the screen's centre that says a shot landed.</summary>
public sealed class HitMark : Component
{
    public Texture2D? texture;

    protected override void OnGUI()
    {
        if (texture is null)
            return;
        var side = HudScale.Pixels(32f, 24f);
        GUI.DrawTexture(new Rect((Screen.width - side) / 2f, (Screen.height - side) / 2f, side, side), texture);
    }
}
