using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;

namespace DevScenes;

/// <summary>
/// An orbit camera run in the physics step: the middle button orbits the target, the right button
/// pans both (or with Alt changes the distance), the wheel zooms unless a scene set the distance
/// with <see cref="changeCamera"/>; Space resets.
/// </summary>
public sealed class SceneController : Behaviour
{
    public Transform? target;
    public float x;
    public float y = 30f;
    public float xSpeed = 5f;
    public float ySpeed = 5f;
    public float yMinLimit = -40f;
    public float yMaxLimit = 80f;
    public float distance = 10f;
    public float minDis = 1f;
    public float maxDis = 15f;
    public float wheelSpeed = 15f;
    public float moveSpeed = 1f;

    public float dis;
    public float a;
    public float b;
    public Vector3 targetOldPosition;

    public static Vector3 targetPos;
    public static float setX = 225f;
    public static float setY = 30f;
    public static float setDistance;
    public static bool setDistanceOn;

    protected override void Awake() => setDistanceOn = false;

    protected override void Start()
    {
        if (target.IsAlive())
        {
            targetPos = target!.Position;
            targetOldPosition = target.LocalPosition;
        }

        dis = distance;
        a = x;
        b = y;
        Transform.Rotation = CameraMoves.Euler(y, x, 0f);
    }

    protected override void FixedUpdate()
    {
        if (Input.GetKeyDown(KeyCode.Space))
        {
            cameraReset();
        }

        if (!target.IsAlive())
        {
            return;
        }

        float h = Input.GetAxis("Mouse X");
        float v = Input.GetAxis("Mouse Y");
        if (Input.GetMouseButton(2))
        {
            x = CameraMoves.ClampAngle(x + h * xSpeed, float.NegativeInfinity, float.PositiveInfinity);
            y = CameraMoves.ClampAngle(y - v * ySpeed, yMinLimit, yMaxLimit);
        }

        if (Input.GetMouseButton(1))
        {
            if (Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt))
            {
                distance -= h * moveSpeed * Time.DeltaTime;
            }
            else
            {
                target!.LocalRotation = Transform.LocalRotation;
                var step = new Vector3(h, v, 0f) * (moveSpeed * distance * Time.DeltaTime * -0.5f);
                CameraMoves.TranslateSelf(target, step);
                CameraMoves.TranslateSelf(Transform, step);
            }
        }

        if (!setDistanceOn)
        {
            distance -= Input.GetAxis("Mouse ScrollWheel") * wheelSpeed * Time.DeltaTime;
        }

        distance = Math.Clamp(distance, minDis, maxDis);
        var rotation = CameraMoves.Euler(y, x, 0f);
        Transform.Rotation = rotation;
        Transform.Position = target!.Position + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);
    }

    /// <summary>Back to the saved angles and distance, the target to its saved place; wheel zoom is on again.</summary>
    public void cameraReset()
    {
        setDistanceOn = false;
        x = a;
        y = b;
        distance = dis;
        if (target.IsAlive())
        {
            Transform.Position = target!.Position + new Vector3(0f, 0f, distance);
            target.LocalPosition = targetOldPosition;
        }
    }

    /// <summary>Stores a framing for the scene and turns wheel zoom off until the next reset.</summary>
    public void changeCamera(float dis, Transform? target, float setx, float sety)
    {
        if (target.IsAlive())
        {
            targetPos = target!.Position;
        }

        setDistance = dis;
        setX = setx;
        setY = sety;
        setDistanceOn = true;
    }

    /// <summary>Leaves the top 7 % of the screen free.</summary>
    public void SetCameraViewPortRect()
    {
        if (GetComponent<Camera>() is { } camera)
        {
            camera.Rect = new Rect(0f, 0f, 1f, 0.93f);
        }
    }
}
