/*
 * Keeps an index into the track list and redraws the widgets from it after each page turn or
 * purchase attempt. Awake loads the tracks and restores the index, and Start does the first
 * refresh once the owning screen has assigned the widgets and callbacks. Experience, unlocks and
 * best scores live in the stored settings and are read afresh on refresh. One button both buys and
 * plays, and the chosen index reaches the race scene through the stored "currentLevel", which
 * LevelManager reads when it wakes.
 */
using Cubefire.Game.Shop;
using System.Globalization;

namespace Cubefire.Game.Racing;

/// <summary>
/// The track selection panel: pages through the tracks with their pictures, length, best score and laps, opens
/// a locked track for experience, and starts the race with the chosen track and laps.
/// </summary>
public sealed class LevelSelectMenu : Component
{
    public const int MinLaps = 1;
    /// <summary>
    /// Also the upper bound LevelSO.Parse accepts for a track's default laps, so lowering it below
    /// a track's value makes that track fail to parse and drop out of the list.
    /// </summary>
    public const int MaxLaps = 6;

    public SceneObject? holder;
    public Image? largerImage;
    public Image? smallerImage;
    public Text? levelName;
    public Text? pathLength;
    public Text? buyBtnTxt;
    public Text? xpTxt;
    public Text? bestScore;
    public Text? lapsNumber;
    public Text? costTxt;
    public SceneObject? lockGO;
    public SceneObject? lapsHolder;
    public Button? lapsRightBtn;
    public Button? lapsLeftBtn;
    public Button? leftBtn;
    public Button? rightBtn;
    public LevelSO[] levels = [];
    public int current;
    public int laps;
    public List<SceneObject> toDisable = [];

    /// <summary>The menu's sounds and messages, played by the screens that hold it.</summary>
    public Action? clickSound;
    public Action? buySound;
    public Action? refuseSound;
    public Action<string>? alert;

    /// <summary>The experience shown elsewhere (the garage) changed.</summary>
    public Action? experienceChanged;

    /// <summary>Open the panel as soon as the scene starts.</summary>
    public bool opened;

    protected override void Awake()
    {
        levels = RaceTracks.LoadAll();
        // The inner Max matters with no tracks: Clamp throws when its upper bound is -1. A stored
        // 9 with four tracks gives 3.
        current = Math.Clamp(StoredSettings.GetInt("LastLevel"), 0, Math.Max(0, levels.Length - 1));
    }

    // The screens hand over their parts after the menu is added, so the first refresh waits for them.
    protected override void Start()
    {
        // Sets both arrows for the restored index; after this, paging only changes them where an
        // end is reached or left.
        SetInteractable(leftBtn, current > 0);
        SetInteractable(rightBtn, current + 1 < levels.Length);
        UpdateUI();
        if (opened)
            LoadMenu();
    }

    /// <summary>
    /// Null when no track was loaded, which UpdateUI and OnBuyButton take as nothing to show or
    /// start.
    /// </summary>
    public LevelSO? Current => current >= 0 && current < levels.Length ? levels[current] : null;

    /// <summary>
    /// The first track is open without a stored mark. The others are marked by name, not position,
    /// so reordering the track files keeps purchases while renaming a track locks it again.
    /// </summary>
    public static bool IsUnlocked(int index, LevelSO level) => index == 0 || StoredSettings.GetInt("Level" + level.uniqueLevelName) == 1;

    public void UpdateUI()
    {
        if (xpTxt is not null)
            xpTxt.text = StoredSettings.GetInt(ShopBalance.Experience).ToString(CultureInfo.InvariantCulture) + " XP";
        if (Current is not { } level)
            return;
        if (largerImage is not null)
            largerImage.sprite = level.largerImage;
        if (smallerImage is not null)
            smallerImage.sprite = level.smallerImage;
        if (levelName is not null)
            levelName.text = level.uniqueLevelName;
        if (pathLength is not null)
            pathLength.text = level.pathLength;
        if (bestScore is not null)
        {
            var key = "BestScore" + level.uniqueLevelName;
            // HasKey separates a stored score of zero, shown as "0 PTS", from no score at all,
            // shown as "N/A".
            bestScore.text = StoredSettings.HasKey(key) ? StoredSettings.GetInt(key).ToString(CultureInfo.InvariantCulture) + " PTS" : "N/A";
        }
        SetInteractable(lapsLeftBtn, laps != MinLaps);
        SetInteractable(lapsRightBtn, laps != MaxLaps);
        // A refresh discards the player's lap choice, so paging, reopening the panel or buying
        // returns to the track's default.
        laps = level.defLapsCount;
        ShowLaps();
        if (!IsUnlocked(current, level))
        {
            if (buyBtnTxt is not null)
                buyBtnTxt.text = "BUY";
            if (costTxt is not null)
                costTxt.text = level.cost.ToString(CultureInfo.InvariantCulture) + " XP";
            lockGO?.SetActive(true);
            lapsHolder?.SetActive(false);
        }
        else
        {
            if (buyBtnTxt is not null)
                buyBtnTxt.text = "PLAY";
            lockGO?.SetActive(false);
            lapsHolder?.SetActive(true);
        }
    }

    public void AddLaps(int l)
    {
        clickSound?.Invoke();
        // At 6 laps, adding 1 stays at 6 and the right button goes dark.
        laps = Math.Clamp(laps + l, MinLaps, MaxLaps);
        SetInteractable(lapsLeftBtn, laps != MinLaps);
        SetInteractable(lapsRightBtn, laps != MaxLaps);
        ShowLaps();
    }

    public void OnRightButton()
    {
        if (current + 1 >= levels.Length)
            return;
        clickSound?.Invoke();
        Replay();
        current++;
        if (current + 1 >= levels.Length)
            SetInteractable(rightBtn, false);
        // The left arrow can only have been off at index 0, so arriving at 1 is the one step that
        // must turn it on.
        if (current == 1)
            SetInteractable(leftBtn, true);
        UpdateUI();
    }

    public void OnLeftButton()
    {
        if (current <= 0)
            return;
        clickSound?.Invoke();
        Replay();
        current--;
        if (current == 0)
            SetInteractable(leftBtn, false);
        if (current + 1 < levels.Length)
            SetInteractable(rightBtn, true);
        UpdateUI();
    }

    public void LoadMenu()
    {
        UpdateUI();
        clickSound?.Invoke();
        holder?.SetActive(true);
        foreach (var obj in toDisable)
            obj.SetActive(false);
    }

    public void CloseMenu()
    {
        clickSound?.Invoke();
        holder?.SetActive(false);
        // Turns on the whole list whatever was showing before, so it should hold only objects
        // meant to be visible while the panel is closed.
        foreach (var obj in toDisable)
            obj.SetActive(true);
    }

    public void OnBuyButton()
    {
        if (Current is not { } level)
            return;
        if (!IsUnlocked(current, level))
        {
            var experience = StoredSettings.GetInt(ShopBalance.Experience);
            // Having exactly the cost is enough: 500 XP buys a 500 XP track and leaves 0.
            if (experience < level.cost)
            {
                refuseSound?.Invoke();
                alert?.Invoke("Cant unlock");
            }
            else
            {
                buySound?.Invoke();
                StoredSettings.SetInt(ShopBalance.Experience, experience - level.cost);
                alert?.Invoke("Level unlocked");
                StoredSettings.SetInt("Level" + level.uniqueLevelName, 1);
            }
            UpdateUI();
            experienceChanged?.Invoke();
            // Buying never starts the race; the refresh turns the button to "PLAY" and a second
            // press goes on.
            return;
        }
        StoredSettings.SetString("s_mapName", level.uniqueLevelName);
        StoredSettings.SetInt("s_lapsCount", laps);
        // Must be stored before the scene loads, since LevelManager picks its track from this
        // index there.
        StoredSettings.SetInt("currentLevel", current);
        SceneManager.LoadScene(level.sceneName);
    }

    // Hiding and showing the panel plays its opening again.
    private void Replay()
    {
        if (holder is null)
            return;
        holder.SetActive(false);
        holder.SetActive(true);
    }

    private void ShowLaps()
    {
        if (lapsNumber is not null)
            lapsNumber.text = laps.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetInteractable(Button? button, bool on)
    {
        if (button is not null)
            button.interactable = on;
    }
}
