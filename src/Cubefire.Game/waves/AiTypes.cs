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
