using System.Collections;

namespace Cubefire.Game.Waves;

/// <summary>How many enemies each player brings, chosen in the menu and read in the room.</summary>
[WorldService]
public sealed class ConnectMenuMaxAi : Component
{
    /// <summary>What a room gets per player when nobody chose (a quick match never opens the menu).</summary>
    public const int DefaultChoice = 8;

    public int maxAi;

    public static ConnectMenuMaxAi? instance => WorldServices.Find<ConnectMenuMaxAi>();

    /// <summary>The choice, made (kept across scene loads, holding <see cref="DefaultChoice"/>) when there is none yet.</summary>
    public static ConnectMenuMaxAi Ensure()
    {
        if (instance is { } existing)
            return existing;
        var obj = new SceneObject("ConnectMenuMaxAi");
        DontDestroyOnLoad(obj);
        var choice = obj.AddComponent<ConnectMenuMaxAi>();
        choice.maxAi = DefaultChoice;
        return choice;
    }
}

/// <summary>The menu's arrows through the offered enemy counts; what it shows is the choice the room gets.</summary>
[WorldService]
public sealed class ListHandlerMaxAi : Component
{
    public Text? text;
    public int[] numbers = [];
    public int startIndex = -1;
    public int index;
    public int maxAi;

    public static ListHandlerMaxAi? instance => WorldServices.Find<ListHandlerMaxAi>();

    protected override void Awake()
    {
        // The choice itself outlives the menu in ConnectMenuMaxAi; the arrows belong to the menu's page.
        if (startIndex != -1)
            index = startIndex;
        Show();
        maxAi = index < numbers.Length ? numbers[index] : 0;
    }

    protected override void OnEnable() => StartCoroutine(Publish());

    public void Next()
    {
        if (index + 1 >= numbers.Length)
            return;
        index++;
        Choose();
    }

    public void Previous()
    {
        if (index == 0 || index >= numbers.Length)
            return;
        index--;
        Choose();
    }

    private void Choose()
    {
        Show();
        maxAi = numbers[index];
        ConnectMenuMaxAi.Ensure().maxAi = maxAi;
    }

    private void Show()
    {
        if (text != null)
            text.text = index < numbers.Length ? numbers[index].ToString() : "";
    }

    private IEnumerator Publish()
    {
        yield return new WaitForSeconds(0.5f);
        if (index >= numbers.Length)
            yield break;
        maxAi = numbers[index];
        ConnectMenuMaxAi.Ensure().maxAi = maxAi;
    }
}
