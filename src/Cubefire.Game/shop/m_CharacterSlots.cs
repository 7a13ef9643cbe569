using System.Collections;

namespace Cubefire.Game.Shop;

/// <summary>Marks a character template and gives its picture; the character's name is its root object's.</summary>
public sealed class m_CharacterData : Component
{
    public const string ExampleName = "Example";

    public Sprite? Icon;

    /// <summary>What the selection screen calls it ("Rifleman"); the object's name stays the template's.</summary>
    public string Title = "";
}

/// <summary>
/// The character selection screen: one button per template of "Characters/Team1" and "Characters/Team2", the
/// chosen one of each team marked "YES". Choosing is free; the match creates "Characters/Team1/" + "Player1".
/// </summary>
public sealed class m_CharacterSlots : Component
{
    public const string Team1Folder = "Characters/Team1";
    public const string Team2Folder = "Characters/Team2";
    public const string Team1Key = "Player1";
    public const string Team2Key = "Player2";

    public Transform? team1_content;
    public Transform? team2_content;
    public SceneObject? team_prefab;
    public SceneObject? loadingPan;
    public string playerTeam1 = "Player1";
    public string playerTeam2 = "Player2";

    /// <summary>After each rebuild, for a screen that shows the chosen character.</summary>
    public event Action? Rebuilt;

    /// <summary>The character a team plays with now (the stored choice, or the template named after the key).</summary>
    public static string Chosen(int team)
    {
        var key = team == 1 ? Team1Key : Team2Key;
        return StoredSettings.GetString(key) is { Length: > 0 } name ? name : key;
    }

    public static string ChoiceKey(int team, string name) => (team == 1 ? "Char1: " : "Char2: ") + name;

    /// <summary>The characters a folder lists, in load order, without the example template.</summary>
    public static List<(string Name, m_CharacterData Data)> Characters(string folder)
    {
        var list = new List<(string, m_CharacterData)>();
        foreach (var template in Resources.LoadAll<Template>(folder))
        {
            var root = template.Inspect();
            if (root.GetComponentInChildren<m_CharacterData>(true) is { } data && data.sceneObject.name != m_CharacterData.ExampleName)
                list.Add((template.Name, data));
        }
        return list;
    }

    protected override void OnEnable() => refresh();

    protected override void Update()
    {
        Defaults(Team1Key, 1, playerTeam1);
        Defaults(Team2Key, 2, playerTeam2);
    }

    private static void Defaults(string key, int team, string fallback)
    {
        if (!StoredSettings.HasKey(key))
        {
            StoredSettings.SetString(key, fallback);
            StoredSettings.SetInt(ChoiceKey(team, fallback), 1);
        }
        if (!StoredSettings.HasKey(ChoiceKey(team, fallback)))
            StoredSettings.SetInt(ChoiceKey(team, fallback), 1);
    }

    public void refresh()
    {
        if (!sceneObject.activeInHierarchy)
            return;
        StopAllCoroutines();
        StartCoroutine(Rebuild());
    }

    private IEnumerator Rebuild()
    {
        yield return null;
        loadingPan?.SetActive(true);
        Clear(team1_content);
        Clear(team2_content);
        var team1 = Characters(Team1Folder);
        var team2 = Characters(Team2Folder);
        yield return null;
        Fill(team1_content, team1, 1);
        yield return null;
        Fill(team2_content, team2, 2);
        yield return null;
        loadingPan?.SetActive(false);
        Rebuilt?.Invoke();
    }

    private static void Clear(Transform? content)
    {
        if (content == null)
            return;
        for (var i = content!.childCount - 1; i >= 0; i--)
            Destroy(content.GetChild(i).sceneObject);
    }

    private void Fill(Transform? content, List<(string Name, m_CharacterData Data)> characters, int team)
    {
        if (content == null || team_prefab == null)
            return;
        foreach (var (name, data) in characters)
        {
            var button = Instantiate(team_prefab!, content!);
            button.name = name;
            button.SetActive(true);
            var t = button.transform;
            if (t.childCount > 0 && t.GetChild(0).GetComponent<Image>() is { } icon)
                icon.sprite = data.Icon;
            var marker = t.childCount > 2 ? t.GetChild(2).sceneObject : null;
            var text = button.GetComponentInChildren<Text>(true);
            if (StoredSettings.GetInt(ChoiceKey(team, name)) == 1)
            {
                var chosen = name == Chosen(team);
                marker?.SetActive(chosen);
                if (text != null)
                    text!.text = chosen ? "YES" : "NO";
            }
            else
            {
                marker?.SetActive(false);
            }
            if (button.GetComponent<Button>() is { } click)
            {
                click.onClick.RemoveAllListeners();
                click.onClick.AddListener(() => Choose(team, name));
            }
        }
    }

    /// <summary>A click on a character: it becomes the team's, and the screen is built again.</summary>
    public void Choose(int team, string name)
    {
        if (StoredSettings.GetInt(ChoiceKey(team, name)) != 1)
            StoredSettings.SetInt(ChoiceKey(team, name), 1);
        StoredSettings.SetString(team == 1 ? Team1Key : Team2Key, name);
        refresh();
    }
}
