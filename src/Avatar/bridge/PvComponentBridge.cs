/*
 * Lets a native host fetch the scene object of a component by its handle, or switch that component
 * on or off, through static lambdas run on the target that BridgeCall.On resolves.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace OpvCore;

/// <summary>The host's handle on any <see cref="PvComponent"/>: its scene object, and enabling it.</summary>
public static class PvComponentBridge
{
    /// <summary>
    /// The -1 is the fallback when no component is found; the 0 is an unused argument.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int GetSceneObjectImpl(int component) =>
        BridgeCall.On<PvComponent, int, int>(nameof(GetSceneObjectImpl), component, -1, 0, static (target, _) => SceneObjectBridge.PutObject(target.GetSceneObject()));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetEnableImpl(int component, int enable) =>
        BridgeCall.On<PvComponent, int>(nameof(SetEnableImpl), component, enable, static (target, enable) => target.SetEnable(BridgeValues.Bool(enable)));
}
