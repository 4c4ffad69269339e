/*
 * Turns touches, wheel and mouse into camera distance, orbit angles or a spin of the player group.
 * UpdateZoom runs from Update and, while input is allowed, refreshes the tracked fingers;
 * UpdateOrbit runs from LateUpdate, reads those fingers to decide whether rotation may start, and
 * ends by placing the camera. Input writes targets (fDistance, x, y), while the placement uses
 * values that trail them (distance, fx, fy). Both hooks do nothing until InitImpl has set _isInit,
 * and nothing while the camera is taken over.
 */
using System.Numerics;
using Engine;
using Engine.Input;

namespace OrvyAvatar;

/// <summary>The room camera's per-frame input: pinch and wheel zoom, orbit and the player-group spin.</summary>
public partial class OrvyAvatarCamera
{
    private static bool IsMobile => Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>
    /// Both hooks test this first, which is what makes the null-forgiving uses of FollowTarget and
    /// SceneTarget further down valid. Release nulls SceneTarget, so input stops with it.
    /// </summary>
    private bool CanRun => SceneTarget.IsAlive() && FollowTarget.IsAlive() && FollowTargetActive.IsAlive();

    /// <summary>Follows touches and the wheel into the target distance and blends the distance toward it.</summary>
    private void UpdateZoom()
    {
        if (!_isInit || !CanRun || disable)
        {
            return;
        }

        float dt = Time.DeltaTime;
        if (AllowEventReceive)
        {
            bool zoomed = TrackTouches(dt);
            if (!IsMobile && m_isScale)
            {
                float wheel = Input.GetAxis("Mouse ScrollWheel");
                if (wheel > 0f)
                {
                    // The step starts from the current distance, not the old target, so quick
                    // wheel turns don't pile up. From 10 with zoomSpeed 0.5 the target is 9.5, and
                    // at dt 0.02 the blend below covers 17% of the gap, giving 9.915. Math.Clamp
                    // throws if distanceMin exceeds distanceMax.
                    fDistance = Math.Clamp(distance - zoomSpeed, distanceMin, distanceMax);
                    zoomed = true;
                }
                else if (wheel < 0f)
                {
                    fDistance = Math.Clamp(distance + zoomSpeed, distanceMin, distanceMax);
                    zoomed = true;
                }
            }

            if (zoomed)
            {
                distance += (fDistance - distance) * Math.Clamp(8.5f * dt, 0f, 1f);
                // Leaving here keeps a zooming frame from being blended a second time with
                // blendSmooth.
                return;
            }
        }

        distance += (fDistance - distance) * Math.Clamp(blendSmooth, 0f, 1f);
    }

    /// <summary>Keeps <see cref="m_dicTouch"/> in step with this frame's touches; true when two fingers pinched.</summary>
    private bool TrackTouches(float dt)
    {
        int count = Input.TouchCount;
        if (count == 0)
        {
            m_fingerId = -1;
            m_dicTouch.Clear();
            return false;
        }

        // Stale fingers are gathered first and removed in a second pass, so the dictionary is not
        // changed while its keys are enumerated.
        _fingerScratch.Clear();
        foreach (var finger in m_dicTouch.Keys)
        {
            if (!IsTouching(finger, count))
            {
                _fingerScratch.Add(finger);
            }
        }

        foreach (var finger in _fingerScratch)
        {
            m_dicTouch.Remove(finger);
        }

        if (count == 1)
        {
            var touch = Input.GetTouch(0);
            if (touch.Phase == TouchPhase.Began)
            {
                m_dicTouch[touch.FingerId] = false;
            }

            return false;
        }

        for (int i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.Phase == TouchPhase.Began)
            {
                m_dicTouch[touch.FingerId] = false;
            }
        }

        // Tracking is finished by this point even when zoom is switched off, because IsCanRotate
        // depends on the same dictionary.
        if (count != 2 || !m_isScale)
        {
            return false;
        }

        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        // Subtracting each finger's delta recovers last frame's gap. Spreading from 200 to 220
        // with zoomSpeed 0.5 and dt 0.02 changes the distance by -20 * 0.5 * 0.02 = -0.2, so the
        // camera moves closer.
        float before = Vector2.Distance(t0.Position - t0.DeltaPosition, t1.Position - t1.DeltaPosition);
        float now = Vector2.Distance(t0.Position, t1.Position);
        fDistance = Math.Clamp(distance + (before - now) * zoomSpeed * dt, distanceMin, distanceMax);
        return true;
    }

    private static bool IsTouching(int finger, int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (Input.GetTouch(i).FingerId == finger)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Rotation may start with exactly one tracked finger (it becomes the orbiting finger) or the primary button held.</summary>
    private bool IsCanRotate()
    {
        if (m_dicTouch.Count == 1)
        {
            // The dictionary holds one key here, so the loop just fetches it for OrbitFingerDelta.
            foreach (var finger in m_dicTouch.Keys)
            {
                m_fingerId = finger;
            }

            return true;
        }

        return Input.GetMouseButton(0);
    }

    /// <summary>The late hook: follows a bone, turns the orbit or the player group from input, and places the camera.</summary>
    private void UpdateOrbit()
    {
        if (!CanRun)
        {
            return;
        }

        if (!_isInit)
        {
            OpvCore.PvLog.i(TAG, "CameraController Not Init");
            return;
        }

        if (disable)
        {
            return;
        }

        float dt = Time.DeltaTime;
        // The pivot is moved before UpdateRotaAndPos below, so the camera is placed around the
        // bone's position of this same frame.
        if (currentSetup is { isBoneSetup: true, FollowBone: true } followed && followed.node.IsAlive())
        {
            FollowTarget!.Position = followed.node.Position;
        }

        if (AllowEventReceive && RotateMode == RotateMode.Camera && m_isRotate && IsCanRotate())
        {
            if (!IsMobile)
            {
                if (Input.GetMouseButton(0))
                {
                    // The yaw is left unwrapped: a jump from 360 to 0 would send the smoothing of
                    // fx back through a whole turn.
                    x += dt * (Input.GetAxis("Mouse X") * xSpeed * 20f);
                    y = ClampAngle(y - dt * (Input.GetAxis("Mouse Y") * ySpeed * 20f), yMinLimit, yMaxLimit);
                }
            }
            else if (Input.TouchCount == 1)
            {
                var move = OrbitFingerDelta();
                x += move.X * xSpeed * dt;
                y = ClampAngle(y - move.Y * ySpeed * dt, yMinLimit, yMaxLimit);
            }
        }

        // Runs without input too, so the view glides to rest after a drag: a yaw step of 10
        // degrees is covered as 2, 3.6, 4.88 and so on.
        fx += (x - fx) * 0.2f;
        fy += (y - fy) * 0.2f;

        if (AllowEventReceive && RotateMode == RotateMode.Avatar && m_isRotate)
        {
            SpinPlayerGroup(dt);
        }

        UpdateRotaAndPos();
    }

    private Vector2 OrbitFingerDelta()
    {
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.FingerId == m_fingerId)
            {
                return touch.DeltaPosition;
            }
        }

        return Vector2.Zero;
    }

    /// <summary>
    /// Turns the player group itself; the pivot shares the group's parent rather than hanging under
    /// it, so the camera does not turn along.
    /// </summary>
    private void SpinPlayerGroup(float dt)
    {
        if (Input.GetMouseButtonDown(0))
        {
            _isRotating = true;
            _lastMousePosition = Input.MousePosition;
        }
        else if (Input.GetMouseButtonUp(0))
        {
            _isRotating = false;
        }
        else if (Input.TouchCount == 1)
        {
            var touch = Input.GetTouch(0);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    _isRotating = true;
                    _lastMousePosition = new Vector3(touch.Position, 0f);
                    break;
                case TouchPhase.Moved:
                    // Storing the touch position afterwards leaves the pointer step below only the
                    // difference between touch and pointer.
                    _rotationX -= (touch.Position.X - _lastMousePosition.X) * rotateSpeed * dt;
                    _lastMousePosition = new Vector3(touch.Position, 0f);
                    break;
                case TouchPhase.Ended:
                    _isRotating = false;
                    break;
            }
        }

        if (Input.TouchCount > 1)
        {
            // Lifting one of two fingers does not resume the spin; that takes a new press or a
            // single touch that begins.
            _isRotating = false;
        }
        else if (_isRotating)
        {
            var pointer = Input.MousePosition;
            // A pointer move of 10 to the right at rotateSpeed 2.3 and dt 0.02 adds -1.15 degrees.
            // The sum carries over between drags and replaces the group's yaw, while pitch and
            // roll are kept.
            _rotationX += (pointer.X - _lastMousePosition.X) * rotateSpeed * dt * -2.5f;
            _lastMousePosition = pointer;
            var angles = SceneTarget!.EulerAngles;
            SceneTarget.Rotation = MathUtil.Euler(Wrap360(angles.X), _rotationX, Wrap360(angles.Z));
        }
    }

    /// <summary>
    /// The remainder keeps the sign of its input, hence the added turn: -390 becomes -30, then 330.
    /// </summary>
    private static float Wrap360(float angle)
    {
        angle %= 360f;
        return angle < 0f ? angle + 360f : angle;
    }
}
