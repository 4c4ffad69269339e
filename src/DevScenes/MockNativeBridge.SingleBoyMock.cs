using OpvAvatar;
using OpvCore;
using OrvyAvatar;
using OrvyAvatarSDK;

namespace DevScenes;

public static partial class MockNativeBridge
{
    /// <summary>One boy in a cartoon room four seconds after the start, his camera set from the full-body viewport.</summary>
    public sealed class SingleBoyMock : SingleRoleMock
    {
        public override void mock(Engine.SceneObject node)
        {
            OLog.d(TAG, "start SingleBoyMock's mock!");
            Invoke(nameof(initQHuman), 4f);
        }

        public void initQHuman() => EnterRole(BoyTemplate);
    }
}
