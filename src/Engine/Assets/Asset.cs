namespace Engine;

/// <summary>
/// Base of everything that lives outside the scene: textures, materials, meshes, clips, data assets,
/// templates. Destroying an asset frees its device resources at once; an asset that nothing
/// references any more has them freed by the next unused-asset sweep (see <see cref="Resources.UnloadUnusedAssets"/>).
/// </summary>
public abstract class Asset : EngineObject
{
    private readonly AssetTracker.Entry _tracking;

    protected Asset(string name) : base(name)
    {
        _tracking = AssetTracker.Track(this);
    }

    /// <summary>
    /// What the graphics device keeps for this asset (GPU buffers, texture names). Owned by the device;
    /// released through <see cref="ReleaseDeviceResources"/>, or by the sweep once the asset is unreachable.
    /// </summary>
    public IDisposable? DeviceData
    {
        get => _tracking.DeviceData;
        set => _tracking.DeviceData = value;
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
