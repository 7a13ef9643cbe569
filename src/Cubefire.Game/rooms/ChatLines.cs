using Cubefire.Game.Interface;

namespace Cubefire.Game.Rooms;

/// <summary>The line lists of the chat and the kill feed: team colours as hex, players' text made safe, and the line limit.</summary>
public static class ChatLines
{
    public const string Team1Hex = "FFEB04";
    public const string Team2Hex = "FF0000";
    public const string WhiteHex = "FFFFFF";

    /// <summary>A colour as six upper-case hexadecimal digits (each component times 255, rounded).</summary>
    public static string Hex(Color c) =>
        $"{Byte(c.r):X2}{Byte(c.g):X2}{Byte(c.b):X2}";

    private static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public static string TeamHex(string? teamName) => teamName == TeamNames.Team1 ? Team1Hex : Team2Hex;

    /// <summary>What other players typed cannot set colours or sizes in everyone's lines.</summary>
    public static string Plain(string? text) => (text ?? "").Replace("<", "", StringComparison.Ordinal).Replace(">", "", StringComparison.Ordinal);

    /// <summary>
    /// A new line under the list's content; when the lines then number one more than fit in the content's height,
    /// the oldest goes.
    /// </summary>
    public static SceneObject? Add(SceneObject? template, RectTransform? content, string text)
    {
        if (template == null || content == null)
            return null;
        var line = UiRows.Add(template!, content!.transform);
        if (line.GetComponent<Text>() is { } label)
            label.text = text;
        var lineHeight = template!.GetComponent<LayoutElement>() is { preferredHeight: > 0 } element ? element.preferredHeight
            : template.GetComponent<RectTransform>()?.sizeDelta.Y ?? 0;
        if (lineHeight > 0 && content.transform.childCount == Fits(content.rect.height > 0 ? content.rect.height : content.sizeDelta.Y, lineHeight) + 1)
            UiRows.Remove(content.transform.GetChild(0).sceneObject);
        return line;
    }

    /// <summary>How many lines of a height fit in a list's height.</summary>
    public static int Fits(float contentHeight, float lineHeight) => (int)MathF.Floor(contentHeight / lineHeight);
}
