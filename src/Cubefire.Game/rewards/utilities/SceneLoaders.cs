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
