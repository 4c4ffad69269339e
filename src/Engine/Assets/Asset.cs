namespace Engine;

/// <summary>
/// Base of everything that lives outside the scene: textures, materials, meshes, clips, data assets,
/// templates. Destroying an asset frees its device resources at once.
/// </summary>
public abstract class Asset : EngineObject
{
    protected Asset(string name) : base(name) { }

    /// <summary>
    /// What the graphics device keeps for this asset (GPU buffers, texture names). Owned by the device;
    /// released through <see cref="ReleaseDeviceResources"/>.
    /// </summary>
    public IDisposable? DeviceData { get; set; }

    /// <summary>Frees GPU and native data; the CPU data stays, so the device can upload it again.</summary>
    protected internal virtual void ReleaseDeviceResources()
    {
        var data = DeviceData;
        DeviceData = null;
        data?.Dispose();
    }

    protected override void OnDestroying() => ReleaseDeviceResources();
}
