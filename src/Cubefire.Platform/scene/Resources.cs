namespace Cubefire.Platform.Scene;

/// <summary>
/// A recipe for scene objects (a prefab): a named factory that builds a fresh object tree with its components
/// and their field values. Instantiating runs the factory with lifecycle calls held back until the tree is
/// complete and placed, so Awake sees the values the factory set. Menus and catalogues read a template through
/// <see cref="Inspect"/> and <see cref="Data"/> instead of instantiating it.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> _build;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Records about the template that are not components: an icon, a description, a catalogue entry.</summary>
    public object? Data { get; init; }

    /// <summary><see cref="Data"/> when it is a <typeparamref name="T"/>, else null.</summary>
    public T? Get<T>() where T : class => Data as T;

    /// <summary>
    /// The tree the factory builds, for reading only: its components, names and field values as the factory set
    /// them. It is dormant (no Awake or any other call, no drawing, no physics, no network view, found by no
    /// search, destroyed by nothing) and built once per World, so repeated reads are cheap. Instantiating it (or
    /// its root) builds the template afresh.
    /// </summary>
    public SceneObject Inspect() => World.Current.Inspect(this);

    internal SceneObject Build() => _build();

    public override string ToString() => $"template {Name}";
}

/// <summary>
/// A World's loadable resources by path ("Characters/Team1/Player1", "icons/7"): templates, textures, clips,
/// any data. Paths are compared exactly; folder listings come back in ordinal path order, so every machine sees
/// the same order.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly SortedDictionary<string, object> _byPath = new(StringComparer.Ordinal);

    public void Register(string path, object resource)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _byPath[Normalize(path)] = resource;
    }

    /// <summary>Registers a template under its folder and name: "WaveAI/Zombies" + "/" + template name.</summary>
    public Template Register(string folder, Template template)
    {
        Register(folder.Length == 0 ? template.Name : $"{Normalize(folder)}/{template.Name}", (object)template);
        return template;
    }

    public T? Load<T>(string path) where T : class => _byPath.TryGetValue(Normalize(path), out var found) ? found as T : null;

    /// <summary>Everything of that type in the folder and its subfolders.</summary>
    public T[] LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalize(folder);
        prefix = prefix.Length == 0 ? "" : prefix + "/";
        var result = new List<T>();
        foreach (var (path, resource) in _byPath)
            if (path.StartsWith(prefix, StringComparison.Ordinal) && resource is T match)
                result.Add(match);
        return [.. result];
    }

    public IEnumerable<string> Paths => _byPath.Keys;

    private static string Normalize(string path) => path.Trim('/');
}

/// <summary>The resources of the World running on this thread.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => World.Current.Resources.Load<T>(path);

    public static T[] LoadAll<T>(string folder) where T : class => World.Current.Resources.LoadAll<T>(folder);
}
