using System.Collections;

namespace Cubefire.Game.Rewards;

/// <summary>The loading screen of the first scene: a moment's title, then the scene after it in the build order.</summary>
public sealed class loadingFirst : Component
{
    public float seconds = 5f;

    protected override void Start() => StartCoroutine(Next());

    private IEnumerator Next()
    {
        yield return new WaitForSeconds(seconds);
        SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex + 1);
    }
}

// The scenes name it so.
#pragma warning disable CS8981
/// <summary>The menu's play button: shows its loading cover, then the next scene.</summary>
public sealed class menu : Component
#pragma warning restore CS8981
{
    public SceneObject? loading;

    protected override void Start() => loading?.SetActive(false);

    public void PlayGame()
    {
        loading?.SetActive(true);
        StartCoroutine(Next());
    }

    private IEnumerator Next()
    {
        yield return new WaitForSeconds(1f);
        SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex + 1);
    }
}

/// <summary>Loads a scene by name at once, from a button.</summary>
public sealed class LoadSceneManSdk : Component
{
    public void LoadSceneName(string name) => SceneManager.LoadScene(name);
}

public sealed class LoadLevelBack : Component
{
    public void LoadLevel(string name) => SceneManager.LoadScene(name);
}

#pragma warning disable CS8981
public sealed class loadScene : Component
#pragma warning restore CS8981
{
    public void loadNextScene(string name) => SceneManager.LoadScene(name);

    public void showBannerr()
    {
        if (AdRewards.BannersWanted && AdRewards.Ads.IsBannerAvailable())
            AdRewards.Ads.ShowBanner(BannerPosition.Bottom, BannerType.Smart);
    }
}

/// <summary>
/// An animated loading screen: its label cycles through its texts, and it loads the scene stored under
/// "SceneToLoad" in the background, to be shown when it is told.
/// </summary>
public class Loadingsdk : Component
{
    public Text? label;
    public List<string> texts = [];
    public float timeTextChange = 0.5f;
    public int i;

    private SceneLoadOperation? _loading;

    public bool Loaded => _loading is { progress: >= 0.9f };

    protected override void Start() => StartCoroutine(Cycle());

    private IEnumerator Cycle()
    {
        while (texts.Count > 0)
        {
            while (i < texts.Count - 1)
            {
                i++;
                if (label != null)
                    label.text = texts[i];
                yield return new WaitForSeconds(timeTextChange);
            }
            i = -1;
        }
    }

    /// <summary>Starts loading the stored scene, held back until <see cref="ActivateScene"/>.</summary>
    public IEnumerator load()
    {
        var name = StoredSettings.GetString(SceneKeys.SceneToLoad);
        if (World.Current.Scenes.IndexOf(name) < 0)
        {
            Log.Error($"No scene named '{name}' to load");
            yield break;
        }
        _loading = SceneManager.LoadSceneAsync(name);
        _loading.allowSceneActivation = false;
        while (!_loading.isDone && !Loaded)
            yield return null;
    }

    public void ActivateScene()
    {
        if (_loading != null)
            _loading.allowSceneActivation = true;
    }
}

public sealed class LoadingAnimTxt : Loadingsdk
{
}

public sealed class ApplicationManager : Component
{
    public void Quit() => Application.Quit();
}

public sealed class OpenLinkAndQuit : Component
{
    public void Open(string address)
    {
        Application.OpenURL(address);
        Application.Quit();
    }
}

public sealed class LinkMobile : Component
{
    public void moreGames(string address) => Application.OpenURL(address);
}

/// <summary>The animated loading screen as a scene: the stored scene loads behind it and comes up once it is ready.</summary>
public static class LoadingScreens
{
    /// <summary>Least time the screen shows, so a quick load does not flash.</summary>
    public const float ShownSeconds = 1.2f;

    public static void Build(string heading)
    {
        var eye = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        // A different sky behind the words each time.
        eye.AddComponent<RandomSkybox>().skyBox = [Sky.Sunset, Sky.Dawn, Sky.Night];
        var canvas = Ui.CreateCanvas("LoadingCanvas");
        var band = Ui.CreateImage(canvas.transform, new Color(0.03f, 0.04f, 0.07f, 0.8f), null, "Band");
        band.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(2400, 150));
        var title = Ui.CreateText(canvas.transform, heading, 44, TextAnchor.MiddleCenter, Ui.AccentColor, "Heading");
        title.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(900, 60));
        var label = Ui.CreateText(canvas.transform, "LOADING", 20, TextAnchor.MiddleCenter, Ui.TextColor, "LoadingText");
        label.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(600, 30));
        var screen = canvas.sceneObject.AddComponent<Loadingsdk>();
        (screen.label, screen.texts) = (label, ["LOADING", "LOADING .", "LOADING . .", "LOADING . . ."]);
        // Nothing usable stored: the scene after this one in the build order, as the first scene's screen does.
        if (World.Current.Scenes.IndexOf(StoredSettings.GetString(SceneKeys.SceneToLoad)) < 0)
            canvas.sceneObject.AddComponent<loadingFirst>().seconds = ShownSeconds;
        else
            canvas.sceneObject.AddComponent<ShowWhenLoaded>().screen = screen;
    }

    /// <summary>Starts the screen's load and lets the scene up once it is loaded and the screen has been seen.</summary>
    private sealed class ShowWhenLoaded : Component
    {
        public Loadingsdk? screen;

        protected override void Start()
        {
            if (screen != null)
                StartCoroutine(Run(screen));
        }

        private static IEnumerator Run(Loadingsdk screen)
        {
            var started = Time.unscaledTime;
            screen.StartCoroutine(screen.load());
            while (!screen.Loaded || Time.unscaledTime - started < ShownSeconds)
                yield return null;
            screen.ActivateScene();
        }
    }
}
