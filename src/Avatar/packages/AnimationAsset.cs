using Engine;
using Engine.Animation;

namespace OrvyPackage;

/// <summary>An animation package: a clip and the layer it plays on.</summary>
public class AnimationAsset : PackageAsset
{
    public AnimationLayer layer;
    public AnimationClip? clip;
    public bool loop;
    public bool blend;
    public bool autoCrossBase = true;
    public List<AnimationLayer> overrideLayers = [];

    /// <summary>
    /// With a live clip: strips the clip's events, so no receiver is called from it again, and
    /// destroys the asset. Without one the asset is left as it is.
    /// </summary>
    public override void Release()
    {
        if (!clip.IsAlive())
        {
            return;
        }
        clip.Events = [];
        DestroySelf();
    }

    public override void OnValidate() => NameAfter(clip);

    public override void UpdateData() => OnValidate();
}
