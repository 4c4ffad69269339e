/*
 * Keeps a camera on an orbit around a target, with yaw x, pitch y and a distance as the state
 * carried from frame to frame. Init sets the target and takes both distances from the camera's
 * present position, leaving x and y as they are. LateUpdate then turns input into new angles and a
 * new distance, applies a pinch, and moves the camera towards the resulting pose. Without a living
 * target it does nothing.
 */
using System.Numerics;
using Engine;
using Engine.Input;

namespace DevScenes;

/// <summary>An orbit camera after all per-frame updates: one finger or the right button orbits, the wheel or a pinch changes the distance.</summary>
public sealed class Cameras : Behaviour
{
    public Transform? target;
    public float x;
    public float y;
    public float xSpeed = 200f;
    public float ySpeed = 200f;
    public float mSpeed = 10f;
    public float yMinLimit = 5f;
    public float yMaxLimit = 50f;
    public float distance = 50f;
    public float minDistance = 2f;
    public float maxDistance = 100f;
    public bool needDamping = true;
    public float damping = 5f;
    public Vector3 TargetPoint;
    public float targetDistance;
    public float pinchDist;
    public float zoomVelocity;
    public Vector3 currentDirention;

    /// <summary>Orbits <paramref name="target"/> from where the camera is now.</summary>
    public void Init(Transform? target)
    {
        this.target = target;
        if (target.IsAlive())
        {
            TargetPoint = target!.Position;
            distance = targetDistance = Vector3.Distance(Transform.Position, TargetPoint);
        }
    }

    protected override void LateUpdate()
    {
        if (!target.IsAlive())
        {
            return;
        }

        int touches = Input.TouchCount;
        if (touches == 1 || Input.GetMouseButton(1))
        {
            x += Input.GetAxis("Mouse X") * xSpeed * 0.02f;
            y = CameraMoves.ClampAngle(y - Input.GetAxis("Mouse Y") * ySpeed * 0.02f, yMinLimit, yMaxLimit);
        }

        distance = Math.Clamp(distance - Input.GetAxis("Mouse ScrollWheel") * mSpeed, minDistance, maxDistance);
        if (touches > 0)
        {
            EngineConsole.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Touches count:{0}", touches));
            if (Input.GetTouch(0).Phase == TouchPhase.Began)
            {
                // Zero means that no finger spacing has been measured yet, so the first two-finger
                // move only records one and does not zoom.
                pinchDist = 0f;
            }
        }

        if (touches == 2 && (Input.GetTouch(0).Phase == TouchPhase.Moved || Input.GetTouch(1).Phase == TouchPhase.Moved))
        {
            float current = Vector2.Distance(Input.GetTouch(0).Position, Input.GetTouch(1).Position);
            if (pinchDist != 0f)
            {
                zoomVelocity = (pinchDist - current) * 0.04f;
                // Clamping the sum and subtracting again cuts the step so that targetDistance
                // stays within the limits. With spacing going from 300 to 250 at distance 50, the
                // step is 2, targetDistance becomes 52 and distance 50.6.
                zoomVelocity = Math.Clamp(targetDistance + zoomVelocity, minDistance, maxDistance) - targetDistance;
                targetDistance += zoomVelocity;
            }

            pinchDist = current;
            distance += (targetDistance - distance) * 0.3f;
            var away = Transform.Position - TargetPoint;
            currentDirention = away.LengthSquared() > 0f ? Vector3.Normalize(away) : -Vector3.UnitZ;
            Transform.Position = TargetPoint + currentDirention * distance;
        }

        var rotation = CameraMoves.Euler(y, x, 0f);
        var position = target!.Position + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);
        if (needDamping)
        {
            // The share of the remaining gap closed this frame: 0.02 s at damping 5 gives 0.1. The
            // cap at 1 keeps a long frame from overshooting the pose.
            float k = Math.Min(1f, Time.DeltaTime * damping);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, rotation, k);
            Transform.Position = Vector3.Lerp(Transform.Position, position, k);
        }
        else
        {
            Transform.Rotation = rotation;
            Transform.Position = position;
        }
    }
}
