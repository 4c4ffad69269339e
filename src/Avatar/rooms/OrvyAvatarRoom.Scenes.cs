using System.Globalization;
using System.Numerics;
using Engine;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>The room's custom scene, shadow floor and multi-role animation operations.</summary>
public partial class OrvyAvatarRoom
{
    /// <summary>Loads a scene package and places it around the player group; answers 0, or 81004 for an empty path or a failed or mistyped package.</summary>
    public virtual void SetScene(string? path, PvIntAction? callback)
    {
        PvLog.i(TAG, "Room:" + m_RoomID + " SetScene data:" + path + " ");
        if (string.IsNullOrEmpty(path))
        {
            PvLog.i(TAG, "Room:" + m_RoomID + " SetScene path is empty ");
            callback?.Invoke(OrvyAvatarErrorCode.ASSET_LOAD_ERROR);
            return;
        }

        PackageManager.LoadPackage(path, (error, asset) =>
        {
            if (error == PackageError.Success && asset is not null && asset.GetType() == typeof(CustomSceneAsset))
            {
                avatarRoomComponent?.SetScene((CustomSceneAsset)asset, callback);
                return;
            }

            PvLog.e(TAG, string.Format(CultureInfo.InvariantCulture, "Room:{0} SetScene path-- {1} -- Load Error errorCode: {2}", m_RoomID, path, OrvyAvatarErrorCode.ASSET_LOAD_ERROR));
            callback?.Invoke(OrvyAvatarErrorCode.ASSET_LOAD_ERROR);
        });
    }

    public virtual void RemoveScene()
    {
        PvLog.i(TAG, "Room:" + m_RoomID + " RemoveScene ");
        avatarRoomComponent?.RemoveScene();
    }

    /// <summary>Scales the scene group; factors must be positive and finite.</summary>
    public virtual void SetSceneScale(float x, float y, float z)
    {
        PvLog.i(TAG, "Room:" + m_RoomID + " SetSceneScale ");
        avatarRoomComponent?.SetSceneScale(x, y, z);
    }

    /// <summary>Places one shadow floor under the roles, on the room's layer; a second call replaces it.</summary>
    public virtual void LoadShadowFloor()
    {
        PvLog.i(TAG, "Room:" + m_RoomID + " LoadShadowFloor Begin");
        if (!_roomTemplate.IsAlive())
        {
            PvLog.e(TAG, "LoadShadowFloor error: not has room template ");
            return;
        }

        if (_roomFloor.IsAlive())
        {
            DestroyImmediate(_roomFloor);
        }

        _roomFloor = null;
        try
        {
            if (shadownSource.IsAlive())
            {
                var floor = shadownSource.Instantiate(_roomTemplate.Transform, keepWorld: true);
                floor.Transform.SetParent(Transform, keepWorld: false);
                floor.Transform.LocalPosition = Vector3.Zero;
                _roomFloor = floor;
                PvLog.i(TAG, "LoadShadowFloor roomNode " + floor.Name);
                if (avatarRoomComponent.IsAlive() && avatarRoomComponent.SceneObject.IsAlive())
                {
                    LayerUtils.setLayerRecursion(floor, avatarRoomComponent.SceneObject.Layer);
                }
            }
            else
            {
                PvLog.i(TAG, "Shadow asset Not Exist");
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            PvLog.e(TAG, "LoadShadowFloor fail please check resource path: " + e.Message + ", trace: " + e.StackTrace);
        }

        PvLog.i(TAG, "LoadShadowFloor Finish");
    }

    /// <summary>Removes the shadow floor at the end of the frame.</summary>
    public virtual void UnLoadShadowFloor()
    {
        if (_roomFloor.IsAlive())
        {
            Destroy(_roomFloor);
        }

        _roomFloor = null;
    }

    /// <summary>Plays one animation package per role (JSON: role ID -> package path) and reports once when all have completed.</summary>
    public virtual void PlayMultiAvatarAnimation(string? animData, PvIntAction? callback)
    {
        PvLog.i(TAG, "Room:" + m_RoomID + " PlayMultiAvatarAnimation data:" + animData + " ");
        MultiAvatarAnimationRequest.Run(m_RoomID, animData, FindRole, (controller, asset, completed) => StartRoleAnimation(controller, asset, null, completed), callback);
    }

    /// <summary>The same with the play parameters for every role.</summary>
    public virtual void PlayMultiAvatarAnimation(string? animData, bool loop, float speed, bool blend, PvIntAction? callback)
    {
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "Room:{0} PlayMultiAvatarAnimation with external param, data:{1} loop:{2} speed:{3} blend:{4}",
            m_RoomID, animData, loop ? "True" : "False", speed, blend ? "True" : "False"));
        var parameters = (loop, speed, blend);
        MultiAvatarAnimationRequest.Run(m_RoomID, animData, FindRole, (controller, asset, completed) => StartRoleAnimation(controller, asset, parameters, completed), callback, withParameters: true);
    }

    private AvatarControllerBase? FindRole(long roleID) => avatarRoomComponent.IsAlive() ? avatarRoomComponent.GetAvatarController(roleID) : null;

    /// <summary>Starts one role's animation through its controller's animation player.</summary>
    private static void StartRoleAnimation(AvatarControllerBase controller, AnimationAsset asset, (bool Loop, float Speed, bool Blend)? parameters, Action<int> completed)
    {
        if (parameters is { } p)
        {
            controller.PlayAnimation(asset, p.Loop, p.Speed, p.Blend, completed);
        }
        else
        {
            controller.PlayAnimation(asset, completed);
        }
    }
}
