using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;

namespace DevScenes;

/// <summary>
/// Puts its camera in one of three framings of a standing role (whole, half, head) and eases a
/// zoom distance with the wheel. The camera is its own object's.
/// </summary>
public sealed class CameraHandler : Behaviour
{
    public static readonly string TAG = "CameraHandler";

    public Transform? target;
    public ViewState _viewState = ViewState.None;
    public bool enableRoate;

    public float wholeViewY = 1.61f;
    public float wholeViewRotateX = 4f;
    public float wholeViewDistance = 8.45f;
    public Vector2 wholeClippingPlanes = new(7f, 10f);

    public float halfViewY = 1.692f;
    public float halfViewRotateX;
    public float halfViewDistance = 1.88f;
    public Vector2 halfClippingPlanes = new(1.6f, 2.15f);

    public float headViewY = 1.73f;
    public float headViewRotateX;
    public float headViewDistance = 1.4f;
    public Vector2 headClippingPlanes = new(1.2f, 1.6f);

    public float distance = 3f;
    public float _distanceLerp;
    public float scrollSpeed = 10f;
    public float maxZoom = 5f;
    public float minZoom = 1f;

    public Vector3 cameraPosition;
    public Vector3 cameraRotation;
    public Quaternion _originRotation = Quaternion.Identity;

    /// <summary>Saves the target, its rotation and the camera's own pose; the view becomes <see cref="ViewState.None"/>.</summary>
    public void Init(SceneObject? targetObject)
    {
        target = targetObject.IsAlive() ? targetObject!.Transform : null;
        _originRotation = target?.Rotation ?? Quaternion.Identity;
        cameraPosition = Transform.Position;
        cameraRotation = Transform.EulerAngles;
        _viewState = ViewState.None;
    }

    /// <summary>The current framing.</summary>
    public ViewState GetViewport() => _viewState;

    /// <summary>
    /// Frames the role: false (and nothing changes) for the framing already set. Whole, Half and
    /// Head place the camera at (saved x, height, distance as z) with the view's pitch and clip
    /// planes; only Whole allows rotation. Other states are only stored.
    /// </summary>
    public bool SetViewport(ViewState state)
    {
        if (state == _viewState)
        {
            return false;
        }

        _viewState = state;
        switch (state)
        {
            case ViewState.Whole:
                Frame(wholeViewY, wholeViewRotateX, wholeViewDistance, wholeClippingPlanes);
                enableRoate = true;
                break;
            case ViewState.Half:
                Frame(halfViewY, halfViewRotateX, halfViewDistance, halfClippingPlanes);
                enableRoate = false;
                break;
            case ViewState.Head:
                Frame(headViewY, headViewRotateX, headViewDistance, headClippingPlanes);
                enableRoate = false;
                break;
        }

        return true;
    }

    /// <summary>Eases <see cref="distance"/> towards the wheel's goal; the wheel sets the goal from the camera's distance to the target, within [min, max] zoom. The camera does not move.</summary>
    public void ScrollMouse()
    {
        distance += (_distanceLerp - distance) * Math.Min(1f, Time.DeltaTime * 5f);
        float wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0f && target.IsAlive())
        {
            _distanceLerp = Math.Clamp(Vector3.Distance(Transform.Position, target!.Position) - wheel * scrollSpeed, minZoom, maxZoom);
        }
    }

    /// <summary>Whether the application presents itself as a phone.</summary>
    public bool isPhone() => Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    private void Frame(float height, float pitch, float viewDistance, Vector2 clip)
    {
        Transform.Position = new Vector3(cameraPosition.X, height, viewDistance);
        Transform.EulerAngles = new Vector3(pitch, cameraRotation.Y, cameraRotation.Z);
        if (GetComponent<Camera>() is { } camera)
        {
            camera.NearClipPlane = clip.X;
            camera.FarClipPlane = clip.Y;
        }
    }
}
