/*
 * Gives each host function both an array index and an export name. NativeImportTable looks up the
 * text from Enum.GetNames and uses the member's number as the index into its names, addresses and
 * reported flags. The numbers must therefore run from 0 without gaps or duplicates, and renaming a
 * member makes the table ask the library for a different export.
 */
namespace OpvCore;

/// <summary>
/// The 49 functions the runtime calls in the host library, named exactly as the library exports
/// them. The 27 registration entries come first, in hand-over order, so record number n
/// (counted from 1) is member n - 1.
/// </summary>
internal enum NativeImport
{
    /// <summary>
    /// Value 0, reached by record number 1; Type_bridge_register has value 20 and is reached by 21.
    /// Moving or inserting a member in this block sends later records to the wrong entry with no
    /// compile error.
    /// </summary>
    SceneObject_bridge_register,
    PvVector3_bridge_register,
    Behaviour_bridge_register,
    PvAvatarComponent_bridge_register,
    PvComponent_bridge_register,
    PvFloatAction_bridge_register,
    PvIntAction_bridge_register,
    PvIntSceneObjectAction_bridge_register,
    PvIntPtrAction_bridge_register,
    PvIntPtrSceneObjectObjectAction_bridge_register,
    PvIntPtrIntSceneObjectSceneObjectAction_bridge_register,
    PvIntPtrIntSceneObjectIntAction_bridge_register,
    PvIntStringAction_bridge_register,
    PvIntStringStringAction_bridge_register,
    PvStringBoolAction_bridge_register,
    PvStringSceneObjectBoolAction_bridge_register,
    PvStringStringAction_bridge_register,
    PvStringStringBoolAction_bridge_register,
    PvStringStringSceneObjectBoolAction_bridge_register,
    PvStringStringStringAction_bridge_register,
    Type_bridge_register,
    OrvyAvatarFaceBikiniRoom_bridge_register,
    OrvyAvatarPreset_bridge_register,
    OrvyAvatarQRoom_bridge_register,
    OrvyAvatarRoom_bridge_register,
    OrvyAvatarEngineRoot_bridge_register,
    KxCameraCaptureComponent_bridge_register,

    /// <summary>
    /// Value 27, the first one RegistrationEntry cannot return. From here on members are picked by
    /// name, so their order carries no meaning.
    /// </summary>
    VqNativeBridge_NotifyBridge_Ready,

    PvFloatAction_PvFloatAction_CallBack,
    PvIntAction_PvIntAction_CallBack,
    PvIntSceneObjectAction_PvIntSceneObjectAction_CallBack,
    PvIntPtrAction_PvIntPtrAction_CallBack,
    PvIntPtrSceneObjectObjectAction_PvIntPtrSceneObjectObjectAction_CallBack,
    PvIntPtrIntSceneObjectSceneObjectAction_PvIntPtrIntSceneObjectSceneObjectAction_CallBack,
    /// <summary>
    /// The MPv in the second half is part of the text looked up in the library, so it must stay as
    /// spelled.
    /// </summary>
    PvIntPtrIntSceneObjectIntAction_MPvIntPtrIntSceneObjectIntAction_CallBack,
    PvIntStringAction_PvIntStringAction_CallBack,
    PvIntStringStringAction_PvIntStringStringAction_CallBack,
    PvStringBoolAction_PvStringBoolAction_CallBack,
    PvStringSceneObjectBoolAction_PvStringSceneObjectBoolAction_CallBack,
    PvStringStringAction_PvStringStringAction_CallBack,
    PvStringStringBoolAction_PvStringStringBoolAction_CallBack,
    PvStringStringSceneObjectBoolAction_PvStringStringSceneObjectBoolAction_CallBack,
    PvStringStringStringAction_PvStringStringStringAction_CallBack,

    PvComponent_OnDestroy,
    KxCameraCaptureComponent_OnFrame,

    engineLogDebug,
    engineLogInfo,
    engineLogWarn,
    engineLogError,
}
