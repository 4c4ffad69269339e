using Engine;

namespace OrvyPackage;

/// <summary>A template package: a scene-object template the consumer instantiates, and how it is attached.</summary>
public class TemplateAsset : PackageAsset
{
    public Template? asset;
    public MakeupMode makeupMode;
    public string? appendNode;

    public override void Release()
    {
    }

    public override void OnValidate() => NameAfter(asset);

    public override void UpdateData()
    {
        OnValidate();
        ReloadVersion();
    }
}
