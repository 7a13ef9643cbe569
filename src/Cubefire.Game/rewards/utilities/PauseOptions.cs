/*
 * Builds the options box of a pause panel in code and hands its controls to two components on the
 * same object: a pause menu component for fog, shadows, quality, sensitivity and volume, and a
 * RainOn for rain. The values given to the controls here are placeholders; the components' Start
 * methods put the stored settings into them and then listen for changes. The control fields
 * therefore have to be filled before Start runs.
 */
namespace Cubefire.Game.Rewards;

/// <summary>The graphics-and-sound box of an offline pause panel, with the rain switch beside the fog.</summary>
public static class PauseOptions
{
    public const float Width = 380, Height = 300;

    /// <summary>
    /// Measures x rightwards and y downwards from the parent's top-left corner, so y is negated:
    /// the fog toggle's 52 becomes -52. Returning the element lets a control be created, placed and
    /// assigned in one expression.
    /// </summary>
    private static T At<T>(T element, float x, float y, float w, float h) where T : Component
    {
        (element as RectTransform ?? element.GetComponent<RectTransform>()!).Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        return element;
    }

    private static void Caption(Transform box, string text, float y) =>
        At(Ui.CreateText(box, text, 15, TextAnchor.MiddleLeft, new Color(0.66f, 0.7f, 0.78f), text), 18, y, 130, 30);

    /// <summary>Builds the box at (<paramref name="x"/>, <paramref name="y"/>) of its parent; the newer panel's thick fog when <paramref name="newer"/>.</summary>
    public static PauseMenuSdk Build(Transform parent, float x, float y, bool newer = true)
    {
        var box = At(Ui.CreateImage(parent, new Color(0.06f, 0.08f, 0.11f, 1f), null, "GraphicsAndSound"), x, y, Width, Height);
        At(Ui.CreateImage(box.transform, Ui.AccentColor, null, "Stripe"), 0, 0, Width, 6);
        At(Ui.CreateText(box.transform, "GRAPHICS & SOUND", 18, TextAnchor.MiddleCenter, Ui.AccentColor, "Heading"), 0, 12, Width, 30);
        // Typed as the base class so the same fields are filled either way; the newer component
        // differs in its SetFog and its shadow default.
        PauseMenuSdk panel = newer ? box.sceneObject.AddComponent<PauseMenuSdkNew>() : box.sceneObject.AddComponent<PauseMenuSdk>();
        var t = box.transform;
        panel.fogToggle = At(Ui.CreateToggle(t, "Fog", false, "FogToggle"), 18, 52, 160, 30);
        // RainOn finds the map's rain by tag, so the box needs no reference to it.
        var rain = box.sceneObject.AddComponent<RainOn>();
        rain.toggle = At(Ui.CreateToggle(t, "Rain", false, "RainToggle"), 200, 52, 160, 30);
        panel.shadowsToggle = At(Ui.CreateToggle(t, "Shadows", false, "ShadowsToggle"), 18, 90, 160, 30);
        Caption(t, "Quality", 130);
        panel.qualityDropdown = At(Ui.CreateDropdown(t, QualitySettings.names, "QualityDropdown"), 150, 130, 210, 32);
        Caption(t, "Sensitivity", 178);
        panel.sensSlider = At(Ui.CreateSlider(t, 0.1f, 5f, 1f, "SensSlider"), 150, 184, 210, 20);
        Caption(t, "Volume", 222);
        panel.audioSlider = At(Ui.CreateSlider(t, 0f, 1f, 1f, "AudioSlider"), 150, 228, 210, 20);
        At(Ui.CreateText(t, "Changes apply at once.", 13, TextAnchor.MiddleCenter, new Color(0.66f, 0.7f, 0.78f), "Note"), 0, 262, Width, 26);
        return panel;
    }
}
