namespace Cubefire.Platform.Physics;

/// <summary>Surface friction and bounciness, shared by the colliders that use it.</summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial(string name = "material") => this.name = name;

    public string name { get; set; }

    /// <summary>Friction while sliding, 0 to 1 or more.</summary>
    public float dynamicFriction { get; set; } = 0.6f;

    /// <summary>Friction at rest; a body at rest needs more push than this to start sliding.</summary>
    public float staticFriction { get; set; } = 0.6f;

    /// <summary>0 keeps no speed along the normal after a hit, 1 keeps all of it.</summary>
    public float bounciness { get; set; }

    public PhysicsMaterialCombine frictionCombine { get; set; } = PhysicsMaterialCombine.Average;

    public PhysicsMaterialCombine bounceCombine { get; set; } = PhysicsMaterialCombine.Average;

    internal static readonly PhysicsMaterial Default = new("default");

    internal static float Combine(float a, float b, PhysicsMaterialCombine ruleA, PhysicsMaterialCombine ruleB) =>
        (PhysicsMaterialCombine)Math.Max((int)ruleA, (int)ruleB) switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
}
