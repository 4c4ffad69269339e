/*
 * Brings one role into a room through the inherited EnterRole three seconds after mock, then polls
 * keys in Update; the avatar component those keys act on is set only in the created callback, so
 * earlier presses change nothing.
 */
using Engine.Input;
using OpvAvatar;
using OpvCore;
using OrvyAvatar;
using OrvyAvatarSDK;

namespace DevScenes;

public static partial class MockNativeBridge
{
    /// <summary>A comic girl whose pants keys A to E switch between five pants variants.</summary>
    public sealed class PantsVariantMock : SingleRoleMock
    {
        /// <summary>
        /// The order matters: a key's index plus one is its variant number, so C at index 2 gives
        /// ORVYQ_Share_Pants_0005_0003.
        /// </summary>
        private static readonly KeyCode[] Keys = [KeyCode.A, KeyCode.B, KeyCode.C, KeyCode.D, KeyCode.E];

        /// <summary>The pants variant behind key A (1) to E (5).</summary>
        public static string Variant(int number) => "ORVYQ_Share_Pants_0005_000" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

        public override void mock(Engine.SceneObject node)
        {
            OLog.d(TAG, "start DressAndRecordMock's mock!");
            Invoke(nameof(initQHuman), 3f);
        }

        public void initQHuman() => EnterRole(QGirlTemplate);

        public void initStartAnimation()
        {
            avatarComp?.InvokeCommand(AnimatorCommand, "false");
            avatarComp?.InvokeCommand(CameraCommand, OrvyAvatarViewPortType_FullBody_JsonStr);
        }

        protected override void Update()
        {
            for (int i = 0; i < Keys.Length; i++)
            {
                if (!Input.GetKeyDown(Keys[i]))
                {
                    continue;
                }

                if (Settings.HasFolder(Settings.PantsPackages, "the pants keys"))
                {
                    avatarComponent?.SetPackage(Settings.PantsPackages + "/" + Variant(i + 1), null);
                }

                // Ends the scan at the first pressed key, even when the folder is absent, so one
                // frame sets at most one variant and A wins over B.
                return;
            }
        }
    }
}
