namespace Engine;

/// <summary>
/// Base of everything that lives outside the scene: textures, materials, meshes, clips, data assets,
/// templates. Destroying an asset frees its device resources at once; an asset that nothing
/// references any more has them freed by the next unused-asset sweep (see <see cref="Resources.UnloadUnusedAssets"/>).
/// </summary>
public abstract class Asset : EngineObject
{
    protected Asset(string name) : base(name)
    {
        Tracking = AssetTracker.Track(this);
    }

    /// <summary>The asset's record in the tracker.</summary>
    internal AssetTracker.Entry Tracking { get; }

    /// <summary>
    /// What the graphics device keeps for this asset (GPU buffers, texture names). Owned by the device;
    /// released through <see cref="ReleaseDeviceResources"/>, or by the sweep once the asset is unreachable.
    /// </summary>
    public IDisposable? DeviceData
    {
        get => Tracking.DeviceData;
        set => Tracking.DeviceData = value;
    }

    /// <summary>Frees GPU and native data; the CPU data stays, so the device can upload it again.</summary>
    protected internal virtual void ReleaseDeviceResources()
    {
        var data = DeviceData;
        DeviceData = null;
        data?.Dispose();
    }

    protected override void OnDestroying() => ReleaseDeviceResources();
}
