using System.Collections.Concurrent;

namespace Cubefire.TestKit;

/// <summary>
/// The thread of one lockstep machine: it runs only what the kit hands it (a frame, a test's code), one at a time.
/// Each World keeps a thread of its own because what the game keeps per thread must stay per machine.
/// </summary>
internal sealed class MachineThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;

    public MachineThread(string name)
    {
        _thread = new Thread(() =>
        {
            foreach (var action in _work.GetConsumingEnumerable())
                action();
        }) { IsBackground = true, Name = $"Machine {name}" };
        _thread.Start();
    }

    public Task<T> Post<T>(Func<T> action)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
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

    /// <summary>Runs the action on the thread and waits for it (at once when called from the thread itself).</summary>
    public T Invoke<T>(Func<T> action) =>
        Thread.CurrentThread == _thread ? action() : Post(action).GetAwaiter().GetResult();

    public void Dispose()
    {
        _work.CompleteAdding();
        if (Thread.CurrentThread != _thread)
            _thread.Join(TimeSpan.FromSeconds(10));
    }
}
