namespace Cubefire.Game.Offline;

/// <summary>The mission level menu: its buttons are named "1", "2", ... in order, the names their level numbers.</summary>
public sealed class LevelListing : Component
{
    public SceneObject[] levelButtons = [];

    protected override void Awake()
    {
        for (var i = 0; i < levelButtons.Length; i++)
            levelButtons[i].name = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// One level button: level 1 always opens; a level past the highest reached one ("MaxLevel" + 1) is locked.
/// Its click plays that level in the mission scene <see cref="LevelName"/>.
/// </summary>
public sealed class LevelLoader : Component
{
    public string LevelName = "MissionCity";
    public int max_index;
    public int number;

    /// <summary>The lock shown over a locked level.</summary>
    public SceneObject? lockImage;

    /// <summary>The mark shown over a level already won.</summary>
    public SceneObject? wonImage;

    public bool Unlocked => GetComponent<Button>() is not { } button || button.interactable;

    protected override void Start()
    {
        max_index = StoredSettings.GetInt(MissionKeys.MaxLevel) + 1;
        int.TryParse(sceneObject.name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out number);
        if (transform.childCount > 0 && transform.GetChild(0).GetComponent<Text>() is { } label)
            label.text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (GetComponent<Button>() is { } button)
        {
            if (number == 1)
                button.interactable = true;
            else if (number > max_index)
                button.interactable = false;
        }
        if (lockImage != null)
            lockImage!.SetActive(!Unlocked);
        if (wonImage != null)
            wonImage!.SetActive(StoredSettings.GetInt(MissionKeys.LevelFlag(number - 1)) == 1);
    }

    public void Load()
    {
        if (!Unlocked)
            return;
        StoredSettings.SetInt(MissionKeys.NextLevel, number - 1);
        SceneManager.LoadScene(LevelName);
    }

    /// <summary>
    /// The level to go on with: the highest one reached, or the one after it once that is won (never past the
    /// last, <paramref name="levelCount"/>).
    /// </summary>
    public static int ContinueIndex(int levelCount)
    {
        var reached = Math.Clamp(StoredSettings.GetInt(MissionKeys.MaxLevel), 0, Math.Max(0, levelCount - 1));
        if (StoredSettings.GetInt(MissionKeys.LevelFlag(reached)) == 1 && reached + 1 < levelCount)
            reached++;
        return reached;
    }

    public void Continue(int levelCount)
    {
        StoredSettings.SetInt(MissionKeys.NextLevel, ContinueIndex(levelCount));
        SceneManager.LoadScene(LevelName);
    }
}
