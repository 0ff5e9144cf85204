using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The flame jet of one nitro nozzle. The controller emits the nozzle's flame particles by hand, one per physics step
/// while nitro burns; the particles live in the world and trail behind a fast car as sparks, so the jet (a cone
/// fixed to the nozzle) shows while a freshly emitted particle is there, flickers, and shrinks away within a few
/// frames after the nitro stops.
/// </summary>
internal sealed class NitroFlame : Component
{
    public ParticleSystem? flames;
    public Transform? jet;
    /// <summary>Length of the jet at full burn (metres); the cone mesh is one metre long.</summary>
    public float length = 0.75f;
    /// <summary>0 (out) to 1 (full burn).</summary>
    public float shown;

    protected override void OnStart()
    {
        flames ??= GetComponent<ParticleSystem>();
        jet?.SceneObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        shown = MathEx.MoveTowards(shown, Burning() ? 1f : 0f, Time.DeltaTime * 12f);
        if (jet == null) return;
        bool visible = shown > 0.01f;
        if (jet.SceneObject.ActiveSelf != visible) jet.SceneObject.SetActive(visible);
        if (!visible) return;
        float t = Time.Elapsed;
        float flicker = 0.85f + 0.1f * MathF.Sin(t * 53f) + 0.05f * MathF.Sin(t * 31f + 1.3f);
        float width = 0.9f + 0.1f * MathF.Sin(t * 41f);
        jet.LocalScale = new System.Numerics.Vector3(width * shown, width * shown, length * shown * flicker);
    }

    /// <summary>A particle younger than this frame and the last physics step: the controller is emitting.</summary>
    private bool Burning()
    {
        if (flames == null) return false;
        float fresh = Time.DeltaTime + Time.FixedDeltaTime * 1.5f;
        var ps = flames.Particles;
        for (int i = 0; i < ps.Length; i++)
            if (ps[i].Age < fresh) return true;
        return false;
    }
}
