/*
 * Exports the cdecl entry points through which the host makes vectors and reads or writes their
 * components by integer handle. CreateInstanceImpl stores each new vector in objectsMap and
 * returns its handle; the other entries give that handle to BridgeCall.On, which passes the vector
 * to a static lambda. Creation therefore has to come first, and no entry here takes a vector out
 * of the map again.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace OpvCore;

/// <summary>The host's vectors: created, read and written by handle; values are kept as given.</summary>
public static class PvVector3Bridge
{
    /// <summary>Vectors by handle, held for the life of the process.</summary>
    internal static readonly HandleRegistry<PvVector3> objectsMap = new(holdStrongly: true);

    /// <summary>
    /// The three floats travel as one tuple because a static lambda cannot capture the parameters.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int CreateInstanceImpl(float x, float y, float z) =>
        BridgeCall.Run(nameof(CreateInstanceImpl), -1, (x, y, z), static a =>
        {
            var vector = PvVector3.CreateInstance(a.x, a.y, a.z);
            // Registered before the handle is returned, so the host never receives a number the
            // map does not know. The map's strong hold keeps the vector alive while only the host
            // refers to it.
            objectsMap.PutObject(vector.Handle, vector);
            return vector.Handle;
        });

    /// <summary>
    /// The 0 only fills the argument slot of On, and the lambda ignores it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static float GetXImpl(int vector) => BridgeCall.On<PvVector3, int, float>(nameof(GetXImpl), vector, -1f, 0, static (v, _) => v.GetX());

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static float GetYImpl(int vector) => BridgeCall.On<PvVector3, int, float>(nameof(GetYImpl), vector, -1f, 0, static (v, _) => v.GetY());

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static float GetZImpl(int vector) => BridgeCall.On<PvVector3, int, float>(nameof(GetZImpl), vector, -1f, 0, static (v, _) => v.GetZ());

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetXImpl(int vector, float x) =>
        BridgeCall.On<PvVector3, float>(nameof(SetXImpl), vector, x, static (v, x) => v.SetX(x));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetYImpl(int vector, float y) =>
        BridgeCall.On<PvVector3, float>(nameof(SetYImpl), vector, y, static (v, y) => v.SetY(y));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetZImpl(int vector, float z) =>
        BridgeCall.On<PvVector3, float>(nameof(SetZImpl), vector, z, static (v, z) => v.SetZ(z));

    /// <summary>
    /// Sets all three components before _dataObserver is told once. Going from (1, 2, 3) to (4, 5,
    /// 6) with the single setters would notify three times, first with the mixed value (4, 2, 3).
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetValueImpl(int vector, float x, float y, float z) =>
        BridgeCall.On<PvVector3, (float x, float y, float z)>(nameof(SetValueImpl), vector, (x, y, z), static (v, a) =>
            v.SetValue(a.x, a.y, a.z));
}
