namespace Cubefire.Platform.Common;

/// <summary>A playable map: its scene name (stored in "MapName" and "Vote") and the lobby's picture of it.</summary>
public sealed class AllMaps
{
    public string mapName = "";
    public Texture2D? mapPreview;

    /// <summary>The modes the map is made for; the lobby's map chooser offers a map only for these.</summary>
    public IReadOnlyList<string> modes = [];
}
