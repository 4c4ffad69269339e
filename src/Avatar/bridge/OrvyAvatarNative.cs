/*
 * Turns C# calls into calls of host functions. Each method picks a NativeImport member, gets its
 * address from the process-wide table, casts it to a cdecl function pointer and calls it.
 * Registration, the ready notice and log lines ask through Require, while callbacks and component
 * notices go through Notice, which adds the one-time error line. The class keeps no state of its
 * own: found addresses and the flags for reported misses live in NativeImportTable.
 */
namespace OpvCore;

/// <summary>
/// Typed calls of the host library's functions, through addresses looked up by name on first use
/// (<see cref="NativeImportTable.Process"/>). Texts go over as temporary UTF-8 copies released when
/// the call returns, booleans as exactly 0 or 1.
/// </summary>
/// <remarks>
/// A missing registration entry, ready notice or log sink throws on every call. A missing callback
/// entry or notice writes one error line the first time and throws on every call; callers catch as
/// their feature requires.
/// </remarks>
internal static unsafe class OrvyAvatarNative
{
    /// <summary>Number of bridge records handed over at start-up.</summary>
    public const int RecordCount = 27;

    private static NativeImportTable Imports => NativeImportTable.Process;

    /// <summary>The registration entry of record <paramref name="recordNumber"/> (1 to 27, hand-over order).</summary>
    public static NativeImport RegistrationEntry(int recordNumber) =>
        recordNumber is >= 1 and <= RecordCount
            ? (NativeImport)(recordNumber - 1)
            : throw new ArgumentOutOfRangeException(nameof(recordNumber), recordNumber, "records are numbered 1 to 27");

    /// <summary>Hands record <paramref name="recordNumber"/> to its registration entry.</summary>
    public static void Register(int recordNumber, void* record)
    {
        // The range check in RegistrationEntry runs before the lookup. Without it, record number
        // 28 would become value 27, the ready notice, and that function would be called with an
        // argument it does not take. The record pointer is passed on as it is; nothing here copies
        // or frees it.
        var register = (delegate* unmanaged[Cdecl]<void*, void>)Imports.Require(RegistrationEntry(recordNumber));
        register(record);
    }

    /// <summary>
    /// The ready notice. A library without it throws without an error line: a host that does not
    /// export the notice does not wait for it, and start-up writes its own debug line.
    /// </summary>
    public static void VqNativeBridge_NotifyBridge_Ready() =>
        ((delegate* unmanaged[Cdecl]<void>)Imports.Require(NativeImport.VqNativeBridge_NotifyBridge_Ready))();

    /// <summary>
    /// The function pointer type is the only statement of the native signature, and neither
    /// compiler nor runtime compares it with the library. Parameter types, widths and order must
    /// match the export exactly, here and in every call below.
    /// </summary>
    public static void PvComponent_OnDestroy(int component) =>
        ((delegate* unmanaged[Cdecl]<int, void>)Notice(NativeImport.PvComponent_OnDestroy))(component);

    /// <summary>
    /// The texture id is a 64-bit long on every platform, so the native side must take a 64-bit
    /// integer even in a 32-bit process.
    /// </summary>
    public static void KxCameraCaptureComponent_OnFrame(int component, long texture) =>
        ((delegate* unmanaged[Cdecl]<int, long, void>)Notice(NativeImport.KxCameraCaptureComponent_OnFrame))(component, texture);

    public static void engineLogDebug(string line) => Log(NativeImport.engineLogDebug, line);

    public static void engineLogInfo(string line) => Log(NativeImport.engineLogInfo, line);

    public static void engineLogWarn(string line) => Log(NativeImport.engineLogWarn, line);

    public static void engineLogError(string line) => Log(NativeImport.engineLogError, line);

    /// <summary>Passes one log line to the sink <paramref name="sink"/> of <paramref name="imports"/>.</summary>
    internal static void Log(NativeImportTable imports, NativeImport sink, string line)
    {
        // The address is fetched before the text is copied, so a missing sink throws without
        // anything having been allocated. Require is used instead of Notice, so the miss itself
        // writes no error line.
        var write = (delegate* unmanaged[Cdecl]<byte*, void>)imports.Require(sink);
        // The copy is released when this method ends, including when it ends by an exception. The
        // host must copy the line during the call if it wants to keep it.
        using var text = new TempNativeText(line);
        write(text.Pointer);
    }

    public static void PvFloatAction_PvFloatAction_CallBack(int wrapper, float a) =>
        ((delegate* unmanaged[Cdecl]<int, float, void>)Notice(NativeImport.PvFloatAction_PvFloatAction_CallBack))(wrapper, a);

    public static void PvIntAction_PvIntAction_CallBack(int wrapper, int a) =>
        ((delegate* unmanaged[Cdecl]<int, int, void>)Notice(NativeImport.PvIntAction_PvIntAction_CallBack))(wrapper, a);

    /// <summary>
    /// Scene objects arrive here already as integer handles; the caller must have registered the
    /// object, since nothing is converted or checked at this point.
    /// </summary>
    public static void PvIntSceneObjectAction_PvIntSceneObjectAction_CallBack(int wrapper, int a, int sceneObject) =>
        ((delegate* unmanaged[Cdecl]<int, int, int, void>)Notice(NativeImport.PvIntSceneObjectAction_PvIntSceneObjectAction_CallBack))(wrapper, a, sceneObject);

    public static void PvIntPtrAction_PvIntPtrAction_CallBack(int wrapper, long a) =>
        ((delegate* unmanaged[Cdecl]<int, long, void>)Notice(NativeImport.PvIntPtrAction_PvIntPtrAction_CallBack))(wrapper, a);

    public static void PvIntPtrSceneObjectObjectAction_PvIntPtrSceneObjectObjectAction_CallBack(int wrapper, long a, int sceneObject) =>
        ((delegate* unmanaged[Cdecl]<int, long, int, void>)Notice(NativeImport.PvIntPtrSceneObjectObjectAction_PvIntPtrSceneObjectObjectAction_CallBack))(wrapper, a, sceneObject);

    /// <summary>
    /// This has the same native signature as the callback below it: one long among four ints.
    /// Swapping the two imports would compile and run, and the host would read the last int as the
    /// wrong kind of value, so check the member name when editing either.
    /// </summary>
    public static void PvIntPtrIntSceneObjectSceneObjectAction_PvIntPtrIntSceneObjectSceneObjectAction_CallBack(
        int wrapper, long a, int b, int sceneObject1, int sceneObject2) =>
        ((delegate* unmanaged[Cdecl]<int, long, int, int, int, void>)Notice(NativeImport.PvIntPtrIntSceneObjectSceneObjectAction_PvIntPtrIntSceneObjectSceneObjectAction_CallBack))(
            wrapper, a, b, sceneObject1, sceneObject2);

    /// <summary>
    /// Here the last argument is a plain number, not a scene object handle as in the callback
    /// above.
    /// </summary>
    public static void PvIntPtrIntSceneObjectIntAction_MPvIntPtrIntSceneObjectIntAction_CallBack(
        int wrapper, long a, int b, int sceneObject, int c) =>
        ((delegate* unmanaged[Cdecl]<int, long, int, int, int, void>)Notice(NativeImport.PvIntPtrIntSceneObjectIntAction_MPvIntPtrIntSceneObjectIntAction_CallBack))(
            wrapper, a, b, sceneObject, c);

    /// <summary>
    /// Pattern for the callbacks with texts: look up the function, make the temporary copies, then
    /// call. Keeping the lookup first means a missing callback throws before any copy is made.
    /// </summary>
    public static void PvIntStringAction_PvIntStringAction_CallBack(int wrapper, int a, string? s)
    {
        var call = (delegate* unmanaged[Cdecl]<int, int, byte*, void>)Notice(NativeImport.PvIntStringAction_PvIntStringAction_CallBack);
        using var t = new TempNativeText(s);
        call(wrapper, a, t.Pointer);
    }

    public static void PvIntStringStringAction_PvIntStringStringAction_CallBack(int wrapper, int a, string? s1, string? s2)
    {
        var call = (delegate* unmanaged[Cdecl]<int, int, byte*, byte*, void>)Notice(NativeImport.PvIntStringStringAction_PvIntStringStringAction_CallBack);
        // Each text has its own using declaration, so if making the second copy throws, the first
        // is still released. On a normal return they are released in reverse order, after the host
        // function has finished.
        using var t1 = new TempNativeText(s1);
        using var t2 = new TempNativeText(s2);
        call(wrapper, a, t1.Pointer, t2.Pointer);
    }

    public static void PvStringBoolAction_PvStringBoolAction_CallBack(int wrapper, string? s, bool flag)
    {
        var call = (delegate* unmanaged[Cdecl]<int, byte*, int, void>)Notice(NativeImport.PvStringBoolAction_PvStringBoolAction_CallBack);
        using var t = new TempNativeText(s);
        // The flag crosses as a full int because the native parameter is declared as one; a C#
        // bool is a single byte. The host sees true as 1 and false as 0.
        call(wrapper, t.Pointer, flag ? 1 : 0);
    }

    /// <summary>
    /// The flag stays last in the native argument order, with the scene object handle between it
    /// and the text. Both are ints, so exchanging them would not be caught by the compiler.
    /// </summary>
    public static void PvStringSceneObjectBoolAction_PvStringSceneObjectBoolAction_CallBack(int wrapper, string? s, int sceneObject, bool flag)
    {
        var call = (delegate* unmanaged[Cdecl]<int, byte*, int, int, void>)Notice(NativeImport.PvStringSceneObjectBoolAction_PvStringSceneObjectBoolAction_CallBack);
        using var t = new TempNativeText(s);
        call(wrapper, t.Pointer, sceneObject, flag ? 1 : 0);
    }

    public static void PvStringStringAction_PvStringStringAction_CallBack(int wrapper, string? s1, string? s2)
    {
        var call = (delegate* unmanaged[Cdecl]<int, byte*, byte*, void>)Notice(NativeImport.PvStringStringAction_PvStringStringAction_CallBack);
        using var t1 = new TempNativeText(s1);
        using var t2 = new TempNativeText(s2);
        call(wrapper, t1.Pointer, t2.Pointer);
    }

    public static void PvStringStringBoolAction_PvStringStringBoolAction_CallBack(int wrapper, string? s1, string? s2, bool flag)
    {
        var call = (delegate* unmanaged[Cdecl]<int, byte*, byte*, int, void>)Notice(NativeImport.PvStringStringBoolAction_PvStringStringBoolAction_CallBack);
        using var t1 = new TempNativeText(s1);
        using var t2 = new TempNativeText(s2);
        call(wrapper, t1.Pointer, t2.Pointer, flag ? 1 : 0);
    }

    /// <summary>
    /// Longest of the text callbacks by argument count: two texts, then the handle, then the flag.
    /// The two texts share a type as well, so their order is kept only by the order of the
    /// arguments in the call.
    /// </summary>
    public static void PvStringStringSceneObjectBoolAction_PvStringStringSceneObjectBoolAction_CallBack(
        int wrapper, string? s1, string? s2, int sceneObject, bool flag)
    {
        var call = (delegate* unmanaged[Cdecl]<int, byte*, byte*, int, int, void>)Notice(NativeImport.PvStringStringSceneObjectBoolAction_PvStringStringSceneObjectBoolAction_CallBack);
        using var t1 = new TempNativeText(s1);
        using var t2 = new TempNativeText(s2);
        call(wrapper, t1.Pointer, t2.Pointer, sceneObject, flag ? 1 : 0);
    }

    public static void PvStringStringStringAction_PvStringStringStringAction_CallBack(int wrapper, string? s1, string? s2, string? s3)
    {
        var call = (delegate* unmanaged[Cdecl]<int, byte*, byte*, byte*, void>)Notice(NativeImport.PvStringStringStringAction_PvStringStringStringAction_CallBack);
        using var t1 = new TempNativeText(s1);
        using var t2 = new TempNativeText(s2);
        using var t3 = new TempNativeText(s3);
        call(wrapper, t1.Pointer, t2.Pointer, t3.Pointer);
    }

    /// <summary>
    /// Single route to RequireNotice for callbacks and notices. It returns a usable address or
    /// throws, so the callers cast the result without testing for 0.
    /// </summary>
    private static nint Notice(NativeImport import) => Imports.RequireNotice(import);

    /// <summary>
    /// Supplies the process-wide table to the overload above, which takes the table as a parameter
    /// and so can also write to the sinks of another one.
    /// </summary>
    private static void Log(NativeImport sink, string line) => Log(Imports, sink, line);
}
