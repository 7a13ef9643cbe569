using System.Collections;

namespace Cubefire.Platform.Scene;

/// <summary>A running timed routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine
{
    internal readonly Component Owner;
    internal readonly IEnumerator Root;
    internal readonly string MethodName;
    internal readonly Stack<IEnumerator> Frames = new();
    internal object? Waiting;
    internal double WaitUntilTime;
    internal int LastStepFrame;

    internal Coroutine(Component owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        MethodName = IteratorMethodName(root);
        Frames.Push(root);
    }

    public bool IsDone { get; internal set; }

    // The compiler names an iterator's class "<Method>d__N"; that is how StopCoroutine("Method") finds it.
    private static string IteratorMethodName(IEnumerator routine)
    {
        var typeName = routine.GetType().Name;
        var close = typeName.IndexOf('>');
        return typeName.StartsWith('<') && close > 1 ? typeName[1..close] : typeName;
    }
}

/// <summary>Wait this many seconds of game time (affected by time scale).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait this many seconds of real time (not affected by time scale).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resume at the end of this frame, after rendering and the interface.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A wait that asks each frame whether to go on waiting.</summary>
public abstract class CustomWait
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> condition) : CustomWait
{
    public override bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : CustomWait
{
    public override bool KeepWaiting => condition();
}

/// <summary>
/// Runs a World's routines. Yield null for the next frame, a wait object, a Task (resumes when it completes,
/// checked each frame on the World's thread), another IEnumerator (runs nested) or a Coroutine (waits for it).
/// </summary>
internal sealed class CoroutineRunner(World world)
{
    private readonly List<Coroutine> _running = [];
    private bool _compactNeeded;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var coroutine = new Coroutine(owner, routine);
        if (!owner.sceneObject.activeInHierarchy || owner.sceneObject.Dormant)
        {
            var why = owner.sceneObject.Dormant ? "belongs to an inspected template" : "is inactive";
            Log.Error($"Routine {coroutine.MethodName} not started: {owner.name} {why}");
            coroutine.IsDone = true;
            return coroutine;
        }
        _running.Add(coroutine);
        Advance(coroutine);
        return coroutine;
    }

    public void Stop(Coroutine? coroutine)
    {
        if (coroutine is null || coroutine.IsDone)
            return;
        coroutine.IsDone = true;
        _compactNeeded = true;
    }

    public void Stop(Component owner, IEnumerator routine)
    {
        foreach (var c in _running)
            if (ReferenceEquals(c.Owner, owner) && ReferenceEquals(c.Root, routine))
                Stop(c);
    }

    public void Stop(Component owner, string methodName)
    {
        foreach (var c in _running)
            if (ReferenceEquals(c.Owner, owner) && c.MethodName == methodName)
                Stop(c);
    }

    public void StopAll(Component owner)
    {
        foreach (var c in _running)
            if (ReferenceEquals(c.Owner, owner))
                Stop(c);
    }

    public void StopAll(SceneObject owner)
    {
        foreach (var c in _running)
            if (ReferenceEquals(c.Owner.sceneObject, owner))
                Stop(c);
    }

    /// <summary>The frame's pass: routines waiting for a frame, time, a condition, a task or another routine.</summary>
    public void RunFramePass() => Pass(frame: true, w => w is not WaitForFixedUpdate and not WaitForEndOfFrame);

    public void RunFixedPass() => Pass(frame: false, w => w is WaitForFixedUpdate);

    public void RunEndOfFramePass() => Pass(frame: false, w => w is WaitForEndOfFrame);

    public int Count => _running.Count(c => !c.IsDone);

    private void Pass(bool frame, Func<object?, bool> belongs)
    {
        // Routines started during the pass already ran their first step; they wait for the next pass.
        var count = _running.Count;
        var now = world.Time.frameCount;
        for (var i = 0; i < count; i++)
        {
            var c = _running[i];
            // A routine that stepped earlier this frame waits at least until the next one.
            if (c.IsDone || (frame && c.LastStepFrame == now) || !belongs(c.Waiting) || !Ready(c))
                continue;
            Advance(c);
        }
        if (_compactNeeded)
        {
            _running.RemoveAll(c => c.IsDone);
            _compactNeeded = false;
        }
    }

    // Frame times are floats; a wait of exactly N frames must not slip to N + 1 on rounding.
    private const double TimeTolerance = 1e-6;

    private bool Ready(Coroutine c) => c.Waiting switch
    {
        null => true,
        WaitForSeconds => world.Time.timeAsDouble >= c.WaitUntilTime - TimeTolerance,
        WaitForSecondsRealtime => world.Time.RealtimeSinceStartupAsDouble >= c.WaitUntilTime - TimeTolerance,
        WaitForFixedUpdate or WaitForEndOfFrame => true,
        CustomWait wait => !wait.KeepWaiting,
        Task task => task.IsCompleted,
        Coroutine other => other.IsDone,
        _ => true,
    };

    private void Advance(Coroutine c)
    {
        c.Waiting = null;
        c.LastStepFrame = world.Time.frameCount;
        while (!c.IsDone)
        {
            if (c.Owner.DestroyQueued || !c.Owner.IsAlive || !c.Owner.sceneObject.activeInHierarchy)
            {
                Stop(c);
                return;
            }
            var frame = c.Frames.Peek();
            bool moved;
            try
            {
                moved = frame.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error(e, $"Routine {c.MethodName} on {c.Owner.name} failed");
                Stop(c);
                return;
            }
            if (!moved)
            {
                c.Frames.Pop();
                if (c.Frames.Count == 0)
                {
                    Stop(c);
                    return;
                }
                continue;
            }
            var yielded = frame.Current;
            switch (yielded)
            {
                case IEnumerator nested:
                    c.Frames.Push(nested);
                    continue;
                case WaitForSeconds seconds:
                    c.WaitUntilTime = world.Time.timeAsDouble + seconds.Seconds;
                    break;
                case WaitForSecondsRealtime real:
                    c.WaitUntilTime = world.Time.RealtimeSinceStartupAsDouble + real.Seconds;
                    break;
                case CustomWait wait when !wait.KeepWaiting:
                    continue;
                case Coroutine other when other.IsDone:
                    continue;
                case Task task when task.IsCompleted:
                    continue;
            }
            c.Waiting = yielded;
            return;
        }
    }
}
