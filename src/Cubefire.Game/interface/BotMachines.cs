using Cubefire.Game.Accounts;
using Cubefire.Game.Rooms;

namespace Cubefire.Game.Interface;

/// <summary>
/// The program's bot machines: each a headless World on a thread of its own, set up as
/// <see cref="OnlineGame.SetUpBotMachine"/> says. A machine that has left its room ends itself and is cleared
/// away here; the rest end with the World that made them.
/// </summary>
public sealed class BotMachines : IBotHost, IFrameSystem, IDisposable
{
    /// <summary>A bot needs no more frames than this to walk, turn and shoot like a person.</summary>
    public const float FrameSeconds = 1f / 40f;

    private readonly List<WorldThread> _machines = [];
    private readonly Lock _lock = new();
    private int _made;

    /// <summary>Serves bot machines to <paramref name="world"/>: its master client can then fill rooms with bots.</summary>
    public static BotMachines Serve(World world) => (BotMachines)world.GetService<IBotHost>(_ => new BotMachines(world));

    private readonly World _host;

    private BotMachines(World host) => _host = host;

    public void Start(BotOrder order)
    {
        var seed = Interlocked.Increment(ref _made);
        // The host's account server, not the default address: whatever a bot's lobby asks goes where the host's does.
        var accounts = AccountServerAddress.Of(_host).Url;
        var machine = new WorldThread(new WorldOptions { Name = order.NickName, Seed = 7919 * seed }, FrameSeconds, world =>
        {
            AccountServerAddress.Of(world).Url = accounts;
            OnlineGame.SetUpBotMachine(world, order);
        });
        lock (_lock)
            _machines.Add(machine);
    }

    public void EndFrame()
    {
        WorldThread[] ended;
        lock (_lock)
        {
            ended = [.. _machines.Where(m => m.World.QuitRequested)];
            _machines.RemoveAll(ended.Contains);
        }
        foreach (var machine in ended)
            machine.Dispose();
    }

    public void Dispose()
    {
        WorldThread[] all;
        lock (_lock)
        {
            all = [.. _machines];
            _machines.Clear();
        }
        foreach (var machine in all)
            machine.Dispose();
    }
}
