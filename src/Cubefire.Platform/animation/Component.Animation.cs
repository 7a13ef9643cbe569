namespace Cubefire.Platform.Scene;

public abstract partial class Component
{
    /// <summary>
    /// Each frame on the object of an <see cref="Animator"/>, after its states are worked out. A component that
    /// overrides this takes over the root motion: the animator no longer moves the object by itself, and the
    /// override reads <see cref="Animator.deltaPosition"/> and <see cref="Animator.deltaRotation"/>.
    /// </summary>
    protected internal virtual void OnAnimatorMove() { }
}
