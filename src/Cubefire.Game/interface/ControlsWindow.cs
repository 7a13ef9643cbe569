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
        GUI.depth = -10;
        GUI.Window(31, new Rect((Screen.width - 560) / 2f, (Screen.height - 520) / 2f, 560, 520), Draw, "Controls");
    }

    private void Draw(int id)
    {
        GUILayout.BeginArea(new Rect(10, 28, 540, 482));
        _page.Draw(370);
        if (GUILayout.Button("Close", GUILayout.Width(200)))
            IsOpen = false;
        GUILayout.EndArea();
    }
}
