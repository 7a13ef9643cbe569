using System.Collections.Concurrent;

namespace Cubefire.Platform.Hosting;

/// <summary>
/// A World running on a thread of its own, as one machine of a match: it steps in real time (or with a fixed
/// frame time) and runs code handed to it between frames. Tests drive several of these against one server.
/// </summary>
public sealed class WorldThread : IDisposable
{
    private readonly ConcurrentQueue<Action> _work = new();
    private readonly Thread _thread;
    private readonly float _frameSeconds;
    private volatile bool _stop;
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public WorldThread(WorldOptions options, float frameSeconds = 1f / 60f, Action<World>? setup = null)
    {
        _frameSeconds = frameSeconds;
        World = new World(options with { Clock = options.Clock ?? SystemClock.Instance });
        _thread = new Thread(() => Loop(setup)) { IsBackground = true, Name = $"World {options.Name}" };
        _thread.Start();
        _ready.Task.GetAwaiter().GetResult();
    }

    public World World { get; }

    /// <summary>Runs the action on the World's thread before its next frame.</summary>
    public Task<T> InvokeAsync<T>(Func<T> action)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Enqueue(() =>
        {
            try
            {
                done.SetResult(action());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    public Task InvokeAsync(Action action) => InvokeAsync(() =>
    {
        action();
        return true;
    });

    /// <summary>Waits until the condition, checked on the World's thread after each frame, holds.</summary>
    public async Task<bool> WaitUntilAsync(Func<bool> condition, TimeSpan timeout)
    {
        using var deadline = new CancellationTokenSource(timeout);
        while (!deadline.IsCancellationRequested)
        {
            if (await InvokeAsync(condition))
                return true;
            await Task.Delay(5);
        }
        return false;
    }

    private void Loop(Action<World>? setup)
    {
        using (World.Enter())
            setup?.Invoke(World);
        _ready.SetResult();
        var clock = World.Clock;
        var last = clock.Seconds;
        while (!_stop && !World.QuitRequested)
        {
            using (World.Enter())
                while (_work.TryDequeue(out var action))
                    action();
            var now = clock.Seconds;
            World.Step(Math.Max((float)(now - last), 0.0001f));
            last = now;
            var spare = _frameSeconds - (clock.Seconds - now);
            if (spare > 0)
#pragma warning disable RS0030 // Pacing the World's own loop between frames is the one place a sleep belongs.
                Thread.Sleep(TimeSpan.FromSeconds(spare));
#pragma warning restore RS0030
        }
        using (World.Enter())
            while (_work.TryDequeue(out var action))
                action();
        World.Dispose();
    }

    public void Dispose()
    {
        _stop = true;
        if (Thread.CurrentThread != _thread)
            _thread.Join(TimeSpan.FromSeconds(10));
    }
}
