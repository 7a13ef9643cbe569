using System.Collections;

namespace Cubefire.Game.Shop;

/// <summary>The eight colours of the colour shop, and what each costs; colour 0 is the model's own and free.</summary>
public static class Palette
{
    public static readonly (string Name, Color Colour, int Cost)[] Entries =
    [
        ("Arctic white", new Color(0.92f, 0.93f, 0.95f), 0),
        ("Racing red", new Color(0.86f, 0.12f, 0.1f), 40),
        ("Sunburst orange", new Color(1f, 0.55f, 0.1f), 40),
        ("Taxi yellow", new Color(0.98f, 0.84f, 0.12f), 50),
        ("Lime green", new Color(0.35f, 0.85f, 0.22f), 60),
        ("Deep blue", new Color(0.14f, 0.32f, 0.86f), 60),
        ("Royal purple", new Color(0.52f, 0.22f, 0.78f), 80),
        ("Midnight black", new Color(0.09f, 0.09f, 0.11f), 100),
    ];

    public static Color ColourOf(int index) => index >= 0 && index < Entries.Length ? Entries[index].Colour : Entries[0].Colour;

    /// <summary>The colour a model wears: its equipped palette entry, colour 0 when it never bought one.</summary>
    public static Color Equipped(string modelName) => ColourOf(StoredSettings.GetInt("Equip" + modelName));
}

/// <summary>The body material of a model the colour shop paints.</summary>
public sealed class CarCustomization : Component
{
    public Material? carMaterial;

    /// <summary>Saves the stored settings and goes to <paramref name="thelevel"/> a moment later.</summary>
    public void LoadLevel(string thelevel) => StartCoroutine(Load(thelevel));

    private static IEnumerator Load(string thelevel)
    {
        StoredSettings.Save();
        Log.Info("Stored settings saved; loading " + thelevel);
        yield return new WaitForSeconds(0.2f);
        SceneManager.LoadScene(thelevel);
    }
}

/// <summary>Paints a car with one of eight colours chosen by "CarColor".</summary>
public sealed class CarCustomizationLoader : Component
{
    public const string CarColorKey = "CarColor";

    public Material? carMaterial;
    public int whichColor;
    public Color color0 = Palette.ColourOf(0);
    public Color color1 = Palette.ColourOf(1);
    public Color color2 = Palette.ColourOf(2);
    public Color color3 = Palette.ColourOf(3);
    public Color color4 = Palette.ColourOf(4);
    public Color color5 = Palette.ColourOf(5);
    public Color color6 = Palette.ColourOf(6);
    public Color color7 = Palette.ColourOf(7);

    protected override void Start() => whichColor = StoredSettings.GetInt(CarColorKey);

    protected override void Update()
    {
        if (carMaterial == null || whichColor is < 0 or > 7)
            return;
        carMaterial!.SetColor(Material.ColorProperty, whichColor switch
        {
            0 => color0, 1 => color1, 2 => color2, 3 => color3, 4 => color4, 5 => color5, 6 => color6, _ => color7,
        });
    }
}

/// <summary>
/// The palette opponents draw their colours from, kept across scenes; the colour shop fills it with its own
/// colours when it is empty.
/// </summary>
[WorldService(ServiceRule.KeepFirst)]
public sealed class RandomColorManager : Component
{
    public List<Color> colors = [];

    public static RandomColorManager? instance => WorldServices.Find<RandomColorManager>();

    protected override void Awake() => DontDestroyOnLoad(sceneObject);

    /// <summary>One kept for the World, made with the shop's palette if none is.</summary>
    public static RandomColorManager Ensure()
    {
        if (instance is { } found)
            return found;
        var manager = new SceneObject("RandomColorManager").AddComponent<RandomColorManager>();
        manager.colors.AddRange(Palette.Entries.Select(e => e.Colour));
        return manager;
    }

    public static Color getRandomColor
    {
        get
        {
            if (instance is not { colors.Count: > 0 } manager)
            {
                if (instance is null)
                    Log.Info("no instance");
                return new Color(Random.Range(0.1f, 1f), Random.Range(0.1f, 1f), Random.Range(0.1f, 1f), 1f);
            }
            return manager.colors[Random.Range(0, manager.colors.Count)];
        }
    }
}

/// <summary>What a race keeps about a car (the lap record of the racing modes): its colour and its name.</summary>
public interface ICarLapRecord
{
    Color carColor { get; set; }

    string carName { get; set; }
}

/// <summary>Hands out opponents' names, each at most once while names remain (the racing modes' list).</summary>
public interface IRandomCarNames
{
    string GetRandomName(SceneObject car);
}

/// <summary>An opponent car takes a random palette colour and a random name the first time it is enabled.</summary>
public sealed class CarRandomColor : Component
{
    public bool colSet;

    /// <summary>The body part whose mesh is painted; without one, the car's customisable body material.</summary>
    public Renderer? body;

    protected override void OnEnable()
    {
        if (colSet)
            return;
        colSet = true;
        var colour = RandomColorManager.getRandomColor;
        var record = GetComponent<ICarLapRecord>();
        if (record is not null)
            record.carColor = colour;
        if (body != null)
            body!.material.color = colour;
        else if (GetComponentInChildren<CarCustomization>(true)?.carMaterial is { } paint)
            paint.color = colour;
        if (WorldServices.Find<IRandomCarNames>() is { } names && record is not null)
            record.carName = names.GetRandomName(sceneObject);
    }
}
