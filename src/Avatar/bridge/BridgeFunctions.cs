/*
 * Gives native code a way to call into the managed bridge classes, by handing over tables of raw
 * function addresses. The static Records array is built when the class is first used, and
 * APIService.Init then walks it from first to last, calling registerBridge on each record. That
 * method lays the slot addresses out in a temporary block of memory and passes it on with the
 * record number. Operation and class names are not handed over, so a receiver can tell entries
 * apart only by record number and slot position. Reordering, inserting or removing a row therefore
 * changes which method a given position reaches.
 */
using KxCamera;
using OpvAvatar;

namespace OpvCore;

/// <summary>
/// The bridge's one slot table: the 27 records in hand-over order, each with its entry addresses
/// in slot order. Registration builds every record from here, so the order of records and slots
/// exists in exactly one place. Every entry runs through <see cref="BridgeCall"/>.
/// </summary>
internal static unsafe class BridgeFunctions
{
    /// <summary>The records, record number n (from 1) at index n - 1.</summary>
    public static readonly Record[] Records =
    [
        new(1, "SceneObjectBridge",
        [
            new("Find", (nint)(delegate* unmanaged[Cdecl]<byte*, int>)&SceneObjectBridge.FindImpl),
            new("DestroyImmediate", (nint)(delegate* unmanaged[Cdecl]<int, void>)&SceneObjectBridge.DestroyImmediateImpl),
            new("AddComponent", (nint)(delegate* unmanaged[Cdecl]<int, byte*, int>)&SceneObjectBridge.AddComponentImpl),
            new("GetComponent", (nint)(delegate* unmanaged[Cdecl]<int, byte*, int>)&SceneObjectBridge.GetComponentImpl),
            new("GetComponentInChildren", (nint)(delegate* unmanaged[Cdecl]<int, int, int>)&SceneObjectBridge.GetComponentInChildrenImpl),
            new("SetActive", (nint)(delegate* unmanaged[Cdecl]<int, int, void>)&SceneObjectBridge.SetActiveImpl),
        ]),
        new(2, "PvVector3Bridge",
        [
            new("CreateInstance", (nint)(delegate* unmanaged[Cdecl]<float, float, float, int>)&PvVector3Bridge.CreateInstanceImpl),
            new("GetX", (nint)(delegate* unmanaged[Cdecl]<int, float>)&PvVector3Bridge.GetXImpl),
            new("GetY", (nint)(delegate* unmanaged[Cdecl]<int, float>)&PvVector3Bridge.GetYImpl),
            new("GetZ", (nint)(delegate* unmanaged[Cdecl]<int, float>)&PvVector3Bridge.GetZImpl),
            new("SetX", (nint)(delegate* unmanaged[Cdecl]<int, float, void>)&PvVector3Bridge.SetXImpl),
            new("SetY", (nint)(delegate* unmanaged[Cdecl]<int, float, void>)&PvVector3Bridge.SetYImpl),
            new("SetZ", (nint)(delegate* unmanaged[Cdecl]<int, float, void>)&PvVector3Bridge.SetZImpl),
            new("SetValue", (nint)(delegate* unmanaged[Cdecl]<int, float, float, float, void>)&PvVector3Bridge.SetValueImpl),
        ]),
        new(3, "BehaviourBridge", []),
        new(4, "PvAvatarComponentBridge",
        [
            new("SetExpressions", (nint)(delegate* unmanaged[Cdecl]<int, float*, float, float, float, void>)&PvAvatarComponentBridge.SetExpressionsImpl),
            new("SetProperty", (nint)(delegate* unmanaged[Cdecl]<int, byte*, byte*, byte*, void>)&PvAvatarComponentBridge.SetPropertyImpl),
            new("EnableAnimation", (nint)(delegate* unmanaged[Cdecl]<int, int, void>)&PvAvatarComponentBridge.EnableAnimationImpl),
            new("SetPackage", (nint)(delegate* unmanaged[Cdecl]<int, byte*, int, void>)&PvAvatarComponentBridge.SetPackageImpl),
            new("SetDeformation", (nint)(delegate* unmanaged[Cdecl]<int, byte*, float, void>)&PvAvatarComponentBridge.SetDeformationImpl),
            new("GetDeformation", (nint)(delegate* unmanaged[Cdecl]<int, byte*, byte*>)&PvAvatarComponentBridge.GetDeformationImpl),
            new("GetDeformation", (nint)(delegate* unmanaged[Cdecl]<int, byte*>)&PvAvatarComponentBridge.GetDeformationImpl),
            new("SetDeformation", (nint)(delegate* unmanaged[Cdecl]<int, byte*, void>)&PvAvatarComponentBridge.SetDeformationImpl),
            new("PlayAnimation", (nint)(delegate* unmanaged[Cdecl]<int, byte*, int, void>)&PvAvatarComponentBridge.PlayAnimationImpl),
            new("PlayAnimation", (nint)(delegate* unmanaged[Cdecl]<int, byte*, int, float, int, int, void>)&PvAvatarComponentBridge.PlayAnimationImpl),
            new("SetPoseInfo", (nint)(delegate* unmanaged[Cdecl]<int, int, long, void>)&PvAvatarComponentBridge.SetPoseInfoImpl),
            new("SetFaceExpressions", (nint)(delegate* unmanaged[Cdecl]<int, long, void>)&PvAvatarComponentBridge.SetFaceExpressionsImpl),
            new("InvokeCommand", (nint)(delegate* unmanaged[Cdecl]<int, byte*, byte*, void>)&PvAvatarComponentBridge.InvokeCommandImpl),
            new("RegisterAvatarMakeupUpdateEvent", (nint)(delegate* unmanaged[Cdecl]<int, int, void>)&PvAvatarComponentBridge.RegisterAvatarMakeupUpdateEventImpl),
            new("UnRegisterAvatarMakeupUpdateEvent", (nint)(delegate* unmanaged[Cdecl]<int, int, void>)&PvAvatarComponentBridge.UnRegisterAvatarMakeupUpdateEventImpl),
            new("RemovePackage", (nint)(delegate* unmanaged[Cdecl]<int, byte*, void>)&PvAvatarComponentBridge.RemovePackageImpl),
            new("GetMakeupConfig", (nint)(delegate* unmanaged[Cdecl]<int, byte*>)&PvAvatarComponentBridge.GetMakeupConfigImpl),
            new("SetMakeupConfig", (nint)(delegate* unmanaged[Cdecl]<int, byte*, void>)&PvAvatarComponentBridge.SetMakeupConfigImpl),
            new("SetSkinColor", (nint)(delegate* unmanaged[Cdecl]<int, byte*, void>)&PvAvatarComponentBridge.SetSkinColorImpl),
            new("SetHairColor", (nint)(delegate* unmanaged[Cdecl]<int, byte*, byte*, void>)&PvAvatarComponentBridge.SetHairColorImpl),
            new("SetLipColor", (nint)(delegate* unmanaged[Cdecl]<int, byte*, void>)&PvAvatarComponentBridge.SetLipColorImpl),
            new("EnableHeadTracking", (nint)(delegate* unmanaged[Cdecl]<int, int, void>)&PvAvatarComponentBridge.EnableHeadTrackingImpl),
            new("EnableBlow", (nint)(delegate* unmanaged[Cdecl]<int, int, void>)&PvAvatarComponentBridge.EnableBlowImpl),
            new("SetPosition", (nint)(delegate* unmanaged[Cdecl]<int, float, float, float, void>)&PvAvatarComponentBridge.SetPositionImpl),
            new("SetRotation", (nint)(delegate* unmanaged[Cdecl]<int, float, float, float, void>)&PvAvatarComponentBridge.SetRotationImpl),
            new("RemovePackageByID", (nint)(delegate* unmanaged[Cdecl]<int, byte*, void>)&PvAvatarComponentBridge.RemovePackageByIDImpl),
            new("SetPackage", (nint)(delegate* unmanaged[Cdecl]<int, byte*, int, int, void>)&PvAvatarComponentBridge.SetPackageImpl),
        ]),
        new(5, "PvComponentBridge",
        [
            new("GetSceneObject", (nint)(delegate* unmanaged[Cdecl]<int, int>)&PvComponentBridge.GetSceneObjectImpl),
            new("SetEnable", (nint)(delegate* unmanaged[Cdecl]<int, int, void>)&PvComponentBridge.SetEnableImpl),
        ]),
        new(6, "PvFloatActionBridge", [CreateByNative(&PvFloatActionBridge.CreateByNativeImpl)]),
        new(7, "PvIntActionBridge", [CreateByNative(&PvIntActionBridge.CreateByNativeImpl)]),
        new(8, "PvIntSceneObjectActionBridge", [CreateByNative(&PvIntSceneObjectActionBridge.CreateByNativeImpl)]),
        new(9, "PvIntPtrActionBridge", [CreateByNative(&PvIntPtrActionBridge.CreateByNativeImpl)]),
        new(10, "PvIntPtrSceneObjectObjectActionBridge", [CreateByNative(&PvIntPtrSceneObjectObjectActionBridge.CreateByNativeImpl)]),
        new(11, "PvIntPtrIntSceneObjectSceneObjectActionBridge", [CreateByNative(&PvIntPtrIntSceneObjectSceneObjectActionBridge.CreateByNativeImpl)]),
        new(12, "PvIntPtrIntSceneObjectIntActionBridge", [CreateByNative(&PvIntPtrIntSceneObjectIntActionBridge.CreateByNativeImpl)]),
        new(13, "PvIntStringActionBridge", [CreateByNative(&PvIntStringActionBridge.CreateByNativeImpl)]),
        new(14, "PvIntStringStringActionBridge", [CreateByNative(&PvIntStringStringActionBridge.CreateByNativeImpl)]),
        new(15, "PvStringBoolActionBridge", [CreateByNative(&PvStringBoolActionBridge.CreateByNativeImpl)]),
        new(16, "PvStringSceneObjectBoolActionBridge", [CreateByNative(&PvStringSceneObjectBoolActionBridge.CreateByNativeImpl)]),
        new(17, "PvStringStringActionBridge", [CreateByNative(&PvStringStringActionBridge.CreateByNativeImpl)]),
        new(18, "PvStringStringBoolActionBridge", [CreateByNative(&PvStringStringBoolActionBridge.CreateByNativeImpl)]),
        new(19, "PvStringStringSceneObjectBoolActionBridge", [CreateByNative(&PvStringStringSceneObjectBoolActionBridge.CreateByNativeImpl)]),
        new(20, "PvStringStringStringActionBridge", [CreateByNative(&PvStringStringStringActionBridge.CreateByNativeImpl)]),
        new(21, "TypeBridge", [new("GetType", (nint)(delegate* unmanaged[Cdecl]<byte*, int>)&TypeBridge.GetTypeImpl)]),
        new(22, "OrvyAvatarFaceBikiniRoomBridge", []),
        new(23, "OrvyAvatarPresetBridge",
        [
            new("SetLipColor", (nint)(delegate* unmanaged[Cdecl]<int, long, byte*, void>)&OrvyAvatarPresetBridge.SetLipColorImpl),
            new("SetHairColor", (nint)(delegate* unmanaged[Cdecl]<int, long, byte*, byte*, void>)&OrvyAvatarPresetBridge.SetHairColorImpl),
            new("SetSkinColor", (nint)(delegate* unmanaged[Cdecl]<int, long, byte*, void>)&OrvyAvatarPresetBridge.SetSkinColorImpl),
            new("SetMakeupConfig", (nint)(delegate* unmanaged[Cdecl]<int, long, byte*, void>)&OrvyAvatarPresetBridge.SetMakeupConfigImpl),
            new("SetDeformation", (nint)(delegate* unmanaged[Cdecl]<int, long, byte*, void>)&OrvyAvatarPresetBridge.SetDeformationImpl),
            new("SetPackage", (nint)(delegate* unmanaged[Cdecl]<int, long, byte*, int, void>)&OrvyAvatarPresetBridge.SetPackageImpl),
            new("SetPackage", (nint)(delegate* unmanaged[Cdecl]<int, long, byte*, int, int, void>)&OrvyAvatarPresetBridge.SetPackageImpl),
            new("SetCamera", (nint)(delegate* unmanaged[Cdecl]<int, byte*, byte*, void>)&OrvyAvatarPresetBridge.SetCameraImpl),
            new("SetCameraSmooth", (nint)(delegate* unmanaged[Cdecl]<int, byte*, float, void>)&OrvyAvatarPresetBridge.SetCameraSmoothImpl),
            new("SetCameraByConfig", (nint)(delegate* unmanaged[Cdecl]<int, byte*, byte*, void>)&OrvyAvatarPresetBridge.SetCameraByConfigImpl),
            new("PlayAnimation", (nint)(delegate* unmanaged[Cdecl]<int, long, byte*, int, void>)&OrvyAvatarPresetBridge.PlayAnimationImpl),
            new("PlayAnimation", (nint)(delegate* unmanaged[Cdecl]<int, long, byte*, int, float, int, int, void>)&OrvyAvatarPresetBridge.PlayAnimationImpl),
        ]),
        new(24, "OrvyAvatarQRoomBridge", []),
        new(25, "OrvyAvatarRoomBridge",
        [
            new("CreateAvatar", (nint)(delegate* unmanaged[Cdecl]<int, byte*, byte*, int, int, void>)&OrvyAvatarRoomBridge.CreateAvatarImpl),
            new("Pause", (nint)(delegate* unmanaged[Cdecl]<int, void>)&OrvyAvatarRoomBridge.PauseImpl),
            new("Resume", (nint)(delegate* unmanaged[Cdecl]<int, void>)&OrvyAvatarRoomBridge.ResumeImpl),
            new("Leave", (nint)(delegate* unmanaged[Cdecl]<int, void>)&OrvyAvatarRoomBridge.LeaveImpl),
            new("onRoleEnter", (nint)(delegate* unmanaged[Cdecl]<int, long, int, byte*, int, int, int, nint*, nint*, void>)&OrvyAvatarRoomBridge.onRoleEnterImpl),
            new("onRoleExit", (nint)(delegate* unmanaged[Cdecl]<int, long, int, void>)&OrvyAvatarRoomBridge.onRoleExitImpl),
            new("totalCharacterCount", (nint)(delegate* unmanaged[Cdecl]<int, int>)&OrvyAvatarRoomBridge.totalCharacterCountImpl),
            new("RegisterCharacterCreatedCallBack", (nint)(delegate* unmanaged[Cdecl]<int, long, int, void>)&OrvyAvatarRoomBridge.RegisterCharacterCreatedCallBackImpl),
            new("RegisterCharacterDestroyedCallBack", (nint)(delegate* unmanaged[Cdecl]<int, int, void>)&OrvyAvatarRoomBridge.RegisterCharacterDestroyedCallBackImpl),
            new("RegisterCameraUpdateCallBack", (nint)(delegate* unmanaged[Cdecl]<int, int, void>)&OrvyAvatarRoomBridge.RegisterCameraUpdateCallBackImpl),
            new("LoadShadowFloor", (nint)(delegate* unmanaged[Cdecl]<int, void>)&OrvyAvatarRoomBridge.LoadShadowFloorImpl),
            new("UnLoadShadowFloor", (nint)(delegate* unmanaged[Cdecl]<int, void>)&OrvyAvatarRoomBridge.UnLoadShadowFloorImpl),
            new("StartRecordEmoji", (nint)(delegate* unmanaged[Cdecl]<int, void>)&OrvyAvatarRoomBridge.StartRecordEmojiImpl),
            new("StopRecordEmoji", (nint)(delegate* unmanaged[Cdecl]<int, int, void>)&OrvyAvatarRoomBridge.StopRecordEmojiImpl),
            new("StartRecordEmojiAutoStop", (nint)(delegate* unmanaged[Cdecl]<int, int, int, void>)&OrvyAvatarRoomBridge.StartRecordEmojiAutoStopImpl),
            new("RecordAnimationsEmoji", (nint)(delegate* unmanaged[Cdecl]<int, byte*, int, int, void>)&OrvyAvatarRoomBridge.RecordAnimationsEmojiImpl),
            new("PlayMultiAvatarAnimation", (nint)(delegate* unmanaged[Cdecl]<int, byte*, int, void>)&OrvyAvatarRoomBridge.PlayMultiAvatarAnimationImpl),
            new("PlayMultiAvatarAnimation", (nint)(delegate* unmanaged[Cdecl]<int, byte*, int, float, int, int, void>)&OrvyAvatarRoomBridge.PlayMultiAvatarAnimationImpl),
            new("SetCamera", (nint)(delegate* unmanaged[Cdecl]<int, byte*, void>)&OrvyAvatarRoomBridge.SetCameraImpl),
            new("EnableCameraRotate", (nint)(delegate* unmanaged[Cdecl]<int, int, void>)&OrvyAvatarRoomBridge.EnableCameraRotateImpl),
            new("EnableCameraScale", (nint)(delegate* unmanaged[Cdecl]<int, int, void>)&OrvyAvatarRoomBridge.EnableCameraScaleImpl),
            new("SetCameraByConfig", (nint)(delegate* unmanaged[Cdecl]<int, byte*, void>)&OrvyAvatarRoomBridge.SetCameraByConfigImpl),
            new("SetScene", (nint)(delegate* unmanaged[Cdecl]<int, byte*, int, void>)&OrvyAvatarRoomBridge.SetSceneImpl),
            new("SetCameraRotateMode", (nint)(delegate* unmanaged[Cdecl]<int, int, void>)&OrvyAvatarRoomBridge.SetCameraRotateModeImpl),
            new("SetCameraAvatar", (nint)(delegate* unmanaged[Cdecl]<int, long, void>)&OrvyAvatarRoomBridge.SetCameraAvatarImpl),
            new("PlayCameraMotion", (nint)(delegate* unmanaged[Cdecl]<int, byte*, float, float, float, int, void>)&OrvyAvatarRoomBridge.PlayCameraMotionImpl),
            new("PlayCameraMotion", (nint)(delegate* unmanaged[Cdecl]<int, byte*, int, void>)&OrvyAvatarRoomBridge.PlayCameraMotionImpl),
            new("PlayCameraMotion", (nint)(delegate* unmanaged[Cdecl]<int, byte*, int, int, int, void>)&OrvyAvatarRoomBridge.PlayCameraMotionImpl),
            new("StopCameraMotion", (nint)(delegate* unmanaged[Cdecl]<int, void>)&OrvyAvatarRoomBridge.StopCameraMotionImpl),
            new("RemoveScene", (nint)(delegate* unmanaged[Cdecl]<int, void>)&OrvyAvatarRoomBridge.RemoveSceneImpl),
            new("SetSceneScale", (nint)(delegate* unmanaged[Cdecl]<int, float, float, float, void>)&OrvyAvatarRoomBridge.SetSceneScaleImpl),
            new("SetCameraSmooth", (nint)(delegate* unmanaged[Cdecl]<int, float, void>)&OrvyAvatarRoomBridge.SetCameraSmoothImpl),
            new("SetLeaveCallback", (nint)(delegate* unmanaged[Cdecl]<int, int, void>)&OrvyAvatarRoomBridge.SetLeaveCallbackImpl),
            new("EnableShowFPS", (nint)(delegate* unmanaged[Cdecl]<int, int, void>)&OrvyAvatarRoomBridge.EnableShowFPSImpl),
        ]),
        new(26, "OrvyAvatarEngineRootBridge",
        [
            new("GetInstance", (nint)(delegate* unmanaged[Cdecl]<int>)&OrvyAvatarEngineRootBridge.GetInstanceImpl),
            new("SetPhoneConfig", (nint)(delegate* unmanaged[Cdecl]<int, long, void>)&OrvyAvatarEngineRootBridge.SetPhoneConfigImpl),
            new("ChangeEngineConfig", (nint)(delegate* unmanaged[Cdecl]<int, byte*, byte*, void>)&OrvyAvatarEngineRootBridge.ChangeEngineConfigImpl),
            new("CreateAvatarRoom", (nint)(delegate* unmanaged[Cdecl]<int, byte*, int>)&OrvyAvatarEngineRootBridge.CreateAvatarRoomImpl),
            new("DestroyAvatarRoom", (nint)(delegate* unmanaged[Cdecl]<int, byte*, void>)&OrvyAvatarEngineRootBridge.DestroyAvatarRoomImpl),
        ]),
        new(27, "KxCameraCaptureComponentBridge",
        [
            new("startCameraCapture", (nint)(delegate* unmanaged[Cdecl]<int, int, int, void>)&KxCameraCaptureComponentBridge.startCameraCaptureImpl),
            new("stopCameraCapture", (nint)(delegate* unmanaged[Cdecl]<int, void>)&KxCameraCaptureComponentBridge.stopCameraCaptureImpl),
            new("getRealFPS", (nint)(delegate* unmanaged[Cdecl]<int, float>)&KxCameraCaptureComponentBridge.getRealFPSImpl),
        ]),
    ];

    /// <summary>Number of entries over all records.</summary>
    public static int SlotCount => Records.Sum(r => r.Slots.Length);

    /// <summary>
    /// Builds the single slot of records 6 to 20, whose entries share one shape: no arguments and
    /// an int result. The parameter is a typed function pointer, so the compiler rejects an entry
    /// with another signature or calling convention at the call in the table; after the cast to
    /// nint that knowledge is gone. The other rows write the signature in their own cast, which
    /// also picks the overload where two entries share a name, as the two SetPackageImpl methods
    /// do. If an entry's signature changes, its pointer type here or in its row has to change with
    /// it.
    /// </summary>
    private static Slot CreateByNative(delegate* unmanaged[Cdecl]<int> entry) => new("CreateByNative", (nint)entry);

    /// <summary>One entry: its operation name and the address of <c>&lt;Op&gt;Impl</c>.</summary>
    public readonly record struct Slot(string Operation, nint Address)
    {
        /// <summary>The record field of slot <paramref name="n"/>: "&lt;Op&gt;_&lt;n&gt;ImplPtr".</summary>
        public string FieldName(int n) => Operation + "_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "ImplPtr";
    }

    /// <summary>One record: its number in hand-over order, its bridge class and its slots in slot order.</summary>
    public sealed class Record(int number, string bridgeClass, Slot[] slots)
    {
        /// <summary>
        /// Selects the registration entry that receives this record, as the first argument of
        /// OrvyAvatarNative.Register. It is written by hand in each row of the table and not
        /// computed from the position, so the two must be kept in step: PvVector3Bridge is number 2
        /// and stands at index 1, and KxCameraCaptureComponentBridge is number 27 at index 26.
        /// Moving a row changes only when it is handed over, while changing the number changes
        /// which registration it goes to.
        /// </summary>
        public int Number { get; } = number;

        /// <summary>
        /// Names the class that the slot addresses are taken from; in the table the two agree for
        /// every record that has slots. Registration goes by Number and leaves this text out, so
        /// editing it has no effect on what the host receives. For the records without slots, 3, 22
        /// and 24, it is the one thing in the row that tells which bridge is meant.
        /// </summary>
        public string BridgeClass { get; } = bridgeClass;

        /// <summary>
        /// The index in this array is the slot's position in the block given to the host, counted
        /// from 0. Operation names are no key, because overloads repeat them: in record 4,
        /// SetPackage stands at index 3 and again at index 26, with different signatures. Look a
        /// slot up by position and not by the first matching name. A record without entries holds
        /// an empty array, not null, so its length can be read without a check. The property has no
        /// setter, but the array's elements can still be replaced, and registerBridge reads them at
        /// the moment it runs.
        /// </summary>
        public Slot[] Slots { get; } = slots;

        /// <summary>
        /// Builds the record on the stack (8 bytes per slot, slot order; an empty record is still
        /// a valid address) and hands it to the record's registration entry. The host copies what
        /// it keeps during the call; the record is not used afterwards.
        /// </summary>
        public void registerBridge()
        {
            // The count ranges from 0, for records 3, 22 and 24, to 34 for OrvyAvatarRoomBridge.
            // It stays on this side: Register is given only the number and the address, with no
            // length beside them. The number of slots in a row is thus part of the agreement with
            // the receiver, and a row that is too short would let it read past the end of the
            // block.
            var count = Slots.Length;
            // Asks for at least one element because C# leaves the pointer from a zero-length
            // stackalloc up to the implementation, so an empty record could otherwise pass an
            // address that points at nothing. The size is counted in nint units, not bytes: the
            // largest record, with 34 slots, takes 272 bytes in a 64-bit process, which is small
            // enough for the stack. Stack memory does not move, so no pinning is needed, but it is
            // gone once this method returns; the pointer must not be stored for later use.
            var record = stackalloc nint[Math.Max(count, 1)];
            // C# does not promise that stackalloc memory starts out as zero. For a record with
            // slots the loop below overwrites every element anyway; for an empty one this call is
            // what makes its single element a null address instead of leftover stack data. The
            // length has to be the same expression as in the allocation, since a span built from a
            // raw pointer cannot check its own bounds against the block.
            new Span<nint>(record, Math.Max(count, 1)).Clear();
            // Runs to count and not to the allocated length. The two differ for an empty record,
            // where one element is allocated but Slots[0] does not exist and reading it would
            // throw; there the loop body is skipped and the zeroed element stays.
            for (var n = 0; n < count; n++)
            {
                // Pointer indexing scales by the size of nint, so slot 5 of record 4, the first
                // GetDeformation, lands 40 bytes into the block in a 64-bit process. The write has
                // no bounds check and relies on the loop limit. The stored values are addresses of
                // static unmanaged entry methods, not of delegates, so no managed object has to be
                // kept alive for the host to go on calling them after this block is gone.
                record[n] = Slots[n].Address;
            }

            // Comes last because the block must be completely filled before the call reads it.
            // There is no catch here, and none around the loop in APIService.Init, so an exception
            // leaves registration half done: if record 5 throws, records 1 to 4 have already been
            // handed over, while 6 to 27 and the ready notice are not sent. Nothing is rolled
            // back.
            OrvyAvatarNative.Register(Number, record);
        }
    }
}
