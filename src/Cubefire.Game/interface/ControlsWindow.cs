using Cubefire.Game.Players;

namespace Cubefire.Game.Interface;

/// <summary>The lobby's Controls window over its settings page: the key bindings, open until closed.</summary>
public sealed class ControlsWindow : Component
{
    private readonly ControlsPage _page = new();

    public bool IsOpen;

    public void Toggle() => IsOpen = !IsOpen;

    protected override void OnGUI()
    {
        if (!IsOpen)
            return;
        var input = InputSystem.Of(World.Current);
        input.ClaimBack();
        if (!_page.IsListening && input.GetRawKeyDown(KeyCode.PadB))
        {
            IsOpen = false;
            return;
        }
        GUI.depth = -10;
        var w = ControlsPage.Width + 20;
        var h = MathF.Min(560, Screen.height - 20);
        var rect = new Rect((Screen.width - w) / 2f, (Screen.height - h) / 2f, w, h);
        // The window's own skin lets the settings under it show through and read as part of the list.
        var previous = GUI.color;
        GUI.color = Look.Panel.WithAlpha(1f);
        GUI.DrawTexture(rect, Texture2D.whiteTexture);
        GUI.color = previous;
        GUI.Window(31, rect, Draw, "Controls");
    }

    private void Draw(int id)
    {
        var h = MathF.Min(560, Screen.height - 20);
        GUILayout.BeginArea(new Rect(10, 28, ControlsPage.Width, h - 38));
        _page.Draw(h - 190);
        if (GUILayout.Button("Close", GUILayout.Width(200)))
            IsOpen = false;
        GUILayout.EndArea();
    }
}
