using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Engine;
using OrvyAvatar;
using OrvyPackage;

namespace OpvCore;

/// <summary>
/// Settings the host gives before their role or room exists, applied when the role is reported
/// created or the room is made; for a role that exists each goes straight to its controller.
/// Package and animation loads start at once (the package manager answers before it returns).
/// Every callback gets exactly one answer: its load's failure, the controller's own answer once
/// handed on, or -1 when the entry is replaced or dropped, which also gives its package reference
/// back. What the requests hold stays bounded: only requests waiting for their role keep an asset
/// (the package's one cached asset). Main thread only.
/// </summary>
public static class OrvyAvatarPresetHelper
{
    public static readonly string TAG = "OrvyAvatarPresetHelper";

    /// <summary>The answer of a pending entry that is replaced or dropped before it was handed on.</summary>
    public const int Dropped = -1;

    internal static OrvyAvatarPreset? _avatarPreset;

    public static readonly ConcurrentDictionary<long, string?> presetLipColorDic = new();
    public static readonly ConcurrentDictionary<long, string?> presetSkinColorDic = new();
    public static readonly ConcurrentDictionary<long, PresetHairColor> presetHairColorDic = new();
    public static readonly ConcurrentDictionary<long, string> presetMakeupConfigDic = new();

    /// <summary>The "propertys" object of a stored outfit configuration, as JSON text.</summary>
    public static readonly ConcurrentDictionary<long, string> presetPackageProperty = new();

    public static readonly ConcurrentDictionary<long, string?> presetDeformationDic = new();
    public static readonly ConcurrentDictionary<long, Queue<PresetPackage>> presetPackageDic = new();
    public static readonly ConcurrentDictionary<long, PresetAnimation> presetAnimationDic = new();
    public static readonly ConcurrentDictionary<long, PresetAnimation2> presetAnimationDic2 = new();
    public static readonly ConcurrentDictionary<string, PreetCamera> presetCameraDic = new(StringComparer.Ordinal);
    public static readonly ConcurrentDictionary<string, float> presetCameraSmoothDic = new(StringComparer.Ordinal);
    public static readonly ConcurrentDictionary<long, OrvyAvatarController> createdAvatarDic = new();

    /// <summary>Records the bridge-facing component.</summary>
    public static void Init(OrvyAvatarPreset preset) => _avatarPreset = preset;

    #region setters

    public static void SetLipColor(long roleID, string? color)
    {
        if (Created(roleID) is { } controller)
        {
            controller.SetLipColor(color);
            return;
        }

        presetLipColorDic[roleID] = color;
    }

    public static void SetSkinColor(long roleID, string? color)
    {
        if (Created(roleID) is { } controller)
        {
            controller.SetSkinColor(color);
            return;
        }

        presetSkinColorDic[roleID] = color;
    }

    public static void SetDeformation(long roleID, string? data)
    {
        if (Created(roleID) is { } controller)
        {
            controller.SetDeformation(data);
            return;
        }

        presetDeformationDic[roleID] = data;
    }

    public static void SetHairColor(long roleID, string? startColor, string? endColor)
    {
        if (Created(roleID) is { } controller)
        {
            controller.SetHairColor(startColor, endColor);
            return;
        }

        presetHairColorDic[roleID] = new PresetHairColor { startColor = startColor, endColor = endColor };
    }

    /// <summary>
    /// Passes the configuration on, or stores its raw text and, when it reads, its "propertys"
    /// object for the role's first hair put-on. An unreadable text is stored too: it fails again,
    /// with the controller's message, when applied.
    /// </summary>
    public static void SetMakeupConfig(long roleID, string? config)
    {
        if (Created(roleID) is { } controller)
        {
            controller.SetMakeupConfig(config);
            return;
        }

        if (!JsonText.TryRead(config, ReadPropertys, out var propertys, out _))
        {
            PvLog.e(TAG, string.Format(CultureInfo.InvariantCulture, "SetMakeupConfig Error -- roleID:{0}  property parsing Failed", roleID));
        }
        else if (propertys is not null)
        {
            presetPackageProperty[roleID] = propertys;
        }

        presetMakeupConfigDic[roleID] = config ?? "";
    }

    /// <summary>Loads the package now and queues it for the role; an existing role puts it on at once.</summary>
    public static void SetPackage(long roleID, string? packagePath, PvIntAction? cAction) => SetPackage(roleID, packagePath, true, cAction);

    /// <summary>
    /// As the other form, with the request's own repel flag. A path that names no file (longer than
    /// the system allows) is answered 81009 at once and leaves no record: the record would keep the
    /// whole text, which a host may make as long as it likes.
    /// </summary>
    public static void SetPackage(long roleID, string? packagePath, bool repel, PvIntAction? cAction)
    {
        var entry = new PresetPackage { package = packagePath ?? "", callback = cAction, belowAvatar = roleID, repel = repel };
        if (LoadPackage(entry) && Created(roleID) is { } controller)
        {
            HandOn(entry, controller);
        }
        else if (entry.mAsset is not null)
        {
            entry.packageReady = true;
        }
        else if (PackageManager.NamesNoFile(entry.package))
        {
            return;
        }

        Enqueue(presetPackageDic.GetOrAdd(roleID, static _ => new Queue<PresetPackage>()), entry);
    }

    /// <summary>
    /// Appends a request to its role's queue. Every request waiting for the role stays, in order. A
    /// request that will never be applied (handed on already, or refused) is only a record, and
    /// one record per package path is enough: an earlier one of the same path leaves the queue, so
    /// a role dressed for hours keeps one record per package it was asked for, not one per request.
    /// </summary>
    private static void Enqueue(Queue<PresetPackage> queue, PresetPackage entry)
    {
        if (!entry.packageReady && queue.Any(e => !e.packageReady && e.package == entry.package))
        {
            var kept = queue.Where(e => e.packageReady || e.package != entry.package).ToArray();
            queue.Clear();
            foreach (var e in kept)
            {
                queue.Enqueue(e);
            }
        }

        queue.Enqueue(entry);
    }

    /// <summary>Loads the animation now and keeps it as the role's pending one; an earlier pending one answers -1.</summary>
    public static void PlayAnimation(long roleID, string? animation, PvIntAction? cAction)
    {
        var entry = new PresetAnimation { animation = animation ?? "", callback = cAction, belowAvatar = roleID };
        RunAnimation(entry, "PresetAnimation");
        Replace(presetAnimationDic, roleID, entry);
    }

    public static void PlayAnimation(long roleID, string? animation, bool loop, float speed, bool blend, PvIntAction? callback)
    {
        var entry = new PresetAnimation2 { animation = animation ?? "", callback = callback, belowAvatar = roleID, loop = loop, speed = speed, blend = blend };
        if (!float.IsFinite(speed))
        {
            PvLog.w(TAG, "PlayAnimation Error -- speed not finite, roleID:" + roleID.ToString(CultureInfo.InvariantCulture));
            Answer(entry, Dropped);
            return;
        }

        RunAnimation(entry, "PresetAnimation2");
        Replace(presetAnimationDic2, roleID, entry);
    }

    public static void SetCamera(string? roomID, string? state)
    {
        if (RoomRefused(roomID))
        {
            return;
        }

        presetCameraDic[roomID!] = new PreetCamera { isConfig = false, camera = state };
    }

    /// <summary>Stores camera JSON for the room's creation; a text the camera's reader refuses gets its error line now and replaces nothing.</summary>
    public static void SetCameraByConfig(string? roomID, string? cameraConfig)
    {
        if (RoomRefused(roomID) || !OrvyAvatarCamera.CameraConfig.Check(cameraConfig))
        {
            return;
        }

        presetCameraDic[roomID!] = new PreetCamera { isConfig = true, camera = cameraConfig };
    }

    public static void SetCameraSmooth(string? roomID, float smooth)
    {
        if (RoomRefused(roomID))
        {
            return;
        }

        if (!float.IsFinite(smooth))
        {
            PvLog.w(TAG, "SetCameraSmooth Error -- smooth not finite, roomID:" + roomID);
            return;
        }

        presetCameraSmoothDic[roomID!] = smooth;
    }

    #endregion

    #region events

    /// <summary>Applies what waits for the role, in order, then sends every later setting straight to its controller.</summary>
    public static void OnAvatarCreated(long roleID, OrvyAvatarController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "OnAvatarCreated role:{0}", roleID));
        if (presetLipColorDic.TryRemove(roleID, out var lip))
        {
            controller.SetLipColor(lip);
        }

        if (presetSkinColorDic.TryRemove(roleID, out var skin))
        {
            controller.SetSkinColor(skin);
        }

        if (presetMakeupConfigDic.TryRemove(roleID, out var config))
        {
            controller.SetMakeupConfig(config);
        }

        if (presetDeformationDic.TryRemove(roleID, out var deformation))
        {
            controller.SetDeformation(deformation);
        }

        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "presetPackageRole count:{0}", presetPackageDic.Count));
        if (presetPackageDic.TryRemove(roleID, out var queue))
        {
            while (queue.TryDequeue(out var entry))
            {
                if (entry.packageReady && !entry.isOver && Reloaded(entry))
                {
                    HandOn(entry, controller);
                }
                else
                {
                    Drop(entry);
                }
            }
        }

        if (presetAnimationDic.TryRemove(roleID, out var animation))
        {
            Play(animation, controller, "PresetAnimation");
        }

        if (presetAnimationDic2.TryRemove(roleID, out var animation2))
        {
            Play(animation2, controller, "PresetAnimation2");
        }

        createdAvatarDic[roleID] = controller;
    }

    /// <summary>After a hair put-on: the pending hair colour and the pending outfit properties go to the outfit part.</summary>
    public static void OnAvatarPropertyMakeupCompleted(long roleID, IAvatarOutfitPart? makeup)
    {
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "OnAvatarHairMakeupCompleted role:{0}", roleID));
        if (presetHairColorDic.TryRemove(roleID, out var hair))
        {
            makeup?.SetHairColor(hair.startColor, hair.endColor);
        }

        if (presetPackageProperty.TryRemove(roleID, out var propertys))
        {
            // The outfit part takes properties as the "propertys" object of a configuration.
            makeup?.ApplyMakeupConfig("{\"propertys\":" + propertys + "}");
        }
    }

    /// <summary>
    /// Drops everything the role has waiting (pending entries answer -1) and forgets the controller
    /// recorded for it when that is <paramref name="released"/> or gone: an exit from a room that does
    /// not hold the role leaves a live role of that ID in another room as it is.
    /// </summary>
    public static void OnAvatarRelease(long roleID, AvatarControllerBase? released = null)
    {
        presetLipColorDic.TryRemove(roleID, out _);
        presetHairColorDic.TryRemove(roleID, out _);
        presetSkinColorDic.TryRemove(roleID, out _);
        presetMakeupConfigDic.TryRemove(roleID, out _);
        presetPackageProperty.TryRemove(roleID, out _);
        presetDeformationDic.TryRemove(roleID, out _);
        if (presetAnimationDic.TryRemove(roleID, out var animation))
        {
            Drop(animation);
        }

        if (presetAnimationDic2.TryRemove(roleID, out var animation2))
        {
            Drop(animation2);
        }

        if (presetPackageDic.TryRemove(roleID, out var queue))
        {
            foreach (var entry in queue)
            {
                Drop(entry);
            }
        }

        if (createdAvatarDic.TryGetValue(roleID, out var created) && (!created.IsAlive() || ReferenceEquals(created, released)))
        {
            createdAvatarDic.TryRemove(KeyValuePair.Create(roleID, created));
        }
    }

    /// <summary>A new room takes the smoothing, then the camera, stored for its ID.</summary>
    public static void OnAvatarRoomCreated(string? roomID, OrvyAvatarRoom? avatarRoom)
    {
        PvLog.i(TAG, "OnAvatarRoomCreated");
        if (string.IsNullOrEmpty(roomID) || avatarRoom is null)
        {
            return;
        }

        if (presetCameraSmoothDic.TryRemove(roomID, out var smooth))
        {
            avatarRoom.SetCameraSmooth(smooth);
        }

        if (presetCameraDic.TryRemove(roomID, out var camera))
        {
            if (camera.isConfig)
            {
                avatarRoom.SetCameraByConfig(camera.camera);
            }
            else
            {
                avatarRoom.SetCamera(camera.camera);
            }
        }
    }

    public static void OnAvatarRoomDestroy(string? roomID) => PvLog.i(TAG, "OnAvatarRoomDestroy: " + roomID);

    /// <summary>Forgets every stored setting (tests start from nothing); pending callbacks are not answered.</summary>
    internal static void ResetProcessState()
    {
        presetLipColorDic.Clear();
        presetSkinColorDic.Clear();
        presetHairColorDic.Clear();
        presetMakeupConfigDic.Clear();
        presetPackageProperty.Clear();
        presetDeformationDic.Clear();
        presetPackageDic.Clear();
        presetAnimationDic.Clear();
        presetAnimationDic2.Clear();
        presetCameraDic.Clear();
        presetCameraSmoothDic.Clear();
        createdAvatarDic.Clear();
    }

    #endregion

    #region loads

    /// <summary>
    /// Loads the entry's package and checks it: a missing folder answers 81008, a folder without
    /// the platform's archive 81009, any other failure (an archive that is there but does not open
    /// or lacks its asset among them) 81004, a version mismatch its code, an asset that is no
    /// package 81005. True with the asset kept on the entry; false after the answer.
    /// </summary>
    private static bool LoadPackage(PresetPackage entry)
    {
        entry.mAsset = null;
        var (error, loaded, archiveFound) = Load(entry.package);
        if (error != PackageError.Success || loaded is null)
        {
            PvLog.e(TAG, "PresetPackage Run -- Load Package Error : " + error + " package:" + entry.package);
            Answer(entry, LoadFailure(error, archiveFound, OrvyAvatarErrorCode.ASSET_LOAD_ERROR));
            return false;
        }

        int version = VersionCheckUtil.ExamineVersionMatch(loaded);
        int refusal = version != OrvyAvatarErrorCode.SUCCESS ? version : loaded is PackageAsset ? OrvyAvatarErrorCode.SUCCESS : OrvyAvatarErrorCode.ASSET_TYPE_MISMATCH;
        if (refusal != OrvyAvatarErrorCode.SUCCESS)
        {
            PackageManager.Release(loaded.packageName);
            Answer(entry, refusal);
            return false;
        }

        entry.mAsset = (PackageAsset)loaded;
        return true;
    }

    /// <summary>
    /// Loads the entry's animation and checks it: 81008 or 81009 for a missing folder or archive,
    /// 83001 for any other failure (an archive that is there but does not load among them) or a
    /// class that is not exactly <see cref="AnimationAsset"/>, a version mismatch its code. True
    /// with the asset kept on the entry.
    /// </summary>
    private static bool LoadAnimation(PresetAnimation entry, string step)
    {
        entry.mAsset = null;
        var (error, loaded, archiveFound) = Load(entry.animation);
        if (error != PackageError.Success || loaded is null)
        {
            PvLog.e(TAG, step + " Run -- Load Animation Error : " + error + " ");
            Answer(entry, LoadFailure(error, archiveFound, OrvyAvatarErrorCode.ANIMATION_ASSET_NULL));
            return false;
        }

        int version = VersionCheckUtil.ExamineVersionMatch(loaded);
        int refusal = version != OrvyAvatarErrorCode.SUCCESS ? version : loaded.GetType() == typeof(AnimationAsset) ? OrvyAvatarErrorCode.SUCCESS : OrvyAvatarErrorCode.ANIMATION_ASSET_NULL;
        if (refusal != OrvyAvatarErrorCode.SUCCESS)
        {
            PackageManager.Release(loaded.packageName);
            Answer(entry, refusal);
            return false;
        }

        entry.mAsset = (AnimationAsset)loaded;
        return true;
    }

    private static (PackageError Error, OrvyBaseAsset? Asset, bool ArchiveFound) Load(string path)
    {
        PackageError error = PackageError.PackageNotExists;
        OrvyBaseAsset? loaded = null;
        bool archiveFound = false;
        PackageManager.LoadPackage(path, (e, a, found) => (error, loaded, archiveFound) = (e, a, found));
        return (error, loaded, archiveFound);
    }

    /// <summary>
    /// The answer of a failed load: 81008 for a missing folder, 81009 only when the folder has no
    /// archive for the platform. An archive that is there but does not load is a package that did
    /// not load, answered <paramref name="otherwise"/> as the controller answers it: telling a host
    /// to fetch the platform's archive would send it after a file it already has.
    /// </summary>
    internal static int LoadFailure(PackageError error, bool archiveFound, int otherwise) => error switch
    {
        PackageError.BundleNotExists when !archiveFound => OrvyAvatarErrorCode.PACKAGE_BUNDLE_NOT_EXIST,
        PackageError.PackageNotExists => OrvyAvatarErrorCode.PACKAGE_NOT_EXIST,
        _ => otherwise,
    };

    private static void RunAnimation(PresetAnimation entry, string step)
    {
        if (!LoadAnimation(entry, step))
        {
            return;
        }

        if (Created(entry.belowAvatar) is { } controller)
        {
            StartAnimation(entry, controller);
        }
        else
        {
            entry.animationReady = true;
        }
    }

    /// <summary>Plays a pending animation at creation when it is ready (loading again what the last room's leaving unloaded), else drops it.</summary>
    private static void Play(PresetAnimation entry, OrvyAvatarController controller, string step)
    {
        if (!entry.animationReady || entry.isOver)
        {
            Drop(entry);
            return;
        }

        if (!entry.mAsset.IsAlive() && !LoadAnimation(entry, step))
        {
            return;
        }

        StartAnimation(entry, controller);
    }

    private static void StartAnimation(PresetAnimation entry, OrvyAvatarController controller)
    {
        entry.isOver = true;
        entry.animationReady = false;
        entry.answered = true;
        var callback = entry.callback;
        void Relay(int code) => callback?.Invoke(code);
        if (entry is PresetAnimation2 withParameters)
        {
            controller.PlayAnimation(entry.mAsset!, withParameters.loop, withParameters.speed, withParameters.blend, Relay);
        }
        else
        {
            controller.PlayAnimation(entry.mAsset!, Relay);
        }
    }

    /// <summary>True when the entry's asset is still the loaded one, or loads again from its path (the last room's leaving unloads every package).</summary>
    private static bool Reloaded(PresetPackage entry) => entry.mAsset.IsAlive() || LoadPackage(entry);

    /// <summary>
    /// Hands the package to the controller, which answers the request from now on. The entry keeps
    /// neither the asset nor the callback: the outfit part holds what it wears, and an asset it
    /// takes off is unloaded, so an entry holding on to it kept a dead copy of every package the
    /// role ever wore (each later put-on of it loads it afresh).
    /// </summary>
    private static void HandOn(PresetPackage entry, OrvyAvatarController controller)
    {
        var asset = entry.mAsset;
        var callback = entry.callback;
        entry.isOver = true;
        entry.packageReady = false;
        entry.answered = true;
        entry.mAsset = null;
        entry.callback = null;
        if (controller.Makeup is null && asset.IsAlive())
        {
            // The outfit part keeps the reference of what it wears; without one nobody does.
            PackageManager.Release(asset!.packageName);
        }

        controller.SetPackage(asset, entry.repel, callback);
    }

    private static void Replace<T>(ConcurrentDictionary<long, T> map, long roleID, T entry) where T : PresetAnimation
    {
        if (map.TryRemove(roleID, out var earlier))
        {
            Drop(earlier);
        }

        if (!entry.isOver)
        {
            map[roleID] = entry;
        }
    }

    /// <summary>An entry that will never be handed on: -1 once when it has had no answer, and its package reference back.</summary>
    private static void Drop(PresetPackage entry)
    {
        if (entry.isOver)
        {
            return;
        }

        if (entry.mAsset.IsAlive())
        {
            PackageManager.Release(entry.mAsset!.packageName);
        }

        entry.mAsset = null;
        entry.packageReady = false;
        Answer(entry, Dropped);
    }

    private static void Drop(PresetAnimation entry)
    {
        if (entry.isOver)
        {
            return;
        }

        if (entry.mAsset.IsAlive())
        {
            PackageManager.Release(entry.mAsset!.packageName);
        }

        entry.mAsset = null;
        entry.animationReady = false;
        Answer(entry, Dropped);
    }

    private static void Answer(PresetPackage entry, int code)
    {
        if (!entry.answered)
        {
            var callback = entry.callback;
            entry.answered = true;
            entry.callback = null;
            callback?.Invoke(code);
        }
    }

    private static void Answer(PresetAnimation entry, int code)
    {
        if (!entry.answered)
        {
            entry.answered = true;
            entry.callback?.Invoke(code);
        }
    }

    #endregion

    private static OrvyAvatarController? Created(long roleID) =>
        createdAvatarDic.TryGetValue(roleID, out var controller) && controller.IsAlive() ? controller : null;

    private static bool RoomRefused(string? roomID)
    {
        if (!string.IsNullOrEmpty(roomID))
        {
            return false;
        }

        PvLog.w(TAG, "camera setting refused -- room ID null or empty");
        return true;
    }

    /// <summary>The "propertys" object of an outfit configuration as JSON text, or null without one; a text that is no object fails.</summary>
    private static string? ReadPropertys(string config)
    {
        using var document = JsonDocument.Parse(config);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("not an object");
        }

        return document.RootElement.TryGetProperty("propertys", out var propertys) && propertys.ValueKind == JsonValueKind.Object
            ? propertys.GetRawText()
            : null;
    }
}
