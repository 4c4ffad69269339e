using Engine;
using OpvCore;

namespace OrvyAvatar;

/// <summary>
/// Hands out the render layers rooms draw on: layers 9 to 29, lowest free first, one per room.
/// Layers below 9 are the engine's own; 30 and 31 are never handed out. Main thread only.
/// </summary>
public static class LayerUtils
{
    public static readonly string TAG = "LayerUtils";

    /// <summary>The first layer a room can hold.</summary>
    public const int LayerStart = 9;

    private const int LayerCount = 30;

    /// <summary>Per engine layer 0-29: -1 reserved, 0 free, 1 held by a room; made on first use.</summary>
    public static List<int>? sLayerIDList;

    /// <summary>The lowest free layer, now marked held; -1 when every layer is held.</summary>
    public static int allocLayerID()
    {
        var table = makeSureLayerIDListOK();
        int layer = table.IndexOf(0);
        if (layer >= 0)
        {
            table[layer] = 1;
        }

        PvLog.d(TAG, "alloc layer: " + layer.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return layer;
    }

    /// <summary>Gives a layer back; reserved layers and numbers outside the table are left alone.</summary>
    public static void recycleLayerID(int layerID)
    {
        var table = makeSureLayerIDListOK();
        string text = layerID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (layerID is >= 0 and < LayerCount && table[layerID] != -1)
        {
            PvLog.d(TAG, "recycle layer1: " + text);
            table[layerID] = 0;
        }

        PvLog.d(TAG, "recycle layer: " + text);
    }

    /// <summary>Puts <paramref name="obj"/> and all its descendants on <paramref name="layer"/>; nothing for null.</summary>
    public static void setLayerRecursion(SceneObject? obj, int layer)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        // A room without a free layer goes on with -1; its objects then stay on the default layer.
        obj.Layer = layer is >= 0 and < 32 ? layer : 0;
        var transform = obj.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            setLayerRecursion(transform.GetChild(i).SceneObject, layer);
        }
    }

    /// <summary>Whether <see cref="allocLayerID"/> would find a layer now.</summary>
    internal static bool hasFreeLayer() => makeSureLayerIDListOK().Contains(0);

    /// <summary>Forgets every held layer, for a fresh world in tests.</summary>
    internal static void ResetProcessState() => sLayerIDList = null;

    private static List<int> makeSureLayerIDListOK()
    {
        if (sLayerIDList is null)
        {
            sLayerIDList = new List<int>(LayerCount);
            for (int i = 0; i < LayerCount; i++)
            {
                sLayerIDList.Add(i < LayerStart ? -1 : 0);
            }
        }

        return sLayerIDList;
    }
}
