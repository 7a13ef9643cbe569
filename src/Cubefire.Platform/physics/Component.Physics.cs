namespace Cubefire.Platform.Scene;

public abstract partial class Component
{
    /// <summary>In the fixed step, when a collider of this object (or of its rigid body) starts touching a trigger, or this trigger is entered.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>In each fixed step while the trigger overlap goes on (not while both sides sleep or stand still).</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>In the fixed step after the overlap ended. A collider that is disabled or destroyed leaves without this call.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>In the fixed step, when a solid collider of this object first touches another; needs a moving rigid body on one side.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    protected internal virtual void OnCollisionStay(Collision collision) { }

    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>During <see cref="CharacterController.Move"/>, for every surface the controller's capsule touched on the way.</summary>
    protected internal virtual void OnControllerColliderHit(ControllerColliderHit hit) { }
}
