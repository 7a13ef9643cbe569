namespace Cubefire.Platform.Vehicles;

/// <summary>A kind of ground as tyres feel it: its grip and the colour of the marks they leave.</summary>
public sealed class GroundSurface(string name, float grip, Color skidColor)
{
    /// <summary>Matched against a collider's physics material name or its object's tag.</summary>
    public string name { get; } = name;

    /// <summary>Multiplies every tyre's grip on it.</summary>
    public float grip { get; set; } = grip;

    public Color skidColor { get; set; } = skidColor;
}

/// <summary>
/// The kinds of ground of one World, in a fixed order so an index names the same surface on every machine.
/// Ground with no matching material name or tag counts as the first kind.
/// </summary>
public sealed class GroundSurfaces
{
    public List<GroundSurface> surfaces { get; } =
    [
        new("Asphalt", 1f, new Color(0.07f, 0.07f, 0.07f, 0.8f)),
        new("Grass", 0.8f, new Color(0.2f, 0.27f, 0.1f, 0.75f)),
        new("Dirt", 0.75f, new Color(0.28f, 0.2f, 0.12f, 0.8f)),
        new("Sand", 0.65f, new Color(0.5f, 0.42f, 0.3f, 0.75f)),
    ];

    public static GroundSurfaces Of(World world) => world.GetService(_ => new GroundSurfaces());

    public static GroundSurfaces Current => Of(World.Current);

    public GroundSurface this[int index] => surfaces[Math.Clamp(index, 0, surfaces.Count - 1)];

    /// <summary>The index of the kind of ground a collider is.</summary>
    public int IndexOf(Collider collider)
    {
        var material = collider.sharedMaterial?.name;
        var tag = collider.sceneObject.tag;
        for (var i = 0; i < surfaces.Count; i++)
        {
            var name = surfaces[i].name;
            if (string.Equals(material, name, StringComparison.OrdinalIgnoreCase) || string.Equals(tag, name, StringComparison.OrdinalIgnoreCase))
                return i;
        }
        return 0;
    }
}
