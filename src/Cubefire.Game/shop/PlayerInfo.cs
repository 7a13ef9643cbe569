using System.Collections;
using System.Globalization;

namespace Cubefire.Game.Shop;

/// <summary>The garage's two views: the players on their stand, or the car on its own.</summary>
public sealed class PlayerCars : Component
{
    public SceneObject? players;
    public SceneObject? playersPrefab;
    public SceneObject? playerCamera;
    public SceneObject? carPrefab;
    public SceneObject? car;
    public SceneObject? carCamera;

    /// <summary>Which view shows now, for the buttons that switch.</summary>
    public bool ShowingCars { get; private set; }

    protected override void Start() => StartCoroutine(OpenCarsSoon());

    private IEnumerator OpenCarsSoon()
    {
        yield return new WaitForSeconds(0.01f);
        openCars();
    }

    public void openPlayers() => Show(false);

    public void openCars() => Show(true);

    private void Show(bool cars)
    {
        ShowingCars = cars;
        foreach (var o in new[] { players, playersPrefab, playerCamera })
            o?.SetActive(!cars);
        foreach (var o in new[] { carPrefab, car, carCamera })
            o?.SetActive(cars);
    }
}

/// <summary>The statistics panel of the offline modes, with a title by the levels won; each visit counts a play.</summary>
public sealed class PlayerInfo : Component
{
    public Text? LevelTxt;
    public Text? WinTxt;
    public Text? LosesTxt;
    public Text? PlaysTxt;
    public Text? CoinsTxt;
    public Text? KillsTxt;
    public int _playsGame;

    private static readonly string[] s_titles =
    [
        "Level : Rookie", "Level : Runner", "Level : Hyper", "Level : Racer", "Level : Hotrod",
        "Level : Lightning", "Level : Blaze Runner", "Level : Pro Circuit", "Level : Master Racer", "Level : Legendary",
    ];

    /// <summary>
    /// The title for a count of levels won. Each band of ten takes its lower end too (10 is a Runner, not
    /// nothing), so only 0, 1 and 100 or more have no title; the first band starts after 1 as the table says.
    /// </summary>
    public static string? TitleFor(int won)
    {
        if (won <= 1 || won >= 100)
            return null;
        return s_titles[won / 10];
    }

    protected override void Start()
    {
        var won = StoredSettings.GetInt("WinGame");
        if (TitleFor(won) is { } title && LevelTxt != null)
            LevelTxt!.text = title;
        Set(WinTxt, "Level Completed : ", won);
        Set(LosesTxt, "Level Lost : ", StoredSettings.GetInt("LoseTimes"));
        Set(PlaysTxt, "Game Plays : ", StoredSettings.GetInt("GamePlays"));
        Set(CoinsTxt, "Coins : ", StoredSettings.GetInt("CoinsCollected"));
        Set(KillsTxt, "Kills : ", StoredSettings.GetInt("Kills"));
        gamesPlayed();
    }

    private static void Set(Text? text, string label, int value)
    {
        if (text != null)
            text!.text = label + value.ToString(CultureInfo.InvariantCulture);
    }

    public void gamesPlayed()
    {
        _playsGame = StoredSettings.GetInt("GamePlays");
        StoredSettings.SetInt("GamePlays", _playsGame + 1);
    }
}
