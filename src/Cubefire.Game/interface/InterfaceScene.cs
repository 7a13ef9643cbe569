using Cubefire.Game.Players;

namespace Cubefire.Game.Interface;

/// <summary>What every scene with screens holds: the popup box and the sound player; a match's shared holders and the menus' way back.</summary>
public static class InterfaceScene
{
    public static void AddMessageChannels()
    {
        new SceneObject("Feedback").AddComponent<Feedback>();
        new SceneObject("Audio").AddComponent<Audio>();
    }

    /// <summary>The match's shared holders: the resources, the message line across the view and the coloured line.</summary>
    public static void AddMatchHolders()
    {
        var shared = new SceneObject("GameResources");
        shared.AddComponent<GameResources>();
        shared.AddComponent<IngameFeedback>();
        shared.AddComponent<PopupInfoMessage>();
    }

    /// <summary>The menus' Escape, their quit question and the window shown while a region is being reached.</summary>
    public static Rooms.QuitOnEscapeOrBack AddMenuBack(Canvas canvas) => MenuDialogs.AddMenuBack(canvas);
}
