using System.Numerics;
using Engine;
using Engine.Input;

namespace DevScenes;

/// <summary>
/// Every frame: the right button orbits the player, the left button moves the camera in its own
/// plane, the wheel zooms along <see cref="camera"/>'s forward while the player is within
/// [<see cref="ZoomMin"/>, <see cref="ZoomMax"/>]. Once outside that range zooming stays off.
/// </summary>
public sealed class CameraTest : Behaviour
{
    public Transform? player;
    public Transform? camera;
    public float ZoomMin = 2f;
    public float ZoomMax = 20f;
    public float ZoomSpeed = 1.5f;
    public float MoveSpeed = 0.5f;
    public float RotateSpeed = 5f;

    private bool _zoomBlocked;

    protected override void Update()
    {
        float h = Input.GetAxis("Mouse X");
        float v = Input.GetAxis("Mouse Y");
        if (player.IsAlive() && Input.GetMouseButton(1))
        {
            CameraMoves.RotateAround(Transform, player!.Position, Vector3.UnitY, h * RotateSpeed);
            CameraMoves.RotateAround(Transform, player.Position, Transform.Right, -(v * RotateSpeed));
        }

        if (Input.GetMouseButton(0))
        {
            CameraMoves.TranslateSelf(Transform, -Vector3.UnitX * h * MoveSpeed * Time.DeltaTime);
            CameraMoves.TranslateSelf(Transform, Vector3.UnitY * v * -MoveSpeed * Time.DeltaTime);
        }

        if (player.IsAlive() && !_zoomBlocked)
        {
            float distance = Vector3.Distance(Transform.Position, player!.Position);
            if (distance < ZoomMin || distance > ZoomMax)
            {
                // Outside the range the wheel cannot bring it back, so zooming ends for good.
                _zoomBlocked = true;
            }
            else
            {
                var along = camera.IsAlive() ? camera!.Forward : Transform.Forward;
                Transform.Position += along * Input.GetAxis("Mouse ScrollWheel") * ZoomSpeed;
            }
        }
    }
}
