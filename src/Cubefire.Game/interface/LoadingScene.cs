/*
 * Builds the first screen and moves on from it to the login scene. Build lays out the sky, camera,
 * title, bar and tip, then adds the LOADING component to the canvas and hands it the bar and the
 * consent panel. From Start, a coroutine handles the scene change while Update fills the bar, both
 * timed by the same Seconds constant.
 */
using System.Collections;

namespace Cubefire.Game.Interface;

/// <summary>The first loading screen: the title for a moment, then the login scene.</summary>
public sealed class LOADING : Component
{
    public const float Seconds = 2.5f;

    public Slider? progress;

    /// <summary>The consent panel of the first start; the login waits for its answer.</summary>
    public Rewards.m_Privacy? privacy;

    /// <summary>
    /// Time.time at Start, the zero point from which Update measures the bar.
    /// </summary>
    private float _started;

    protected override void Start()
    {
        _started = Time.time;
        StartCoroutine(LoadLogin());
    }

    /// <summary>
    /// Waits out the fixed time first, then polls the consent panel once a frame; a null panel or
    /// one no longer pending lets the login load at once.
    /// </summary>
    private IEnumerator LoadLogin()
    {
        yield return new WaitForSeconds(Seconds);
        while (privacy is { Pending: true })
            yield return null;
        SceneManager.LoadScene(SceneNames.Login);
    }

    protected override void Update()
    {
        // One second after Start the bar stands at 1 / 2.5 = 0.4; the clamp holds it at 1 while
        // consent is still awaited.
        if (progress != null)
            progress!.value = Math.Clamp((Time.time - _started) / Seconds, 0f, 1f);
    }

    /// <summary>The scene "LOADING": the title, a bar and a line of tips over the sky.</summary>
    public static void Build()
    {
        Settings.Ensure();
        RenderSettings.skybox = Sky.Sunset;
        var eye = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        eye.transform.position = new Vector3(0, 1, 0);
        eye.transform.LookAt(new Vector3(0, 8, 30));
        eye.AddComponent<Camera>();
        var canvas = Look.Canvas("LoadingCanvas");
        var shade = Ui.CreateImage(canvas.transform, Color.white, MenuBackdrop.Vignette, "Vignette");
        shade.rectTransform.Stretch();
        var middle = Look.Anchor(Ui.CreateElement("Middle", canvas.transform), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 260));
        Look.Picture(middle, RankEmblemsPreview, 272, 0, 96, 96, "Emblem");
        Look.Label(middle, "CUBEFIRE", 64, 0, 100, 640, 76, TextAnchor.MiddleCenter, Look.Accent, bold: true);
        var loadingText = Look.Label(middle, "LOADING", Look.Body, 0, 182, 640, 24, TextAnchor.MiddleCenter, Look.Muted, name: "LoadingText");
        var dots = loadingText.sceneObject.AddComponent<Rewards.LoadingAnimTxt>();
        dots.label = loadingText;
        dots.texts = ["LOADING", "LOADING .", "LOADING . .", "LOADING . . ."];
        var bar = Look.Bar(middle, 120, 214, 400, 10);
        var loading = canvas.sceneObject.AddComponent<LOADING>();
        loading.progress = bar;
        loading.privacy = Rewards.AdScreens.Consent(canvas.transform);
        // Created empty because Keep writes the text straight away and again whenever a key name
        // changes.
        var tip = Look.Anchor(Ui.CreateText(canvas.transform, "", Look.Small, TextAnchor.MiddleCenter, Look.Muted),
            new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(800, 24));
        KeyHintText.Keep(tip, () => $"Tip: {Input.KeyName("Scores")} shows the scoreboard, {Input.KeyName("Chat")} opens the chat.");
    }

    private static Texture2D? RankEmblemsPreview => Resources.Load<Texture2D>(Accounts.RankEmblems.Folder + Accounts.Authentication.MaxLevel);
}
