namespace Cubefire.Platform.Rendering;

/// <summary>One box of a composite model: where it hangs from, where its joint is and how big it is.</summary>
/// <param name="Name">The part's object name; animation finds joints by it.</param>
/// <param name="Parent">The part it hangs from, or null for the model's root.</param>
/// <param name="Joint">The joint's place in its parent's space (the point the part turns about).</param>
/// <param name="Offset">The box centre relative to its joint.</param>
public sealed record BoxPart(string Name, string? Parent, Vector3 Joint, Vector3 Offset, Vector3 Size, Material Material);

/// <summary>Colours of a box character.</summary>
public sealed record BoxPalette(Color Skin, Color Shirt, Color Trousers, Color Boots, Color? Helmet = null, Texture2D? ShirtTexture = null);

/// <summary>
/// Builds models out of boxes. Each part is a joint object (named after the part, placed at the joint, so it can
/// be turned) holding a box renderer on a child named "Mesh". Characters, vehicles and props are all made so.
/// </summary>
public static class BoxModel
{
    public static SceneObject Build(string name, IEnumerable<BoxPart> parts, Transform? parent = null)
    {
        var root = new SceneObject(name, parent);
        var joints = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var part in parts)
        {
            var holder = part.Parent is null ? root.transform : joints.TryGetValue(part.Parent, out var p) ? p
                : throw new ArgumentException($"part {part.Name} hangs from {part.Parent}, which comes later or is missing");
            var joint = new SceneObject(part.Name, holder);
            joint.transform.localPosition = part.Joint;
            AddBox(joint.transform, "Mesh", part.Offset, part.Size, part.Material);
            joints[part.Name] = joint.transform;
        }
        return root;
    }

    /// <summary>A child object with a box of that size and material.</summary>
    public static BoxRenderer AddBox(Transform parent, string name, Vector3 localPosition, Vector3 size, Material material)
    {
        var obj = new SceneObject(name, parent);
        obj.transform.localPosition = localPosition;
        var box = obj.AddComponent<BoxRenderer>();
        box.size = size;
        box.sharedMaterial = material;
        return box;
    }

    /// <summary>
    /// The parts of a 1.8-unit box soldier standing on its origin, facing +Z: "Hips", "Torso", "Head", "LeftArm",
    /// "RightArm", "LeftLeg", "RightLeg". Limbs hang from shoulder and hip joints so they swing naturally.
    /// </summary>
    public static List<BoxPart> Humanoid(BoxPalette palette)
    {
        var skin = new Material(palette.Skin, ProceduralTextures.Speckle(21, 0.06f), "skin");
        var shirt = new Material(palette.Shirt, palette.ShirtTexture ?? ProceduralTextures.Speckle(22, 0.1f), "shirt");
        var trousers = new Material(palette.Trousers, ProceduralTextures.Speckle(23, 0.1f), "trousers");
        var boots = new Material(palette.Boots, null, "boots");
        var parts = new List<BoxPart>
        {
            new("Hips", null, new Vector3(0, 0.9f, 0), new Vector3(0, 0.05f, 0), new Vector3(0.5f, 0.2f, 0.28f), trousers),
            new("Torso", "Hips", new Vector3(0, 0.15f, 0), new Vector3(0, 0.28f, 0), new Vector3(0.52f, 0.56f, 0.3f), shirt),
            new("Head", "Torso", new Vector3(0, 0.56f, 0), new Vector3(0, 0.2f, 0), new Vector3(0.36f, 0.36f, 0.36f), skin),
            new("LeftArm", "Torso", new Vector3(-0.34f, 0.5f, 0), new Vector3(0, -0.26f, 0), new Vector3(0.16f, 0.6f, 0.18f), shirt),
            new("RightArm", "Torso", new Vector3(0.34f, 0.5f, 0), new Vector3(0, -0.26f, 0), new Vector3(0.16f, 0.6f, 0.18f), shirt),
            new("LeftLeg", "Hips", new Vector3(-0.13f, -0.05f, 0), new Vector3(0, -0.38f, 0), new Vector3(0.2f, 0.76f, 0.22f), trousers),
            new("RightLeg", "Hips", new Vector3(0.13f, -0.05f, 0), new Vector3(0, -0.38f, 0), new Vector3(0.2f, 0.76f, 0.22f), trousers),
            new("LeftBoot", "LeftLeg", new Vector3(0, -0.76f, 0.04f), new Vector3(0, 0.05f, 0), new Vector3(0.22f, 0.12f, 0.3f), boots),
            new("RightBoot", "RightLeg", new Vector3(0, -0.76f, 0.04f), new Vector3(0, 0.05f, 0), new Vector3(0.22f, 0.12f, 0.3f), boots),
            new("Eyes", "Head", new Vector3(0, 0.22f, 0.181f), Vector3.Zero, new Vector3(0.22f, 0.05f, 0.01f), new Material(new Color(0.1f, 0.1f, 0.12f), null, "eyes")),
        };
        if (palette.Helmet is { } helmet)
            parts.Add(new("Helmet", "Head", new Vector3(0, 0.36f, 0), new Vector3(0, 0.04f, 0), new Vector3(0.42f, 0.14f, 0.42f), new Material(helmet, ProceduralTextures.Speckle(24, 0.15f), "helmet")));
        return parts;
    }
}
