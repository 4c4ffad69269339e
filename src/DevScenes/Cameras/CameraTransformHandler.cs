using System.Numerics;
using Engine;
using Engine.Rendering;

namespace DevScenes;

/// <summary>Operations for a scene's own controls on the camera of this object: drag, orbit about a target, scale the distance, reset.</summary>
public sealed class CameraTransformHandler : Behaviour
{
    public static readonly string TAG = "CameraTransformHandler";

    public SceneObject? targetSceneObject;
    public Camera? dragCamera;
    public bool bInit;
    public Quaternion rotateQua = Quaternion.Identity;
    public Vector3 positionVector3;
    public Vector3 initCenterVector3;

    /// <summary>Takes this object's camera, saves its pose and the centre (the viewport's middle halfway between the clip planes).</summary>
    public void Init(SceneObject? target)
    {
        targetSceneObject = target;
        dragCamera = GetComponent<Camera>();
        if (dragCamera is null)
        {
            return;
        }

        rotateQua = Transform.Rotation;
        positionVector3 = Transform.Position;
        initCenterVector3 = dragCamera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, (dragCamera.NearClipPlane + dragCamera.FarClipPlane) * 0.5f));
        bInit = true;
    }

    public bool isInited() => bInit;

    /// <summary>Shifts the camera so the world point at viewport (x, y), at the centre's depth, comes where the centre was.</summary>
    public void moveCamera(float x, float y)
    {
        if (!bInit || !dragCamera.IsAlive())
        {
            return;
        }

        float depth = dragCamera!.WorldToViewportPoint(initCenterVector3).Z;
        var point = dragCamera.ViewportToWorldPoint(new Vector3(x, y, depth));
        Transform.Position += initCenterVector3 - point;
    }

    /// <summary>Orbits the camera about the target's position around the up axis.</summary>
    public void rotateCameraY(float value)
    {
        if (bInit && targetSceneObject.IsAlive())
        {
            CameraMoves.RotateAround(Transform, targetSceneObject!.Transform.Position, Vector3.UnitY, value);
        }
    }

    /// <summary>
    /// Moves the camera along its view axis by the target's depth × (scale - 1), nearer for a scale
    /// above 1 while that stays in front of the near plane, farther below 1 while the target stays
    /// inside the far plane. A scale of 0 or less counts as 1.
    /// </summary>
    public void scaleCamera(float scale)
    {
        if (!bInit || !dragCamera.IsAlive() || !targetSceneObject.IsAlive())
        {
            return;
        }

        if (scale <= 0f)
        {
            scale = 1f;
        }

        float depth = dragCamera!.WorldToViewportPoint(targetSceneObject!.Transform.Position).Z;
        if (scale > 1f && depth * (scale - 1f) < depth - dragCamera.NearClipPlane)
        {
            Transform.Position += Transform.Forward * (depth * (scale - 1f));
        }
        else if (scale < 1f && depth * (1f - scale) < dragCamera.FarClipPlane - depth)
        {
            Transform.Position -= Transform.Forward * (depth * (1f - scale));
        }
    }

    /// <summary>Back to the pose saved by <see cref="Init"/>.</summary>
    public void resetCamera()
    {
        if (bInit)
        {
            Transform.Rotation = rotateQua;
            Transform.Position = positionVector3;
        }
    }
}
