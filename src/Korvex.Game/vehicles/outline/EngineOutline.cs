// Temporary outline of engine types the vehicles use before the engine's physics, rendering and audio land.
// Each block is deleted as soon as the engine provides the real type.
using System.Numerics;

namespace Korvex.Engine;

public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;
    public JointSpring(float spring, float damper, float targetPosition) { Spring = spring; Damper = damper; TargetPosition = targetPosition; }
}

public struct WheelFrictionCurve
{
    public float ExtremumSlip, ExtremumValue, AsymptoteSlip, AsymptoteValue, Stiffness;
    /// <summary>
    /// Stiffness is 1 when the argument is left out, but default(WheelFrictionCurve) skips this
    /// constructor and leaves it at 0 with the other fields.
    /// </summary>
    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    { ExtremumSlip = extremumSlip; ExtremumValue = extremumValue; AsymptoteSlip = asymptoteSlip; AsymptoteValue = asymptoteValue; Stiffness = stiffness; }
    /// <summary>
    /// Builds a new value on each read, so a caller may change its copy without altering the
    /// defaults.
    /// </summary>
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.8f, 1f);
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);
}

public struct WheelHit
{
    public Collider? Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    public float ForwardSlip;
    public float SidewaysSlip;
    public float Force;
}

public sealed class WheelCollider : Collider
{
    public float MotorTorque { get; set; }
    public float BrakeTorque { get; set; }
    public float SteerAngle { get; set; }
    public float Rpm { get; set; }
    public float Radius { get; set; } = 0.35f;
    public float SuspensionDistance { get; set; } = 0.2f;
    public JointSpring SuspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);
    public float Mass { get; set; } = 20f;
    public float WheelDampingRate { get; set; } = 0.25f;
    /// <summary>
    /// A struct behind a property, so a read gives a copy. To change one field, copy the curve to a
    /// local, set Stiffness there, say, and assign the whole curve back.
    /// </summary>
    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;
    public bool IsGrounded => _hit.Collider != null;
    /// <summary>
    /// Backs both IsGrounded and GetGroundHit. It starts with a null Collider, so both report no
    /// ground until code in this assembly stores a hit that has one.
    /// </summary>
    internal WheelHit _hit;
    /// <summary>
    /// Fills hit with a copy of the stored contact even when it returns false, so check the result
    /// before using Point or Normal.
    /// </summary>
    public bool GetGroundHit(out WheelHit hit) { hit = _hit; return hit.Collider != null; }
    /// <summary>
    /// Gives the pose of the wheel's own object; SuspensionDistance, SteerAngle and Rpm do not
    /// enter into it.
    /// </summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation) { position = Transform.Position; rotation = Transform.Rotation; }
}

public sealed class TerrainLayer
{
    public Texture? DiffuseTexture { get; set; }
}

public sealed class TerrainData
{
    public Vector3 Size { get; set; } = new(100, 10, 100);
    public int AlphamapWidth { get; set; }
    public int AlphamapHeight { get; set; }
    public TerrainLayer[] TerrainLayers { get; set; } = Array.Empty<TerrainLayer>();
    /// <summary>
    /// AlphamapWidth and AlphamapHeight are stored apart from this array, so whoever assigns it
    /// must set them to match. Until then it is empty and a lookup throws.
    /// </summary>
    public float[,,] Alphamaps = new float[0, 0, 0];
    /// <summary>
    /// Takes x before z, but the array has z first: GetAlphamapWeight(3, 5, 1) reads Alphamaps[5,
    /// 3, 1].
    /// </summary>
    public float GetAlphamapWeight(int x, int z, int layer) => Alphamaps[z, x, layer];
}

public sealed class Terrain : Component
{
    public TerrainData TerrainData { get; set; } = new();
    /// <summary>
    /// Calls FindFirst on each read and keeps nothing; the result may be null.
    /// </summary>
    public static Terrain? ActiveTerrain => SceneObject.FindFirst<Terrain>();
}

public static class Physics
{
    /// <summary>
    /// Reports a miss whatever the arguments, so callers take their no-hit path; hit is set because
    /// an out parameter must be assigned.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignore, bool hitTriggers = false)
    { hit = default; return false; }
}

public static class RigidbodyOutline
{
    /// <summary>
    /// An empty extension, so the body's motion stays as it was. C# prefers an applicable instance
    /// method, so one added to Rigidbody takes over these calls with no change to the callers.
    /// </summary>
    public static void AddForce(this Rigidbody rb, Vector3 force, ForceMode mode = ForceMode.Force) { }
    public static void AddForceAtPosition(this Rigidbody rb, Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) { }
    public static void AddRelativeTorque(this Rigidbody rb, Vector3 torque, ForceMode mode = ForceMode.Force) { }
}

// ---- rendering ----
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255);

public struct Bounds
{
    public Vector3 Center; public Vector3 Size;
    public Bounds(Vector3 center, Vector3 size) { Center = center; Size = size; }
}

public sealed class Material { public string Name { get; set; } = ""; }

public sealed class Mesh
{
    public string Name { get; set; } = "";
    public bool IsDynamic { get; private set; }
    /// <summary>
    /// One way: the setter is private and nothing here turns the flag off, Clear included.
    /// </summary>
    public void MarkDynamic() => IsDynamic = true;
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[]? Normals { get; set; }
    public Vector4[]? Tangents { get; set; }
    public Color32[]? Colors32 { get; set; }
    public Vector2[]? Uv { get; set; }
    public int[] Triangles { get; set; } = Array.Empty<int>();
    public Bounds Bounds { get; set; }
    /// <summary>
    /// Swaps in empty arrays instead of wiping the old ones, so an array the caller still holds
    /// keeps its contents.
    /// </summary>
    public void Clear() { Vertices = Array.Empty<Vector3>(); Triangles = Array.Empty<int>(); }
}

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

public abstract class Renderer : Component
{
    public Material? SharedMaterial { get; set; }
    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool ReceiveShadows { get; set; } = true;
    public bool UseLightProbes { get; set; } = true;
}

public sealed class MeshFilter : Component { public Mesh? Mesh { get; set; } }
public sealed class MeshRenderer : Renderer { }

public sealed class ParticleSystem : Renderer
{
    public bool Emitting { get; set; } = true;
    public int Emitted;
    /// <summary>
    /// Adds to a running total, whether or not Emitting is set.
    /// </summary>
    public void Emit(int count) => Emitted += count;
}

// ---- audio ----
public sealed class AudioClip { public string Name { get; set; } = ""; }

public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float SpatialBlend { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    private float _volume = 1f;
    /// <summary>
    /// Out-of-range values are pulled in, not rejected: 1.7 is stored as 1 and -0.2 as 0.
    /// </summary>
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    public bool IsPlaying { get; private set; }
    /// <summary>
    /// Sets a flag without looking at Clip or Loop; it stays true until Stop.
    /// </summary>
    public void Play() => IsPlaying = true;
    public void Stop() => IsPlaying = false;
}
