using System.Numerics;
using Engine;
using OpvCore;
using OrvyAvatarSDK;
using OrvyPackage;

namespace OpvAvatar;

/// <summary>
/// The host's handle on a role: forwards each operation to the role's
/// <see cref="OrvyAvatarComponent"/>. Without one, operations log "OrvyAvatarComponent is null!",
/// stay silent, or answer null, as each promises; a put-on or play answers its callback that the
/// role cannot be reached.
/// </summary>
public class PvAvatarComponent : PvComponent
{
    public static readonly string TAG = "PvAvatarComponent";

    private const string CompMissing = "OrvyAvatarComponent is null!";

    /// <summary>The avatar component this adapter drives; found on (or added to) its object when created.</summary>
    public OrvyAvatarComponent? comp;

    private OrvyAvatarComponent? Comp => comp.IsAlive() ? comp : null;

    public void SetExpressions(float[]? values, float angleX, float angleY, float angleZ)
    {
        if (Comp is not { } c)
        {
            PvLog.e(TAG, CompMissing);
            return;
        }

        c.SetExpressions(new OrvyExpression { angleX = angleX, angleY = angleY, angleZ = angleZ, expressions = values, timeStamp = 0 });
    }

    public void SetProperty(string? assetType, string? propertyType, string? property)
    {
        EngineConsole.Log(TAG + " SetProperty : assetType:" + assetType + " propertyType:" + propertyType + " property:" + property);
        if (Comp is null)
        {
            PvLog.e(TAG, CompMissing);
        }
    }

    public void SetPoseInfo(int type, long poseInfo) => WithComp(c => c.SetPoseInfo(type, poseInfo));

    public void EnableAnimation(bool enable)
    {
        PvLog.i(TAG, "EnableAnimation:" + (enable ? "True" : "False"));
        WithComp(c => c.EnableAnimation(enable));
    }

    public void SetPackage(PackageAsset? asset, PvIntAction? callback) => WithComp(c => c.SetPackage(asset, callback), callback, OrvyAvatarComponent.UnreachedPutOn);

    /// <summary>Puts a package on with repel true.</summary>
    public void SetPackage(string? packagePath, PvIntAction? callback) =>
        WithComp(c => c.SetPackage(packagePath, true, callback), callback, OrvyAvatarComponent.UnreachedPutOn);

    public void SetPackage(string? packagePath, bool repel, PvIntAction? callback) =>
        WithComp(c => c.SetPackage(packagePath, repel, callback), callback, OrvyAvatarComponent.UnreachedPutOn);

    public void SetDeformation(string? part, float value) => WithComp(c => c.SetDeformation(part, value));

    public string? GetDeformation(string? part) => WithComp(c => c.GetDeformation(part));

    public string? GetDeformation() => WithComp(c => c.GetDeformation());

    public void SetDeformation(string? data) => WithComp(c => c.SetDeformation(data));

    public void PlayAnimation(string? animation, PvIntAction? callback) => WithComp(c => c.PlayAnimation(animation, callback), callback, OrvyAvatarComponent.UnreachedPlay);

    public void PlayAnimation(string? animation, bool loop, float speed, bool blend, PvIntAction? callback) =>
        WithComp(c => c.PlayAnimation(animation, loop, speed, blend, callback), callback, OrvyAvatarComponent.UnreachedPlay);

    /// <summary>Reads the host's face-tracking record (only when there is an avatar component) and forwards it.</summary>
    public void SetFaceExpressions(nint record)
    {
        if (Comp is not { } c)
        {
            PvLog.e(TAG, CompMissing);
            return;
        }

        if (record != 0)
        {
            c.SetFaceExpressions(BridgeValues.FaceExpression(record));
        }
    }

    public void InvokeCommand(string? cmd, string? param)
    {
    }

    public void RegisterAvatarMakeupUpdateEvent(PvStringStringAction? listener)
    {
        PvLog.i(TAG, " RegisterAvatarMakeupUpdateEvent");
        Comp?.RegisterAvatarMakeupUpdateEvent(listener);
    }

    public void UnRegisterAvatarMakeupUpdateEvent(PvStringStringAction? listener) => Comp?.UnRegisterAvatarMakeupUpdateEvent(listener);

    /// <summary>
    /// Removes the worn items of an asset type named by its member name in exact case or by its
    /// number. Throws for any other text, removing nothing.
    /// </summary>
    public void RemovePackage(string? type)
    {
        if (Comp is { } c)
        {
            c.RemovePackage(ParseAssetType(type));
        }
    }

    public string? GetMakeupConfig() => Comp is { } c ? c.GetMakeupConfig() : string.Empty;

    public void SetSkinColor(string? color) => Comp?.SetSkinColor(color);

    public void SetHairColor(string? startColor, string? endColor)
    {
        PvLog.i(TAG, " SetHairColor startColor:" + startColor + " endColor:" + endColor);
        Comp?.SetHairColor(startColor, endColor);
    }

    public void SetLipColor(string? color)
    {
        PvLog.i(TAG, " SetLipColor color:" + color);
        Comp?.SetLipColor(color);
    }

    public void SetMakeupConfig(string? config) => Comp?.SetMakeupConfig(config);

    public void EnableHeadTracking(bool enable)
    {
        PvLog.i(TAG, "EnableHeadTracking -- " + (enable ? "True" : "False"));
        if (Comp is not { } c)
        {
            PvLog.i(TAG, "EnableHeadTracking Error -- OrvyAvatarComponent null");
            return;
        }

        c.EnableHeadTracking(enable);
    }

    public void EnableBlow(bool enable) => Comp?.EnableBlow(enable);

    public void SetPosition(float x, float y, float z) => Comp?.SetPosition(new Vector3(x, y, z));

    public void SetRotation(float x, float y, float z) => Comp?.SetRotation(new Vector3(x, y, z));

    public void RemovePackageByID(string? packageName) => Comp?.RemovePackage(packageName);

    public override void NotifyDestroyed()
    {
        PvLog.i(TAG, "PvAvatarComponent OnDestroy");
        base.NotifyDestroyed();
    }

    /// <summary>Drives the object's avatar component, adding the standard one when the object has none.</summary>
    protected override void Awake() =>
        comp = GetComponent<OrvyAvatarComponent>() ?? SceneObject.AddComponent<OrvyAvatarComponentImpl>();

    private static MakeupAssetType ParseAssetType(string? type)
    {
        foreach (var value in Enum.GetValues<MakeupAssetType>())
        {
            if (value.ToString() == type)
            {
                return value;
            }
        }

        return int.TryParse(type, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var number)
            ? (MakeupAssetType)number
            : throw new FormatException("\"" + type + "\" is not an asset type");
    }

    private void WithComp(Action<OrvyAvatarComponent> call) => WithComp(call, null, 0);

    /// <summary>Calls the avatar component; without one, logs and answers <paramref name="callback"/> (when given) with <paramref name="unreached"/>.</summary>
    private void WithComp(Action<OrvyAvatarComponent> call, PvIntAction? callback, int unreached)
    {
        if (Comp is { } c)
        {
            call(c);
        }
        else
        {
            PvLog.e(TAG, CompMissing);
            callback?.Invoke(unreached);
        }
    }

    private string? WithComp(Func<OrvyAvatarComponent, string?> call)
    {
        if (Comp is { } c)
        {
            return call(c);
        }

        PvLog.e(TAG, CompMissing);
        return null;
    }
}
