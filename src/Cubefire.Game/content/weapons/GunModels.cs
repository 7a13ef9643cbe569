/*
 * Builds a gun twice from the same box description: once as scene objects, once as a flat icon.
 * GunModels.Build creates the joint tree first, then hangs each box on its group's joint, and adds
 * hands only on request. WeaponIcons.Draw projects those boxes onto a small texture in painter's
 * order and then outlines the result. Of and SpriteOf keep the finished pictures in process-wide
 * caches, with the sprite built on the cached texture, while Draw itself makes a new texture on
 * each call.
 */
using System.Collections.Concurrent;

namespace Cubefire.Game.Content.Weapons;

/// <summary>
/// Turns a <see cref="GunShape"/> into scene objects: a "Model" joint holding the frame's boxes and one joint per
/// moving part, and for first person a pair of gloved hands with sleeves reaching back toward the camera.
/// </summary>
public static class GunModels
{
    public const string ModelJoint = "Model";
    public const string RightHand = "RightHand";
    public const string LeftHand = "LeftHand";

    private static readonly Material s_glove = new(new Color(0.11f, 0.11f, 0.12f), ProceduralTextures.Speckle(41, 0.08f), "glove");
    private static readonly Material s_sleeve = new(new Color(0.27f, 0.3f, 0.24f), ProceduralTextures.Speckle(42, 0.12f), "sleeve");

    /// <summary>Forearms run from the hand back and down toward the shoulder below the camera.</summary>
    private static readonly Vector3 s_rightForearm = Vector3.Normalize(new Vector3(0.06f, -0.3f, -0.25f));
    private static readonly Vector3 s_leftForearm = Vector3.Normalize(new Vector3(-0.1f, -0.32f, -0.2f));

    /// <summary>
    /// Returns the model joint, already parented. A box whose group is neither the body nor a key
    /// of the shape's pivots throws at the joint lookup.
    /// </summary>
    public static SceneObject Build(GunShape shape, Transform parent, bool hands, bool castShadows = true)
    {
        var model = new SceneObject(ModelJoint, parent);
        // The body group maps to the model itself, so its boxes need no joint of their own.
        var joints = new Dictionary<string, Transform>(StringComparer.Ordinal) { [GunShape.Body] = model.transform };
        foreach (var (group, pivot) in shape.Pivots)
        {
            var joint = new SceneObject(group, model.transform);
            joint.transform.localPosition = pivot;
            joints[group] = joint.transform;
        }
        foreach (var box in shape.Boxes)
        {
            var joint = joints[box.Group];
            var pivot = shape.Pivots.GetValueOrDefault(box.Group);
            // Box centres are given in model space, but the joint already sits at its pivot, so
            // the pivot is subtracted. A box centred at z 0.3 on a pivot at z 0.2 gets local z
            // 0.1. Groups without a pivot subtract zero.
            var renderer = BoxModel.AddBox(joint, "Mesh", box.Center - pivot, box.Size, GunShapes.MaterialOf(box.Paint, shape.Accent));
            renderer.castShadows = castShadows;
        }
        if (hands)
        {
            // Hands hang on the model, not on a moving part, so they stay put when a part's joint
            // moves.
            Hand(model.transform, RightHand, new Vector3(0f, -0.045f, -0.02f), s_rightForearm, castShadows);
            if (shape.SupportHand is { } support)
                Hand(model.transform, LeftHand, support, s_leftForearm, castShadows);
        }
        return model;
    }

    private static void Hand(Transform model, string name, Vector3 at, Vector3 forearm, bool castShadows)
    {
        var hand = new SceneObject(name, model);
        hand.transform.localPosition = at;
        BoxModel.AddBox(hand.transform, "Mesh", Vector3.Zero, new Vector3(0.055f, 0.075f, 0.07f), s_glove).castShadows = castShadows;
        var arm = new SceneObject("Forearm", hand.transform);
        // The joint's +Z points against the forearm direction, so the sleeve, centred at z -0.19
        // and 0.32 long, runs from 0.03 to 0.35 away from the hand along that direction.
        arm.transform.localRotation = Rotation.LookRotation(-forearm);
        BoxModel.AddBox(arm.transform, "Mesh", new Vector3(0f, 0f, -0.19f), new Vector3(0.065f, 0.065f, 0.32f), s_sleeve).castShadows = castShadows;
    }
}

/// <summary>
/// Weapon icons drawn from the box model: the gun seen from its right side, each box a flat panel with a light top
/// edge and a dark bottom edge, outlined, on a clear background. One picture per weapon, made once per process.
/// </summary>
public static class WeaponIcons
{
    public const int Width = 128;
    public const int Height = 64;

    private static readonly ConcurrentDictionary<string, Texture2D> s_icons = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Sprite> s_sprites = new(StringComparer.Ordinal);

    /// <summary>
    /// The name alone is the key: designs sharing a name share the first picture stored, and
    /// callers receive that same texture instance.
    /// </summary>
    public static Texture2D Of(WeaponDesign design) => s_icons.GetOrAdd(design.Name, _ => Draw(design.Name, design.Shape));

    public static Sprite SpriteOf(WeaponDesign design) => s_sprites.GetOrAdd(design.Name, _ => Sprite.Create(Of(design)));

    public static Texture2D Draw(string name, GunShape shape)
    {
        var texture = new Texture2D(Width, Height, "GunImage/" + name) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        texture.Fill(new Color(0f, 0f, 0f, 0f));
        var (min, max) = shape.Extent();
        const float margin = 5f;
        // The tighter axis sets one scale for both, which keeps proportions. A gun 0.9 long and
        // 0.3 high gets min(118 / 0.9, 54 / 0.3), about 131 pixels per unit; it fills the width
        // and is centred vertically.
        var scale = MathF.Min((Width - 2 * margin) / (max.Z - min.Z), (Height - 2 * margin) / (max.Y - min.Y));
        var offsetX = (Width - (max.Z - min.Z) * scale) / 2f;
        var offsetY = (Height - (max.Y - min.Y) * scale) / 2f;
        // Seen from +X: the far boxes first, so the near ones cover them.
        foreach (var box in shape.Boxes.OrderBy(b => b.Center.X + b.Size.X / 2f))
        {
            var x0 = (int)MathF.Round(offsetX + (box.Center.Z - box.Size.Z / 2f - min.Z) * scale);
            var x1 = (int)MathF.Round(offsetX + (box.Center.Z + box.Size.Z / 2f - min.Z) * scale);
            // Y is measured down from the top of the gun, so row 0 is the upper edge of the
            // picture.
            var y0 = (int)MathF.Round(offsetY + (max.Y - box.Center.Y - box.Size.Y / 2f) * scale);
            var y1 = (int)MathF.Round(offsetY + (max.Y - box.Center.Y + box.Size.Y / 2f) * scale);
            // A box thinner than a pixel can round to nothing; this keeps it at least one pixel
            // wide and high.
            x1 = Math.Max(x1, x0 + 1);
            y1 = Math.Max(y1, y0 + 1);
            var colour = GunShapes.ColorOf(box.Paint, shape.Accent);
            for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
                for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                {
                    // The top row is tested first, so a box one row high is drawn light, not dark.
                    var shade = y == y0 ? 1.35f : y == y1 - 1 ? 0.65f : x == x0 || x == x1 - 1 ? 0.85f : 1f;
                    var grain = 0.94f + 0.12f * ProceduralTextures.Hash(x, y, 5);
                    texture.SetPixel(x, y, Shade(colour, shade * grain));
                }
        }
        Outline(texture);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Clamped because the light edge can push a channel past 1. Alpha is forced to 1, which is
    /// what Outline counts as solid.
    /// </summary>
    private static Color Shade(Color c, float k) => new(Mathx.Clamp01(c.r * k), Mathx.Clamp01(c.g * k), Mathx.Clamp01(c.b * k), 1f);

    /// <summary>A dark rim around the picture, so it reads on any background.</summary>
    private static void Outline(Texture2D texture)
    {
        var rim = new Color(0.03f, 0.03f, 0.04f, 0.9f);
        // Solid pixels are recorded before any rim is drawn. The rim's own alpha of 0.9 would pass
        // the 0.5 test, so reading the live texture would let it spread across the background.
        var solid = new bool[texture.width, texture.height];
        for (var y = 0; y < texture.height; y++)
            for (var x = 0; x < texture.width; x++)
                solid[x, y] = texture.GetPixel(x, y).a > 0.5f;
        for (var y = 0; y < texture.height; y++)
            for (var x = 0; x < texture.width; x++)
            {
                if (solid[x, y])
                    continue;
                var near = false;
                // Diagonal neighbours count too, and the search stops at the first solid one.
                for (var dy = -1; dy <= 1 && !near; dy++)
                    for (var dx = -1; dx <= 1 && !near; dx++)
                    {
                        var (nx, ny) = (x + dx, y + dy);
                        near = nx >= 0 && ny >= 0 && nx < texture.width && ny < texture.height && solid[nx, ny];
                    }
                if (near)
                    texture.SetPixel(x, y, rim);
            }
    }
}
