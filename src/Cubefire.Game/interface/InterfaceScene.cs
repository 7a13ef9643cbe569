namespace Cubefire.Game.Interface;

/// <summary>What every scene with screens holds: the popup box and the sound player; the menus' way back.</summary>
public static class InterfaceScene
{
    public static void AddMessageChannels()
    {
        new SceneObject("Feedback").AddComponent<Feedback>();
        new SceneObject("Audio").AddComponent<Audio>();
    }

    /// <summary>The menus' Escape, their quit question and the window shown while a region is being reached.</summary>
    public static Rooms.QuitOnEscapeOrBack AddMenuBack(Canvas canvas) => MenuDialogs.AddMenuBack(canvas);
}
