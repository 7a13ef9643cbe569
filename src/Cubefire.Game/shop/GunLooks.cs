using Cubefire.Game.Content.Weapons;

namespace Cubefire.Game.Shop;

/// <summary>A camouflage of the catalogue: what the screens call it and its texture.</summary>
public sealed record Camouflage(string Name, Texture2D Texture);

/// <summary>
/// The weapon looks: every rifle, pistol and the sniper carry a camouflage manager (the catalogue below, painted
/// on the frame and the moving parts) and an attachment manager (sight, suppressor, grip or laser), in the
/// player's hands and in everyone's on this machine. Only the shop's preview answers E and Q: in a match E
/// boards vehicles.
/// </summary>
public sealed class GunLooks : IGunDresser
{
    public const string AttachmentsName = "Attachments";
    public const string Standard = "Standard";

    public static readonly string[] Rifles = ["AK", "SMG", "LMG", "DMR"];
    public static readonly string[] Pistols = ["Pistol", "Magnum"];
    public const string Sniper = "Sniper";

    private static readonly Lazy<Camouflage[]> s_catalogue = new(() =>
    [
        new("Factory", ProceduralTextures.Camouflage([new Color(0.3f, 0.31f, 0.33f), new Color(0.26f, 0.27f, 0.29f), new Color(0.34f, 0.35f, 0.37f)], 70)),
        new("Woodland", ProceduralTextures.Camouflage([new Color(0.33f, 0.37f, 0.2f), new Color(0.2f, 0.23f, 0.13f), new Color(0.36f, 0.26f, 0.16f), new Color(0.1f, 0.1f, 0.09f)], 71)),
        new("Desert", ProceduralTextures.Camouflage([new Color(0.76f, 0.66f, 0.46f), new Color(0.62f, 0.52f, 0.35f), new Color(0.48f, 0.38f, 0.26f)], 72)),
        new("Urban", ProceduralTextures.Camouflage([new Color(0.55f, 0.57f, 0.6f), new Color(0.25f, 0.26f, 0.28f), new Color(0.8f, 0.82f, 0.84f)], 73)),
        new("Arctic", ProceduralTextures.Camouflage([new Color(0.92f, 0.94f, 0.96f), new Color(0.7f, 0.75f, 0.8f), new Color(0.45f, 0.5f, 0.55f)], 74)),
        new("Tiger", ProceduralTextures.Camouflage([new Color(0.9f, 0.5f, 0.1f), new Color(0.12f, 0.1f, 0.08f), new Color(0.7f, 0.35f, 0.06f)], 75)),
        new("Digital", ProceduralTextures.Checker(new Color(0.2f, 0.32f, 0.55f), new Color(0.1f, 0.16f, 0.3f), 8, 16)),
    ]);

    public static IReadOnlyList<Camouflage> Catalogue => s_catalogue.Value;

    private static readonly string[] s_painted = ["gun-metal", "gun-dark", "gun-olive", "gun-tan", "gun-wood"];

    public static void Register(World world) => world.Resources.Register(GunDressing.Resource, new GunLooks());

    /// <summary>Whether a weapon takes looks at all; the knife, the shotgun and the launchers keep their own.</summary>
    public static bool Customisable(string weapon) => Rifles.Contains(weapon) || Pistols.Contains(weapon) || weapon == Sniper;

    public void Dress(SceneObject root, Transform model, WeaponDesign design, GunView view) => Dress(root, model, design, keys: false);

    /// <summary>A gun alone for the shop's preview, its looks answering E and Q.</summary>
    public static SceneObject Preview(WeaponDesign design, Transform? parent)
    {
        var root = new SceneObject(design.Name, parent);
        var model = GunModels.Build(design.Shape, root.transform, hands: false);
        Dress(root, model.transform, design, keys: true);
        return root;
    }

    private static void Dress(SceneObject root, Transform model, WeaponDesign design, bool keys)
    {
        if (!Customisable(design.Name))
            return;
        var attachments = Attachments(model, design);
        var manager = root.AddComponent<r_AttachmentManager>();
        manager.m_WeaponParent = root.transform;
        manager.m_AttachmentsParent = attachments;
        manager.keysEnabled = keys;
        var (frame, moving) = PaintedRenderers(model);
        foreach (var r in frame.Concat(moving))
            r.material.color = Color.white;
        var textures = Catalogue.Select(c => c.Texture).ToArray();
        CamoLook camo;
        if (Rifles.Contains(design.Name))
        {
            var rifle = root.AddComponent<r_CamoGunManager>();
            rifle.gunMeshes = frame;
            rifle.gunSkinMeshes = moving;
            camo = rifle;
        }
        else
        {
            // Pistols and the sniper have one frame; their few moving parts keep the factory finish.
            var plain = root.AddComponent<r_CamoGunManager_2>();
            plain.gunMeshes = frame;
            camo = plain;
        }
        camo.m_WeaponParent = root.transform;
        camo._textures = textures;
        camo.keysEnabled = keys;
    }

    /// <summary>The frame's renderers and the moving parts' ones, without hands, lenses and blades.</summary>
    private static (List<Renderer> Frame, List<Renderer> Moving) PaintedRenderers(Transform model)
    {
        var frame = new List<Renderer>();
        var moving = new List<Renderer>();
        for (var i = 0; i < model.childCount; i++)
        {
            var child = model.GetChild(i);
            if (child.name is GunModels.RightHand or GunModels.LeftHand or AttachmentsName)
                continue;
            var list = child.name == "Mesh" ? frame : moving;
            foreach (var r in child.GetComponentsInChildren<Renderer>(true))
                if (s_painted.Contains(r.sharedMaterial?.name))
                    list.Add(r);
        }
        return (frame, moving);
    }

    private static readonly Lazy<Material> s_dark = new(() => new Material(new Color(0.1f, 0.1f, 0.11f), ProceduralTextures.Metal(33), "attachment"));
    private static readonly Lazy<Material> s_red = new(() => new Material(new Color(1f, 0.15f, 0.1f), null, "red lens") { emission = new Color(0.9f, 0.1f, 0.05f), lit = false });

    /// <summary>The attachment objects of a gun, the first its bare standard: what a rifle, a pistol or the sniper can carry.</summary>
    private static Transform Attachments(Transform model, WeaponDesign design)
    {
        var holder = new SceneObject(AttachmentsName, model).transform;
        var (min, max) = design.Shape.Extent();
        var muzzle = design.Shape.Muzzle;
        var dark = s_dark.Value;
        _ = new SceneObject(Standard, holder);
        if (Rifles.Contains(design.Name))
        {
            var sight = new SceneObject("Red dot sight", holder).transform;
            var z = (min.Z + max.Z) * 0.5f - 0.02f;
            BoxModel.AddBox(sight, "Mesh", new Vector3(0, max.Y + 0.025f, z), new Vector3(0.035f, 0.04f, 0.07f), dark).castShadows = false;
            BoxModel.AddBox(sight, "Lens", new Vector3(0, max.Y + 0.03f, z + 0.036f), new Vector3(0.024f, 0.022f, 0.003f), s_red.Value).castShadows = false;
        }
        var suppressor = new SceneObject("Suppressor", holder).transform;
        var length = design.Name == Sniper ? 0.22f : Pistols.Contains(design.Name) ? 0.12f : 0.17f;
        BoxModel.AddBox(suppressor, "Mesh", muzzle + new Vector3(0, 0, length / 2), new Vector3(0.045f, 0.045f, length), dark).castShadows = false;
        if (Rifles.Contains(design.Name))
        {
            var grip = new SceneObject("Fore grip", holder).transform;
            BoxModel.AddBox(grip, "Mesh", new Vector3(0, min.Y - 0.035f, muzzle.Z * 0.55f), new Vector3(0.03f, 0.08f, 0.035f), dark).castShadows = false;
        }
        else if (Pistols.Contains(design.Name))
        {
            var laser = new SceneObject("Laser", holder).transform;
            BoxModel.AddBox(laser, "Mesh", new Vector3(0, min.Y + 0.02f, muzzle.Z - 0.05f), new Vector3(0.026f, 0.026f, 0.06f), dark).castShadows = false;
            BoxModel.AddBox(laser, "Lens", new Vector3(0, min.Y + 0.02f, muzzle.Z - 0.019f), new Vector3(0.012f, 0.012f, 0.003f), s_red.Value).castShadows = false;
        }
        else
        {
            var bipod = new SceneObject("Bipod", holder).transform;
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var leg = BoxModel.AddBox(bipod, "Leg", new Vector3(side * 0.03f, min.Y - 0.08f, muzzle.Z * 0.6f), new Vector3(0.015f, 0.16f, 0.015f), dark);
                leg.castShadows = false;
                leg.transform.localRotation = Rotation.Euler(0f, 0f, side * 15f);
            }
        }
        return holder;
    }
}
