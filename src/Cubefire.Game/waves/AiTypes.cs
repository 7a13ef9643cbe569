namespace Cubefire.Game.Waves;

/// <summary>What a computer enemy is doing: roaming, fighting a target, or playing its hit reaction.</summary>
public enum AiStates
{
    Idle = 0,
    Attack = 1,
    nul = 2,
}

/// <summary>A named motion of an enemy, with how it wraps and how fast it plays.</summary>
public class Clip
{
    public string name = "";
    public AnimationClip? animationClip;
    public WrapMode wrapMode;
    public float speed = 1f;

    /// <summary>Seconds the clip takes at its speed.</summary>
    public float Seconds => animationClip is null ? 0f : animationClip.length / (speed == 0f ? 1f : speed);
}

/// <summary>A walk, with the movement speed that keeps its feet from sliding.</summary>
public sealed class WalkClip : Clip
{
    public float walkSpeed = 1.6f;
}

/// <summary>A swing, with the time from its start to the hit.</summary>
public sealed class AttackClip : Clip
{
    public float secondsToDoAttack;
}

/// <summary>What the online enemy and the offline soldier do alike: turning along the path and drawing their clips.</summary>
public static class AiMotion
{
    /// <summary>Turns about the vertical axis toward where the agent steers next, at its angular speed.</summary>
    public static void Turn(Transform transform, NavMeshAgent agent)
    {
        var steering = agent.steeringTarget;
        if (steering == transform.position)
            return;
        var look = Rotation.LookRotation(steering - transform.position);
        look.X = 0f;
        look.Z = 0f;
        look = Quaternion.Normalize(look);
        transform.rotation = Rotation.Slerp(transform.rotation, look, agent.angularSpeed * Time.deltaTime);
    }

    /// <summary>
    /// A clip by name: "Attack" draws a swing (and, apart, the wind-up time); "Walk" is the walk drawn on first
    /// use, which sets the walking speed; any other name the first clip of that name.
    /// </summary>
    public static Clip GetClip(string id, AttackClip[] attacks, WalkClip[] walks, Clip[] clips, ref float secondsToDoAttack,
        ref WalkClip? walkClip, ref float defaultSpeed, string owner)
    {
        switch (id)
        {
            case "Attack":
                return PickAttack(attacks, out secondsToDoAttack);
            case "Walk":
                if (walkClip is null)
                {
                    walkClip = PickWalk(walks);
                    defaultSpeed = walkClip.walkSpeed;
                }
                return walkClip;
            default:
                return Named(clips, id, owner);
        }
    }

    /// <summary>A swing drawn at random, and apart from it the wind-up time of another drawn at random.</summary>
    public static AttackClip PickAttack(AttackClip[] attacks, out float secondsToDoAttack)
    {
        secondsToDoAttack = attacks[Random.Range(0, attacks.Length)].secondsToDoAttack;
        return attacks[Random.Range(0, attacks.Length)];
    }

    /// <summary>A walk drawn once: the last one only when it is the only one.</summary>
    public static WalkClip PickWalk(WalkClip[] walks) => walks[Random.Range(0, walks.Length - 1)];

    /// <summary>The first clip of that name; a missing one is a fault of the template.</summary>
    public static Clip Named(Clip[] clips, string id, string owner)
    {
        if (Array.Find(clips, c => c.name == id) is { } clip)
            return clip;
        Log.Error($"{owner} has no clip {id}");
        throw new InvalidOperationException($"{owner} has no clip {id}; its template must carry every clip it is asked for");
    }
}
