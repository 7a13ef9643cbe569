namespace Cubefire.Game.Rooms;

/// <summary>In the menus, Escape (a phone's back button) quits the game.</summary>
public sealed class QuitOnEscapeOrBack : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
            Application.Quit();
    }
}
