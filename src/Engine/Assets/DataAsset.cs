namespace Engine;

/// <summary>
/// Base of every serialisable data asset (package assets, profiles, configurations): its
/// serialised fields are what archives store and what <see cref="EngineObject.Instantiate{T}"/> copies.
/// </summary>
public abstract class DataAsset : Asset
{
    protected DataAsset() : base("") { }
}
