using System.Numerics;
using Engine;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>The room content's custom scene: placed so that the player group stands at the scene's player position.</summary>
public partial class AvatarRoom
{
    /// <summary>The last scene placed; kept when the scene is removed.</summary>
    [NonSerialized]
    public CustomSceneAsset? _customSceneAsset;

    /// <summary>
    /// Replaces the scene under the scene group (whose scale returns to 1) with an instance of the
    /// asset's template. Answers 0 when it stands, 81004 when the asset has no template or it could
    /// not be instantiated.
    /// </summary>
    public void SetScene(CustomSceneAsset asset, PvIntAction? action)
    {
        ArgumentNullException.ThrowIfNull(asset);
        PvLog.i(TAG, "SetScene: " + asset.assetName);
        if (customSceneObj.IsAlive())
        {
            PvLog.i(TAG, "SetScene init customSceneObj scale");
            customSceneObj.Transform.LocalScale = Vector3.One;
            DestroyChildren(customSceneObj);
        }

        _customSceneAsset = asset;
        if (!asset.asset.IsAlive())
        {
            PvLog.e(TAG, "SetScene Error -- scene template missing");
            action?.Invoke(OrvyAvatarErrorCode.ASSET_LOAD_ERROR);
            return;
        }

        SceneObject? scene;
        try
        {
            scene = asset.asset.Instantiate();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            scene = null;
        }

        if (!scene.IsAlive())
        {
            PvLog.e(TAG, "SetScene Instantiate sceneObj error");
            action?.Invoke(OrvyAvatarErrorCode.ASSET_LOAD_ERROR);
            return;
        }

        scene.Transform.Position = GetSceneInitialPos(asset.playerRelativePos);
        if (customSceneObj.IsAlive())
        {
            scene.Transform.SetParent(customSceneObj.Transform, keepWorld: true);
            LayerUtils.setLayerRecursion(customSceneObj, _layerID);
        }

        action?.Invoke(OrvyAvatarErrorCode.SUCCESS);
    }

    /// <summary>Where a scene stands so that the player group is at <paramref name="playerRelativePos"/> inside it.</summary>
    public Vector3 GetSceneInitialPos(Vector3 playerRelativePos)
    {
        if (!playerGroupObj.IsAlive())
        {
            PvLog.w(TAG, "GetSceneinitialPos playerGroupObj is null");
            return Vector3.Zero;
        }

        return playerGroupObj.Transform.Position - playerRelativePos;
    }

    /// <summary>Destroys the scene instance at once; the asset and the scale stay.</summary>
    public void RemoveScene()
    {
        PvLog.i(TAG, "RemoveScene");
        if (customSceneObj.IsAlive())
        {
            DestroyChildren(customSceneObj);
        }
    }

    /// <summary>Scales the scene group; every factor must be positive and finite.</summary>
    public void SetSceneScale(float x, float y, float z)
    {
        PvLog.i(TAG, "SetSceneScale");
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z))
        {
            PvLog.w(TAG, "SetSceneScale  parameter x & y & z should be finite");
            return;
        }

        if (x <= 0f || y <= 0f || z <= 0f)
        {
            PvLog.w(TAG, "SetSceneScale  parameter x & y & z should be greater than 0");
            return;
        }

        if (customSceneObj.IsAlive())
        {
            customSceneObj.Transform.LocalScale = new Vector3(x, y, z);
        }
    }

    /// <summary>The live role of <paramref name="roleID"/>; none when there is none or its object is gone.</summary>
    public AvatarControllerBase? GetAvatarController(long roleID) =>
        _currentRoleComps is { } roles && roles.TryGetValue(roleID, out var controller) && controller.IsAlive() && controller.SceneObject.IsAlive()
            ? controller
            : null;

    private static void DestroyChildren(SceneObject parent)
    {
        foreach (var child in parent.Transform.Children)
        {
            DestroyImmediate(child.SceneObject);
        }
    }
}
