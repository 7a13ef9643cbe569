
namespace Cubefire.Game.Content.Maps;

/// <summary>
/// The online maps in their fixed order (the first is the default map). Each map file ships inside this
/// assembly as "NAME.map"; it is read once per process, and each World gets one scene per map, named by its
/// <c>mapName</c>, and its preview picture under "MapPreview/" + <c>mapName</c>.
/// </summary>
public static class MapCatalog
{
    public const string PreviewFolder = "MapPreview/";

    public const string Foundry = "Foundry";
    public const string Riverside = "Riverside";
    public const string Outpost = "Outpost";

    public static IReadOnlyList<string> Names { get; } = [Foundry, Riverside, Outpost];

    /// <summary>The city of the offline missions: a map of its own, never offered to rooms.</summary>
    public const string MissionCity = "MissionCity";

    private static readonly Lazy<MapFile> s_missionCity = new(() => ReadEmbedded(MissionCity));

    /// <summary>The mission city's map file, read and checked once per process.</summary>
    public static MapFile MissionCityFile => s_missionCity.Value;

    public static string DefaultMap => Names[0];

    private static readonly Lazy<IReadOnlyList<MapFile>> s_files = new(ReadAll);
    private static readonly Lazy<IReadOnlyList<Texture2D>> s_previews = new(() => [.. s_files.Value.Select(MapPreview.Draw)]);

    /// <summary>Every map file, read and checked, in catalogue order; a damaged one is logged and left out.</summary>
    public static IReadOnlyList<MapFile> Files => s_files.Value;

    /// <summary>A map file by its name.</summary>
    public static MapFile Load(string mapName) =>
        Files.FirstOrDefault(m => m.Name == mapName) ?? throw new ArgumentException($"no map named '{mapName}'", nameof(mapName));

    /// <summary>The maps as the lobby lists them, each with its preview and modes.</summary>
    public static IReadOnlyList<AllMaps> Maps =>
        [.. Files.Select((m, i) => new AllMaps { mapName = m.Name, mapPreview = s_previews.Value[i], modes = m.Modes })];

    /// <summary>The maps made for a game mode, in catalogue order.</summary>
    public static IReadOnlyList<AllMaps> ForMode(string mode) => [.. Maps.Where(m => m.modes.Contains(mode))];

    /// <summary>
    /// Adds one scene per map to the World's build order, and the previews to its resources. A map scene builds
    /// the map and then hands what it built to <paramref name="onBuilt"/> (the match code adds its objects there).
    /// </summary>
    public static void Register(World world, Action<BuiltMap>? onBuilt)
    {
        foreach (var map in Maps)
            world.Resources.Register(PreviewFolder + map.mapName, map.mapPreview!);
        foreach (var name in Files.Select(f => f.Name))
            world.Scenes.Register(name, () => Load(name), file =>
            {
                var built = MapBuilder.Build(file);
                onBuilt?.Invoke(built);
            });
    }

    private static List<MapFile> ReadAll()
    {
        var files = new List<MapFile>();
        foreach (var name in Names)
        {
            try
            {
                files.Add(ReadEmbedded(name));
            }
            catch (Exception error) when (error is MapFormatException or InvalidOperationException)
            {
                Log.Error($"Map left out: {error.Message}");
            }
        }
        return files;
    }

    /// <summary>A map made for play alone (an arena of the kill-count levels), which the online catalogue leaves out.</summary>
    public static MapFile ReadArena(string name) => ReadEmbedded(name);

    internal static MapFile ReadEmbedded(string name)
    {
        var file = name + ".map";
        var resource = typeof(MapCatalog).Namespace + "." + file;
        using var stream = typeof(MapCatalog).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"map {file} is not built into {typeof(MapCatalog).Assembly.GetName().Name}");
        using var reader = new StreamReader(stream);
        return MapFile.Parse(reader.ReadToEnd(), file);
    }
}
