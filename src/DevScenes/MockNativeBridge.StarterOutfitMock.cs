/*
 * Brings a girl role into a room, dresses her and starts a motion, driven by two timers set in
 * mock. The first calls the inherited EnterRole, whose created callback stores the components and
 * then puts on the packages. The second switches the animator off and sets the camera again,
 * without waiting for that callback.
 */
using OpvAvatar;
using OpvCore;
using OrvyAvatar;
using OrvyAvatarSDK;

namespace DevScenes;

public static partial class MockNativeBridge
{
    /// <summary>A girl dressed in the starter outfit, then idling in the leisure motion.</summary>
    public sealed class StarterOutfitMock : SingleRoleMock
    {
        /// <summary>The starter outfit's packages, in the order they are put on.</summary>
        public static readonly string[] StarterPackages =
            ["ORVY_Man_Pants_0001_0003", "ORVY_Man_Shoes_0001_0003", "ORVY_Man_Tshirt_0001_0003", "lip5", "irises1", "brows_5", "hair4"];

        /// <summary>The motion put on after the outfit.</summary>
        public const string LeisurePackage = "ORVYQ_Girl_Action_Leisure_0001";

        public override void mock(Engine.SceneObject node)
        {
            OLog.d(TAG, "start StarterOutfitMock's mock!");
            Invoke(nameof(initQHuman), 3f);
            // Counted from mock, so two seconds after the role is asked to enter; if no role has
            // been created by then, avatarComp is null and both commands are skipped.
            Invoke(nameof(initStartAnimation), 5f);
        }

        public void initQHuman() => EnterRole(GirlTemplate, () =>
        {
            // A role may carry no avatar component; the outfit, the animator command and the
            // motion are then all skipped.
            if (avatarComponent is null)
            {
                return;
            }

            foreach (string package in StarterPackages)
            {
                avatarComponent.SetPackage(Settings.Packages + "/" + package, null);
            }

            avatarComp?.InvokeCommand(AnimatorCommand, "true");
            avatarComponent.SetPackage(Settings.Packages + "/" + LeisurePackage, null);
        });

        public void initStartAnimation()
        {
            avatarComp?.InvokeCommand(AnimatorCommand, "false");
            avatarComp?.InvokeCommand(CameraCommand, OrvyAvatarViewPortType_FullBody_JsonStr);
        }

        public void initStartAnimation1()
        {
            avatarComp?.InvokeCommand(CameraCommand, OrvyAvatarViewPortType_FullBody_JsonStr);
            avatarComp?.InvokeCommand(AnimatorCommand, "true");
        }
    }
}
