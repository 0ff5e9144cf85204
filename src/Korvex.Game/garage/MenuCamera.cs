using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The garage camera: orbits <see cref="target"/> while the right mouse button ("Fire2") is held (or one finger
/// touches, with <see cref="allowTouchOrbit"/>), zooms with the scroll wheel, and glides to every new view. The
/// pitch stays within <see cref="yMinLimit"/> to <see cref="yMaxLimit"/> and the distance settles within
/// <see cref="distanceMin"/> to <see cref="distanceMax"/>.
/// </summary>
public sealed class MenuCamera : Component
{
    public Transform? target;
    public float zoomMultiplier = 8f;
    public float xSpeed = 120f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float distanceMin = 0.5f;
    public float distanceMax = 15f;
    public float newDistance;
    public bool orbit;
    public bool allowTouchOrbit;
    public Touch touch;
    public bool canOrbit;
    public float distance = 5f;
    public float x, y;
    public float velX, velY;

    protected override void OnStart()
    {
        canOrbit = true;
        // A desktop game: the left button turns the vehicle, the right one the camera.
        allowTouchOrbit = false;
        newDistance = distance;
        velX = -4f;
        velY = 18f;
    }

    /// <summary>Called by the garage when the pointer is over the 3D view (true) or over a panel (false).</summary>
    public void MouseOverRectTransform(bool isOver) => canOrbit = isOver;

    /// <summary>Glides to the view of yaw <paramref name="xVal"/> and pitch <paramref name="yVal"/>.</summary>
    public void SetValues(float xVal, float yVal)
    {
        velX = xVal;
        velY = yVal;
    }

    protected override void OnUpdate()
    {
        orbit = allowTouchOrbit ? Input.TouchCount == 1 : Input.GetButton("Fire2");
    }

    protected override void OnLateUpdate()
    {
        if (target == null) return;
        float dt = EngineContext.Current.Time.UnscaledDeltaTime;
        if (canOrbit && orbit)
        {
            if (allowTouchOrbit)
            {
                if (Input.TouchCount > 0 && Input.GetTouch(0) is { Phase: TouchPhase.Moved } t)
                {
                    touch = t;
                    velX += t.DeltaPosition.X * xSpeed * 0.02f;
                    velY -= t.DeltaPosition.Y * ySpeed * 0.02f;
                }
            }
            else
            {
                velX += Input.GetAxis("Mouse X") * xSpeed * 0.02f;
                velY -= Input.GetAxis("Mouse Y") * ySpeed * 0.02f;
            }
        }
        y = MathEx.Lerp(y, velY, dt);
        x = MathEx.Lerp(x, velX, dt);
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        velY = ClampAngle(velY, yMinLimit, yMaxLimit);
        var rotation = MathEx.Euler(y, x, 0f);
        newDistance = Math.Clamp(newDistance, distanceMin, distanceMax);
        newDistance -= Input.GetAxis("Mouse ScrollWheel") * zoomMultiplier;
        distance = MathEx.Lerp(distance, newDistance, dt);
        Transform.Rotation = rotation;
        Transform.Position = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) + target.Position;
    }

    /// <summary>Wraps an angle into -360..360, then clamps it to [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
