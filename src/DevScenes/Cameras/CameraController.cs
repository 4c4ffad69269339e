using System.Numerics;
using Engine;
using Engine.Input;

namespace DevScenes;

/// <summary>
/// A camera above a ground plane: with Left Control a left drag moves it over the ground and the
/// wheel moves it along its view; with Left Alt a left drag orbits the point it looks at on the
/// ground. A drag keeps the mode it started in.
/// </summary>
public sealed class CameraController : Behaviour
{
    public const float MAX_HALF_EDGE_X = 5f;
    public const float MAX_HALF_EDGE_Z = 5f;

    public Transform? cam;
    public float planeY;
    public Vector3 rotateCenter;
    public Vector3 focusCenter;
    public bool isFocusInMap;
    public Vector3 preMousePos;

    /// <summary>0 none, 1 move, 2 rotate.</summary>
    public int cursorStatus;
    public bool isDraging;

    /// <summary>Levels the camera's roll and puts both centres on the ground at the origin.</summary>
    public void Init()
    {
        if (cam.IsAlive())
        {
            var e = cam!.EulerAngles;
            cam.EulerAngles = new Vector3(e.X, e.Y, 0f);
        }

        rotateCenter = focusCenter = new Vector3(0f, planeY, 0f);
    }

    protected override void Update()
    {
        if (!cam.IsAlive())
        {
            return;
        }

        if (!isDraging)
        {
            cursorStatus = Input.GetKey(KeyCode.LeftControl) ? 1 : Input.GetKey(KeyCode.LeftAlt) ? 2 : 0;
        }

        float wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0f && !isDraging && cursorStatus == 1)
        {
            cam!.Position += cam.Forward * wheel;
            return;
        }

        var mouse = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            preMousePos = mouse;
            UpdateRotateCenter();
            isDraging = true;
        }
        else if (Input.GetMouseButtonUp(0))
        {
            isDraging = false;
        }
        else if (Input.GetMouseButton(0))
        {
            var offset = mouse - preMousePos;
            if (cursorStatus == 2)
            {
                RotateCamera(new Vector2(offset.X, offset.Y));
            }
            else if (cursorStatus == 1)
            {
                MoveCamera(new Vector2(offset.X, offset.Y));
            }

            preMousePos = mouse;
        }
    }

    /// <summary>The rotation centre follows the point the camera's forward ray meets the ground, when that point exists and lies within the map's edges.</summary>
    private void UpdateRotateCenter()
    {
        var origin = cam!.Position;
        var forward = cam.Forward;
        float height = origin.Y - planeY;
        if (height == 0f)
        {
            return;
        }

        // The ray must point towards the plane: less than 90 degrees from straight down (or up, below it).
        var planeward = new Vector3(0f, -MathF.Sign(height), 0f);
        if (Vector3.Dot(forward, planeward) <= 0f)
        {
            return;
        }

        float t = -height / forward.Y;
        var point = origin + forward * t;
        isFocusInMap = MathF.Abs(point.X) <= MAX_HALF_EDGE_X && MathF.Abs(point.Z) <= MAX_HALF_EDGE_Z;
        if (isFocusInMap)
        {
            rotateCenter.X = Math.Clamp(point.X, -MAX_HALF_EDGE_X, MAX_HALF_EDGE_X);
            rotateCenter.Z = Math.Clamp(point.Z, -MAX_HALF_EDGE_Z, MAX_HALF_EDGE_Z);
        }
    }

    private void MoveCamera(Vector2 offset)
    {
        var right = Flat(cam!.Right);
        var up = Flat(cam.Up);
        cam.Position -= (offset.X * right + offset.Y * up) / 100f;
    }

    private void RotateCamera(Vector2 offset)
    {
        CameraMoves.RotateAround(cam!, rotateCenter, Vector3.UnitY, offset.X / 3f);
        CameraMoves.RotateAround(cam!, rotateCenter, cam!.Right, offset.Y / -5f);
    }

    private static Vector3 Flat(Vector3 axis)
    {
        var flat = new Vector3(axis.X, 0f, axis.Z);
        return flat.LengthSquared() > 0f ? Vector3.Normalize(flat) : Vector3.Zero;
    }
}
