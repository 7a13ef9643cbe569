using Cubefire.Game.Content.Demos;
using Cubefire.Game.Offline;
using Cubefire.Game.Offline.KillCount;

namespace Cubefire.Game.Interface;

/// <summary>Everything the game adds to a World: its scenes and templates, in build order.</summary>
public static class GameContent
{
    /// <summary>What the program's command line chose for this machine.</summary>
    public sealed record Choices(string? NickName = null, bool Bot = false, bool Lan = false);

    public static void Register(World world, Choices choices)
    {
        NetDemo.Register(world, new NetDemo.Options(NickName: choices.NickName, Bot: choices.Bot, Lan: choices.Lan));
        OnlineGame.Register(world, choices.NickName);
        OnlineGame.RegisterMaps(world);
        OfflineTemplates.Register(world);
        KillCountGame.Register(world);
        MissionScenes.Register(world);
        RaceScreens.Register(world);
        BotMachines.Serve(world);
    }
}
