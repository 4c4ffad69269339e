using System.Collections;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;

namespace DevScenes;

/// <summary>
/// Looks at a model with mouse or touch: pan with the left button or one still finger, zoom with
/// the wheel or a pinch towards the point under the pointer, turn with the right button or one
/// moving finger. The scene calls <see cref="Move"/> or <see cref="MoveByFinger"/> once a frame.
/// </summary>
public sealed class CameraControllerTest : Behaviour
{
    /// <summary>A touch counts as still when it moved less than this many pixels during the long-press wait.</summary>
    public const float StillPixels = 2f;

    /// <summary>The long-press wait, in seconds.</summary>
    public const float LongPressSeconds = 0.2f;

    public Camera? myCamera;
    public Transform? zoomTarget;
    public Transform? model;
    public float zoomRate = 40f;
    public float maxObservationDis;
    public float minObservationDis;
    public float maxDisH = 2f;
    public float deltaMoveSpeed = 2f;
    public float rotSpeed = 2f;
    public float maxRotV = 90f;
    public float rotV;
    public TouchType touchType;
    public bool isStartIJudgeLongPress;
    public bool isStartIZoomByTwoFinger;
    public float twoFingerOldDis;
    public float twoFingerNewDis;
    public Vector3 cameraInitialPos;
    public Vector3 cameraInitialRot;
    public Vector3 modelInitialRot;

    private Routine? _judge;
    private Routine? _pinch;

    /// <summary>The one made last.</summary>
    public static CameraControllerTest? instance { get; private set; }

    protected override void Awake() => Init();

    /// <summary>Registers as <see cref="instance"/> and saves the camera's and model's poses for <see cref="Reset"/>.</summary>
    public void Init()
    {
        instance = this;
        if (myCamera.IsAlive())
        {
            cameraInitialPos = myCamera!.Transform.Position;
            cameraInitialRot = myCamera.Transform.LocalEulerAngles;
        }

        if (model.IsAlive())
        {
            modelInitialRot = model!.LocalEulerAngles;
        }
    }

    /// <summary>The mouse: pan with the left button, wheel zoom, turn with the right button, in that order.</summary>
    public void Move()
    {
        if (Input.GetMouseButton(0))
        {
            Pan(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));
        }

        WheelZoom(Input.GetAxis("Mouse ScrollWheel"), new Vector2(Input.MousePosition.X, Input.MousePosition.Y));
        if (Input.GetMouseButton(1))
        {
            Turn(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));
        }
    }

    /// <summary>
    /// One step of a pan: along the camera's right axis (horizontal) or this object's up axis
    /// (vertical), by the move speed times the frame time, only while the camera's x or y stays
    /// inside ±<see cref="maxDisH"/> in the direction of travel.
    /// </summary>
    public void MoveByDeltaDistance(bool horizontal, bool positive)
    {
        if (!myCamera.IsAlive())
        {
            return;
        }

        var cam = myCamera!.Transform;
        float step = (positive ? 1f : -1f) * deltaMoveSpeed * Time.DeltaTime;
        if (horizontal)
        {
            float x = cam.Position.X;
            if ((positive && x < maxDisH) || (!positive && x > -maxDisH))
            {
                cam.Position += cam.Right * step;
            }
        }
        else
        {
            float y = cam.Position.Y;
            if ((positive && y < maxDisH) || (!positive && y > -maxDisH))
            {
                cam.Position += Transform.Up * step;
            }
        }
    }

    /// <summary>Moves the camera along <paramref name="direction"/> by <paramref name="amount"/>, unless that goes nearer than the nearest or farther than the farthest observation distance allows.</summary>
    public void Zoom(Vector3 direction, float amount)
    {
        if (!myCamera.IsAlive() || !zoomTarget.IsAlive())
        {
            return;
        }

        float distance = Vector3.Distance(myCamera!.Transform.Position, zoomTarget!.Position);
        if ((amount > 0f && distance < minObservationDis) || (amount < 0f && distance > maxObservationDis))
        {
            return;
        }

        myCamera.Transform.Position += direction * amount;
    }

    /// <summary>The touch state machine: a long-press judgement picks pan or turn for one finger, two fingers pinch.</summary>
    public void MoveByFinger()
    {
        int count = Input.TouchCount;
        if (count == 0)
        {
            touchType = TouchType.NoneFinger;
            StopRoutine(_judge);
            StopRoutine(_pinch);
            _judge = _pinch = null;
            isStartIJudgeLongPress = false;
            isStartIZoomByTwoFinger = false;
            return;
        }

        if (count == 1 && touchType == TouchType.NoneFinger && !isStartIJudgeLongPress)
        {
            isStartIJudgeLongPress = true;
            _judge = StartRoutine(JudgeLongPress(Input.GetTouch(0).Position));
        }
        else if (count >= 2)
        {
            touchType = TouchType.TwoFingerZoom;
            if (!isStartIZoomByTwoFinger)
            {
                isStartIZoomByTwoFinger = true;
                _pinch = StartRoutine(ZoomByTwoFinger());
            }
        }

        if (count == 1)
        {
            var delta = Input.GetTouch(0).DeltaPosition;
            if (touchType == TouchType.OneFingerMove)
            {
                Pan(delta.X, delta.Y);
            }
            else if (touchType == TouchType.OneFingerRot)
            {
                Turn(delta.X, delta.Y);
            }
        }
    }

    /// <summary>Puts the camera and the model back as they were made, with no pitch accumulated.</summary>
    public void Reset()
    {
        if (myCamera.IsAlive())
        {
            myCamera!.Transform.Position = cameraInitialPos;
            myCamera.Transform.LocalEulerAngles = cameraInitialRot;
        }

        if (model.IsAlive())
        {
            model!.LocalEulerAngles = modelInitialRot;
        }

        rotV = 0f;
    }

    private void Pan(float horizontal, float vertical)
    {
        if (horizontal < 0f)
        {
            MoveByDeltaDistance(true, true);
        }
        else if (horizontal > 0f)
        {
            MoveByDeltaDistance(true, false);
        }

        if (vertical < 0f)
        {
            MoveByDeltaDistance(false, true);
        }
        else if (vertical > 0f)
        {
            MoveByDeltaDistance(false, false);
        }
    }

    private void WheelZoom(float wheel, Vector2 screenPoint)
    {
        if (!myCamera.IsAlive() || !zoomTarget.IsAlive())
        {
            return;
        }

        if (wheel != 0f)
        {
            AimTarget(screenPoint);
        }

        var direction = zoomTarget!.Position - myCamera!.Transform.Position;
        if (direction.LengthSquared() > 0f)
        {
            Zoom(Vector3.Normalize(direction), wheel * Time.DeltaTime * zoomRate);
        }
    }

    /// <summary>The zoom target goes under the screen point at its own depth, then onto the collider the point's ray hits, if any.</summary>
    private void AimTarget(Vector2 screenPoint)
    {
        float depth = myCamera!.WorldToScreenPoint(zoomTarget!.Position).Z;
        zoomTarget.Position = myCamera.ScreenToWorldPoint(new Vector3(screenPoint, depth));
        if (Physics.Raycast(myCamera.ScreenPointToRay(new Vector3(screenPoint, 0f)), out var hit))
        {
            zoomTarget.Position = hit.point;
        }
    }

    /// <summary>A fixed step per frame whatever the size of the movement: the dominant axis turns the model (horizontal) or orbits the camera (vertical) within ±<see cref="maxRotV"/>.</summary>
    private void Turn(float horizontal, float vertical)
    {
        if (!model.IsAlive())
        {
            return;
        }

        if (MathF.Abs(horizontal) > MathF.Abs(vertical))
        {
            CameraMoves.Rotate(model!, Vector3.UnitY, horizontal < 0f ? rotSpeed : -rotSpeed);
        }
        else if (MathF.Abs(vertical) > MathF.Abs(horizontal) && myCamera.IsAlive())
        {
            if (vertical < 0f && rotV < maxRotV)
            {
                CameraMoves.RotateAround(myCamera!.Transform, model!.Position, Vector3.UnitX, rotSpeed);
                rotV += rotSpeed;
            }
            else if (vertical > 0f && rotV > -maxRotV)
            {
                CameraMoves.RotateAround(myCamera!.Transform, model!.Position, Vector3.UnitX, -rotSpeed);
                rotV -= rotSpeed;
            }
        }
    }

    private IEnumerator JudgeLongPress(Vector2 start)
    {
        yield return new WaitForSeconds(LongPressSeconds);
        if (Input.TouchCount > 0)
        {
            touchType = Vector2.Distance(Input.GetTouch(0).Position, start) < StillPixels ? TouchType.OneFingerMove : TouchType.OneFingerRot;
        }

        isStartIJudgeLongPress = false;
        _judge = null;
    }

    private IEnumerator ZoomByTwoFinger()
    {
        while (Input.TouchCount >= 2)
        {
            var a = Input.GetTouch(0).Position;
            var b = Input.GetTouch(1).Position;
            twoFingerOldDis = Vector2.Distance(a, b);
            var middle = (a + b) * 0.5f;
            yield return null;
            if (Input.TouchCount < 2)
            {
                break;
            }

            twoFingerNewDis = Vector2.Distance(Input.GetTouch(0).Position, Input.GetTouch(1).Position);
            if (twoFingerNewDis != twoFingerOldDis && myCamera.IsAlive() && zoomTarget.IsAlive())
            {
                AimTarget(middle);
                var direction = zoomTarget!.Position - myCamera!.Transform.Position;
                if (direction.LengthSquared() > 0f)
                {
                    Zoom(Vector3.Normalize(direction), (twoFingerNewDis - twoFingerOldDis) * Time.DeltaTime * zoomRate * 0.1f);
                }
            }
        }

        isStartIZoomByTwoFinger = false;
        _pinch = null;
    }
}
