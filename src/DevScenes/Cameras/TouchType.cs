namespace DevScenes;

/// <summary>What the touches of <see cref="CameraControllerTest"/> are doing.</summary>
public enum TouchType
{
    NoneFinger = 0,
    OneFingerMove = 1,
    OneFingerRot = 2,
    TwoFingerZoom = 3,
}
