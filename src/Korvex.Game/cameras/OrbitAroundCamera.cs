/*
 * Advances an angle each late update and derives the position from it afresh, so the circle
 * follows a moving vehicle.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>A showcase camera that circles the player's vehicle on real time.</summary>
public sealed class OrbitAroundCamera : Component
{
    public SceneObject? target;
    public float distance = 7f;
    public float height = 1f;
    public float rotateSpeed = 5f;
    public float x;

    protected override void OnUpdate()
    {
        if (!target.Alive()) target = SceneObject.FindWithTag("Player");
    }

    protected override void OnLateUpdate()
    {
        if (!target.Alive()) return;
        // Degrees: at speed 5 a full circle takes 72 real seconds.
        x += Time.UnscaledDeltaTime * rotateSpeed;
        var rotation = MathEx.Euler(0f, x, 0f);
        var at = target!.Transform.Position;
        // With the defaults, angle 0 puts the camera at offset (0, 1, -7), angle 180 at (0, 1, 7).
        Transform.SetPositionAndRotation(at + Vector3.Transform(new Vector3(0f, height, -distance), rotation), rotation);
        Transform.LookAt(at);
    }
}
