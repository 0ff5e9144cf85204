namespace Korvex.Engine.Scenes;

public abstract partial class Component
{
    // Reports delivered by the physics step to every enabled component of the objects involved.
    // A trigger report names the other collider; a collision report carries the contact.

    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Called on every component of a renderer's object when a camera is about to draw that renderer (once per camera per frame).</summary>
    protected internal virtual void OnWillRenderObject(Camera camera) { }
}
