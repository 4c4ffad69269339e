namespace OpvCore;

/// <summary>
/// Settings the host gives for roles before they enter (colours, outfit, shaping, packages,
/// animations) and for room cameras. Operations in slot order; this base does nothing until the
/// pending-settings feature gives them their behaviour.
/// </summary>
public class OrvyAvatarPreset : PvComponent
{
    public static readonly string TAG = "OrvyAvatarPreset";

    public virtual void SetLipColor(long roleID, string? color)
    {
    }

    public virtual void SetHairColor(long roleID, string? startColor, string? endColor)
    {
    }

    public virtual void SetSkinColor(long roleID, string? color)
    {
    }

    public virtual void SetMakeupConfig(long roleID, string? config)
    {
    }

    public virtual void SetDeformation(long roleID, string? data)
    {
    }

    public virtual void SetPackage(long roleID, string? packagePath, PvIntAction? callback)
    {
    }

    public virtual void SetPackage(long roleID, string? packagePath, bool repel, PvIntAction? callback)
    {
    }

    public virtual void SetCamera(string? roomIDName, string? cameraIDName)
    {
    }

    public virtual void SetCameraSmooth(string? roomIDName, float smooth)
    {
    }

    public virtual void SetCameraByConfig(string? roomIDName, string? cameraConfig)
    {
    }

    public virtual void PlayAnimation(long roleID, string? animation, PvIntAction? callback)
    {
    }

    public virtual void PlayAnimation(long roleID, string? animation, bool loop, float speed, bool blend, PvIntAction? callback)
    {
    }
}
