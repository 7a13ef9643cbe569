/*
 * Builds the lobby canvas that lists the weapons, one clickable row for each catalogue entry.
 * Build lays out the column from top to bottom and gives each row a WeaponSlot holding the row's
 * id, images and three frame sprites, which Frame paints in code on first use. It knows nothing of
 * the player, so rank and selection are left to the slot's components.
 */
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Content.Weapons;

/// <summary>
/// The lobby's loadout column: one slot per catalogue weapon with its picture, name and rank, lit when carried,
/// padlocked above the player's rank. A click on a slot puts the weapon in or takes it out.
/// </summary>
public static class LoadoutPanel
{
    /// <summary>
    /// The step from one row to the next; the frame itself is 4 shorter, which leaves the gap
    /// between rows.
    /// </summary>
    public const float SlotHeight = 54f;
    public const float Width = 176f;

    /// <summary>
    /// Drawn at the first Build and reused by later ones. The tuple's order must match the
    /// assignment that ends the loop in Build.
    /// </summary>
    private static readonly Lazy<(Sprite Selected, Sprite Unselected, Sprite Locked)> s_frames = new(() =>
        (Frame("slot-selected", new Color(1f, 0.62f, 0.16f, 1f), new Color(0.3f, 0.2f, 0.08f, 0.95f)),
         Frame("slot-unselected", new Color(0.35f, 0.4f, 0.48f, 1f), new Color(0.1f, 0.12f, 0.16f, 0.9f)),
         Frame("slot-locked", new Color(0.45f, 0.16f, 0.14f, 1f), new Color(0.12f, 0.06f, 0.06f, 0.9f))));

    public static Canvas Build(IReadOnlyList<Weapon> catalogue)
    {
        var canvas = Ui.CreateCanvas("Loadout", sortingOrder: 2);
        var column = Ui.CreatePanel(canvas.transform, "LoadoutColumn");
        // The 40 covers the title and margins, so eleven weapons give 40 + 11 * 54 = 634.
        var height = 40f + SlotHeight * catalogue.Count;
        column.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(Width, height));
        var title = Ui.CreateText(column.transform, "LOADOUT", 16, TextAnchor.MiddleCenter, Ui.AccentColor);
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(Width, 28f));
        var frames = s_frames.Value;
        // The index becomes the slot's WeaponId, so the list must come in catalogue order,
        // unsorted and unfiltered.
        for (var id = 0; id < catalogue.Count; id++)
        {
            var entry = catalogue[id];
            var frame = Ui.CreateImage(column.transform, Color.white, null, "Slot " + entry.Name);
            frame.sprite = frames.Unselected;
            // Slicing keeps the sprite's 4 pixel border unstretched, so a 16 pixel texture can
            // fill a wide row without distorting its rim.
            frame.type = ImageType.Sliced;
            frame.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -34f - id * SlotHeight), new Vector2(Width - 12f, SlotHeight - 4f));
            var icon = Ui.CreateImage(frame.transform, Color.white, null, "Icon");
            icon.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(4f, 0f), new Vector2(88f, 44f));
            // Keeps the picture from taking the pointer, so that the frame under it is what gets
            // hit.
            icon.raycastTarget = false;
            var name = Ui.CreateText(frame.transform, entry.Name, 13, TextAnchor.MiddleRight, Ui.TextColor);
            name.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-6f, -2f), new Vector2(74f, 22f));
            var rank = Ui.CreateText(frame.transform, "Rank " + entry.LevelRequired, 11, TextAnchor.MiddleRight, new Color(0.7f, 0.74f, 0.8f));
            rank.rectTransform.Place(new Vector2(1f, 0f), new Vector2(-6f, 2f), new Vector2(74f, 20f));
            // Made for every row, whatever its rank; the slot receives the object as Lock.
            var padlock = Ui.CreateText(frame.transform, "LOCKED", 10, TextAnchor.MiddleRight, new Color(1f, 0.45f, 0.4f));
            padlock.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-6f, -1f), new Vector2(74f, 14f));
            var slot = frame.sceneObject.AddComponent<WeaponSlot>();
            frame.sceneObject.AddComponent<LevelRequirement>().Level = entry.LevelRequired;
            slot.WeaponId = id;
            slot.Ico = icon;
            slot.selectedImg = frame;
            slot.Lock = padlock.sceneObject;
            (slot.selected, slot.unselected, slot.locked) = frames;
        }
        return canvas;
    }

    /// <summary>A rounded frame: a rim of one colour round a fill of another.</summary>
    private static Sprite Frame(string name, Color rim, Color fill)
    {
        const int size = 16;
        var texture = new Texture2D(size, size, name) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Distance in pixels to the nearest side: 0 on the outermost ring, 1 on the next,
                // up to 7 in the middle.
                var edge = Math.Min(Math.Min(x, size - 1 - x), Math.Min(y, size - 1 - y));
                var corner = (x < 2 || x > size - 3) && (y < 2 || y > size - 3);
                // Clears three pixels at each corner, such as (0,0), (1,0) and (0,1); (1,1) has
                // edge 1 and stays rim. Elsewhere the rim is two pixels thick.
                texture.SetPixel(x, y, corner && edge == 0 ? new Color(0, 0, 0, 0) : edge < 2 ? rim : fill);
            }
        texture.Apply();
        // The border of 4 must stay wider than the 2 pixel rim, or slicing would stretch the
        // corners.
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), new Vector4(4, 4, 4, 4));
    }
}
