using Engine;
using Engine.Rendering;

namespace OrvyAvatar;

/// <summary>
/// The older binder: maps each blend shape to the first channel (in channel order) its name contains,
/// and sets the renderer's weights at once for every sample. Nothing in the system adds it.
/// </summary>
public class SimpleBlendShapeBinder : ExpressionAvatarBehaviour
{
    public static readonly string TAG = "BlendShapeBinder";

    [NonSerialized] public SkinnedMeshRenderer? _skinnedMesh;
    [NonSerialized] public int _blendShapeCount;
    [NonSerialized] public int[] _blendShapeIndex2AIIndex = [];

    /// <summary>Sets every shape to its channel's weight × 100, and shapes without a channel to 0.</summary>
    public override void OnExpression(float[] values)
    {
        if (!_skinnedMesh.IsAlive() || values is null)
        {
            return;
        }

        int count = Math.Min(_blendShapeCount, _skinnedMesh!.BlendShapeCount);
        for (int s = 0; s < count; s++)
        {
            int channel = s < _blendShapeIndex2AIIndex.Length ? _blendShapeIndex2AIIndex[s] : -1;
            float weight = channel >= 0 && channel < values.Length ? _handleOptRules(channel, values[channel], values) * 100f : 0f;
            _skinnedMesh.SetBlendShapeWeight(s, weight);
        }
    }

    /// <summary>No rules: the weight as given.</summary>
    protected virtual float _handleOptRules(int channel, float weight, float[] values) => weight;

    protected override void Awake()
    {
        _skinnedMesh = GetComponent<SkinnedMeshRenderer>();
        var mesh = _skinnedMesh?.SharedMesh;
        _blendShapeCount = mesh?.BlendShapeCount ?? 0;
        _blendShapeIndex2AIIndex = new int[_blendShapeCount];
        for (int s = 0; s < _blendShapeCount; s++)
        {
            var name = mesh!.GetBlendShapeName(s).ToLowerInvariant();
            _blendShapeIndex2AIIndex[s] = Array.FindIndex(BlendShapeDefine.LowerNames, c => name.Contains(c, StringComparison.Ordinal));
        }
    }
}
