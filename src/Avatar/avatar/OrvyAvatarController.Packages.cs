/*
 * Loads packages by path for a role, checks them and hands them to the outfit part or the
 * animation part. Outfit requests run through SetPackageFromPath to PutOn; animation requests by
 * path run through LoadAnimation, while the overloads that take a ready asset use CheckAsset. A
 * successful load takes a package reference, and a refusal after it must release that reference.
 * The check that refuses a request also answers its callback, so callers just return.
 */
using System.Globalization;
using Engine;
using Engine.Animation;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>The package-path commands: loading, checking and handing the asset to the outfit or animation part.</summary>
public partial class OrvyAvatarController
{
    public void PlayAnimation(string? animation, PvIntAction? callback)
    {
        PvLog.i(TAG, "role:" + Role + " PlayAnimation animation:" + animation);
        // LoadAnimation puts the PackageError into {0} with string.Format. Keep the path out of
        // this text, as a brace in it would be read as a placeholder.
        PlayFromPath(animation, callback, "role:" + Role + " Load Animation Asset Failed -- {0}", static (part, asset, relay) => part.PlayAnimation(asset, relay));
    }

    public void PlayAnimation(string? animation, bool loop, float speed, bool blend, PvIntAction? callback)
    {
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "role:{0} PlayAnimation loop:{1}, speed:{2}, blend:{3} animation:{4}", mRoleID, loop, speed, blend, animation));
        // Comes before the released and animation-part checks, so a released role asked for NaN
        // hears -1, not 83003. Zero and negative speeds pass.
        if (!float.IsFinite(speed))
        {
            PvLog.w(TAG, "role:" + Role + " PlayAnimation Error -- speed not finite");
            callback?.Invoke(-1);
            return;
        }

        PlayFromPath(animation, callback, "role:" + Role + " Load Animation Asset Failed -- Package Not Exist",
            (part, asset, relay) => part.PlayAnimation(asset, loop, speed, blend, relay));
    }

    /// <summary>Plays a loaded animation asset on the animation part; 83001 without asset or clip, 83003 without animation part.</summary>
    public override void PlayAnimation(AnimationAsset asset, Action<int>? callBack)
    {
        PvLog.i(TAG, "role:" + Role + " PlayAnimation Begin");
        if (CheckAsset(asset, callBack) is { } part)
        {
            part.PlayAnimation(asset, callBack);
        }
    }

    public override void PlayAnimation(AnimationAsset asset, bool loop, float speed, bool blend, Action<int>? callBack)
    {
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "role:{0} loop:{1} PlayAnimation with external param Begin", mRoleID, loop));
        if (CheckAsset(asset, callBack) is { } part)
        {
            part.PlayAnimation(asset, loop, speed, blend, callBack);
        }
    }

    /// <summary>
    /// Plays an animation once for the GIF recorder; a role (or clone) without animation part gets
    /// one. <paramref name="playAnimationCallback"/> hears the animator and the clip length first.
    /// </summary>
    public void PlayGIFAnimation(string? animation, PvIntAction? callback, Action<Animator?, float>? playAnimationCallback)
    {
        PvLog.i(TAG, "role:" + Role + " PlayGIFAnimation animation:" + animation);
        if (RefusedAsReleased(callback))
        {
            return;
        }

        // Reached only after the released check, so a released role gets no new component. A part
        // already on the object is taken before an AvatarAnimatorController is added.
        if (!_avatarAnimation.IsAlive())
        {
            _avatarAnimation = GetComponent<OrvyAvatarAnimation>() ?? SceneObject.AddComponent<AvatarAnimatorController>();
        }

        if (Animation is not { } part)
        {
            PvLog.i(TAG, "PlayAnimation Error -- OrvyAvatarAnimation Null");
            callback?.Invoke(OrvyAvatarErrorCode.MUILT_ANIMATION_ANIMATOR_NULL);
            return;
        }

        if (LoadAnimation(animation, callback, warnMissing: true, "") is not { } asset)
        {
            return;
        }

        // The clip is non-null here because LoadAnimation refuses an asset without a live one; the
        // animator can still be null. A refused request does not get this far, so the recorder
        // then hears only the result code.
        playAnimationCallback?.Invoke(part.Animator, asset.clip!.Length);
        part.PlayAnimation(asset, false, 1f, false, code => callback?.Invoke(code));
    }

    private void SetPackageFromPath(string? packagePath, bool? repel, PvIntAction? finishCallBack)
    {
        EngineConsole.Log("role:" + Role + " SetPackage path:" + packagePath);
        // Starts as a failure. The result is read straight after LoadPackage returns, so this
        // relies on the lambda running during that call; if it did not, the request would end as a
        // load error.
        PackageError error = PackageError.PackageNotExists;
        OrvyBaseAsset? loaded = null;
        PackageManager.LoadPackage(packagePath ?? "", (e, a) => (error, loaded) = (e, a));
        if (error != PackageError.Success || loaded is null)
        {
            PvLog.e(TAG, string.Format(CultureInfo.InvariantCulture, "LoadPackage: {0} result: {1} errorCode: {2}", packagePath, error, OrvyAvatarErrorCode.ASSET_LOAD_ERROR));
            finishCallBack?.Invoke(OrvyAvatarErrorCode.ASSET_LOAD_ERROR);
            return;
        }

        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "LoadPackage: {0} result: {1} asset: {2}", packagePath, "Success", loaded.packageName));
        // Accepts classes derived from PackageAsset, unlike the exact type test in LoadAnimation.
        if (loaded is not PackageAsset asset)
        {
            PackageManager.Release(loaded.packageName);
            finishCallBack?.Invoke(OrvyAvatarErrorCode.ASSET_TYPE_MISMATCH);
            return;
        }

        if (Makeup is null)
        {
            // The outfit part would have kept the reference; without one nobody does.
            PackageManager.Release(asset.packageName);
        }

        // A flag given with the request wins, false included; only null falls back to the asset.
        // With asset.repel true, null gives true and false gives false.
        PutOn(asset, repel ?? asset.repel, finishCallBack);
    }

    /// <summary>
    /// Tests the role and its animation part before loading, so a role that cannot play costs no
    /// load and leaves no reference to release. The play delegate calls the part directly, so
    /// CheckAsset is not run; LoadAnimation has made the asset checks.
    /// </summary>
    private void PlayFromPath(string? path, PvIntAction? callback, string failure, Action<OrvyAvatarAnimation, AnimationAsset, Action<int>> play)
    {
        if (RefusedAsReleased(callback))
        {
            return;
        }

        if (Animation is not { } part)
        {
            PvLog.i(TAG, "PlayAnimation Error -- OrvyAvatarAnimation Null");
            callback?.Invoke(OrvyAvatarErrorCode.MUILT_ANIMATION_ANIMATOR_NULL);
            return;
        }

        if (LoadAnimation(path, callback, warnMissing: false, failure) is { } asset)
        {
            // The relay is never null, so the part can call it even when the host gave no
            // callback.
            play(part, asset, code => callback?.Invoke(code));
        }
    }

    /// <summary>
    /// Loads an animation package and checks it (version, exact class, clip). Every refusal
    /// answers the callback and gives the package reference back; null then.
    /// </summary>
    private AnimationAsset? LoadAnimation(string? path, PvIntAction? callback, bool warnMissing, string failure)
    {
        PackageError error = PackageError.PackageNotExists;
        OrvyBaseAsset? loaded = null;
        PackageManager.LoadPackage(path ?? "", (e, a) => (error, loaded) = (e, a));
        if (error != PackageError.Success || loaded is null)
        {
            if (warnMissing)
            {
                PvLog.w(TAG, "role:" + Role + " Load Animation Asset Failed -- Package Not Exist Package:" + path);
            }
            else
            {
                PvLog.e(TAG, string.Format(CultureInfo.InvariantCulture, failure, error));
            }

            callback?.Invoke(OrvyAvatarErrorCode.ANIMATION_ASSET_NULL);
            return null;
        }

        int version = VersionCheckUtil.ExamineVersionMatch(loaded);
        if (version != OrvyAvatarErrorCode.SUCCESS)
        {
            // Released before the callback, so a host that loads again from inside it finds this
            // reference already returned.
            PackageManager.Release(loaded.packageName);
            callback?.Invoke(version);
            return null;
        }

        // A class derived from AnimationAsset is refused too, and the cast below cannot fail.
        if (loaded.GetType() != typeof(AnimationAsset))
        {
            PackageManager.Release(loaded.packageName);
            callback?.Invoke(OrvyAvatarErrorCode.ANIMATION_ASSET_NULL);
            PvLog.i(TAG, "role:" + Role + " PlayAnimation Error asset type Not Match");
            return null;
        }

        var asset = (AnimationAsset)loaded;
        if (!asset.clip.IsAlive())
        {
            PackageManager.Release(loaded.packageName);
            callback?.Invoke(OrvyAvatarErrorCode.ANIMATION_ASSET_NULL);
            return null;
        }

        return asset;
    }

    /// <summary>
    /// A released role plays nothing more: a play asked for from an answer its release gave is
    /// answered 83003 at once, as for a role without animator, before any package is loaded.
    /// </summary>
    private bool RefusedAsReleased(Action<int>? callback)
    {
        if (!_released)
        {
            return false;
        }

        PvLog.i(TAG, "role:" + Role + " PlayAnimation Error -- role released");
        callback?.Invoke(OrvyAvatarErrorCode.MUILT_ANIMATION_ANIMATOR_NULL);
        return true;
    }

    /// <summary>
    /// Converts between two delegate types of the same shape. Null is kept as null because taking
    /// Invoke from a null delegate would throw.
    /// </summary>
    private bool RefusedAsReleased(PvIntAction? callback) => RefusedAsReleased(callback is null ? null : callback.Invoke);

    /// <summary>
    /// The order of the checks decides the code: with neither clip nor animation part the answer is
    /// 83001 here, whereas PlayFromPath tests the part first and answers 83003. A refused asset is
    /// not released, since it was not loaded here.
    /// </summary>
    private OrvyAvatarAnimation? CheckAsset(AnimationAsset? asset, Action<int>? callBack)
    {
        if (RefusedAsReleased(callBack))
        {
            return null;
        }

        if (asset is null || !asset.clip.IsAlive())
        {
            callBack?.Invoke(OrvyAvatarErrorCode.ANIMATION_ASSET_NULL);
            PvLog.e(TAG, "role:" + Role + " PlayAnimation -- Error -- asset null");
            return null;
        }

        if (Animation is not { } part)
        {
            PvLog.i(TAG, "PlayAnimation Error -- OrvyAvatarAnimation Null");
            callBack?.Invoke(OrvyAvatarErrorCode.MUILT_ANIMATION_ANIMATOR_NULL);
            return null;
        }

        return part;
    }
}
