/*
 * Checks when the device data of assets is disposed: by an immediate sweep, by a queued sweep that
 * runs during a world step, and by unloading one asset directly. The sweep tests need a texture
 * that nothing references, so a helper makes it and returns only a weak reference and the fake
 * device data, whose Disposed flag shows the outcome.
 */
using System.Runtime.CompilerServices;
using Engine.Tests.Assets.Support;

namespace Engine.Tests.Assets;

public class SweepTests : ArchiveTest
{
    [Fact]
    public void Sweep_frees_the_device_data_of_an_unreferenced_asset_and_keeps_a_referenced_one()
    {
        var kept = new Texture2D(1, 1) { DeviceData = new FakeDeviceData() };
        var (weak, droppedData) = MakeUnreferencedTexture();

        Resources.UnloadUnusedAssetsNow();

        Assert.False(weak.TryGetTarget(out _));
        Assert.True(droppedData.Disposed);
        // Reading the texture after the sweep also keeps it reachable until here; a local with no
        // later use may be collected early.
        Assert.False(((FakeDeviceData)kept.DeviceData!).Disposed);
        Assert.True(kept.IsAlive());
    }

    [Fact]
    public void Asynchronous_sweep_completes_on_a_later_frame_stage_and_shares_one_operation()
    {
        var (_, droppedData) = MakeUnreferencedTexture();
        bool heard = false;

        var operation = Resources.UnloadUnusedAssets();
        operation.Completed += _ => heard = true;
        Resources.RequestUnloadUnusedAssets();

        Assert.Same(operation, Resources.UnloadUnusedAssets());
        Assert.False(operation.IsDone);
        Assert.False(droppedData.Disposed);
        World.Step(0.1f);
        Assert.True(operation.IsDone && heard);
        Assert.True(droppedData.Disposed);
        Assert.NotSame(operation, Resources.UnloadUnusedAssets());
    }

    [Fact]
    public void Destroying_an_asset_frees_its_device_data_at_once()
    {
        var data = new FakeDeviceData();
        var mesh = new Mesh { DeviceData = data };

        Resources.UnloadAsset(mesh);

        Assert.True(data.Disposed);
        Assert.Null(mesh.DeviceData);
        Assert.False(mesh.IsAlive());
    }

    /// <summary>
    /// Without inlining, the only strong local to the texture dies with this method's stack frame.
    /// Inlined into a test, it could stay reachable there and the sweep would keep the asset.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference<Texture2D>, FakeDeviceData) MakeUnreferencedTexture()
    {
        var data = new FakeDeviceData();
        var texture = new Texture2D(4, 4) { DeviceData = data };
        return (new WeakReference<Texture2D>(texture), data);
    }
}
