using Cubefire.Game.Players;

namespace Cubefire.Game.Interface;

/// <summary>What every scene with screens holds: the popup box and the sound player.</summary>
public static class InterfaceScene
{
    public static void AddMessageChannels()
    {
        new SceneObject("Feedback").AddComponent<Feedback>();
        new SceneObject("Audio").AddComponent<Audio>();
    }
}
