using System.Globalization;
using Engine;
using Engine.Rendering;
using OpvCore;

namespace OrvyAvatar;

/// <summary>
/// Drives the blend shapes of the skinned mesh on its own object from 52-channel expression samples:
/// each channel maps by name to one shape, passes through the style's rules and is stored (0..1);
/// once per frame, and only when something changed, the stored weights are written to the mesh.
/// This base maps each channel to the last shape whose name contains it and uses the realistic rules.
/// </summary>
public class BlendShapeBinder : Behaviour
{
    public static readonly string TAG = "BlendShapeBinder";

    /// <summary>Test ramp: when on, every binder cycles all its weights from 0 to 1. Nothing sets it.</summary>
    public static bool MOCK;

    private static float _degrees;

    /// <summary>The blend-shape program a template binder carries; binders added at run time have none.</summary>
    public BlendShapeComputeShader? blendShapeShader;

    internal SkinnedMeshRenderer? mSkinnedMesh;
    internal int mBlendShapeCount;
    internal Dictionary<int, int>? mAiIndex2BlendShapeIndex;
    internal Dictionary<int, int>? mBlendShapeIndex2AIIndex;
    internal Dictionary<string, int> mBsNameToLastDegreeIndexDic = new(StringComparer.Ordinal);
    internal float[]? mLastDegrees;
    internal bool mHaveNewExpression;
    internal CustomBlendShape? mCustomBlendShape;
    internal bool mHasRefreshBlendShapeData;
    internal IBlendShapePostProcesser? mBlendShapePostProcessor;
    internal bool mUseDefaultBlendShapeForce;
    internal SkinAttachment? mSkinAttachment;

    private Action? _blendShapeUpdateListener;
    private SkinnedMeshRenderer? _registeredMesh;

    /// <summary>True once rebuilt and the channel map exists.</summary>
    public bool isStart() => mHasRefreshBlendShapeData && mAiIndex2BlendShapeIndex is not null;

    /// <summary>The current per-shape weights (0..1), indexed by blend-shape index; null before the first rebuild.</summary>
    public float[]? getLastWeights() => mLastDegrees;

    /// <summary>The applier of the last rebuild.</summary>
    public CustomBlendShape? CustomBlendShape => mCustomBlendShape;

    /// <summary>The channel-to-shape map of the last rebuild.</summary>
    public IReadOnlyDictionary<int, int>? ChannelToShape => mAiIndex2BlendShapeIndex;

    /// <summary>The shape-to-channel map of the last rebuild.</summary>
    public IReadOnlyDictionary<int, int>? ShapeToChannel => mBlendShapeIndex2AIIndex;

    /// <summary>Forces the CPU path even when a program is set.</summary>
    public void setUseDefaultBlendShapeForce(bool force) => mUseDefaultBlendShapeForce = force;

    /// <summary>
    /// Takes one 52-value sample: every mapped channel's weight passes the rules (which read the whole raw
    /// sample) and is stored at its shape; the mesh is written at the next frame. Ignored before the first rebuild.
    /// </summary>
    public void onAIExpression(float[]? aiDegrees)
    {
        var map = mAiIndex2BlendShapeIndex;
        var last = mLastDegrees;
        if (map is null || aiDegrees is null || last is null)
        {
            return;
        }

        int channels = Math.Min(BlendShapeDefine.EXPRESSION_NUM, aiDegrees.Length);
        var rules = mBlendShapePostProcessor;
        for (int c = 0; c < channels; c++)
        {
            if (!map.TryGetValue(c, out int shape))
            {
                continue;
            }

            float w = aiDegrees[c];
            if (rules is not null)
            {
                w = rules.handleOptRules(c, w, aiDegrees);
            }

            if ((uint)shape < (uint)last.Length)
            {
                last[shape] = w;
            }
        }

        mHaveNewExpression = true;
    }

    /// <summary>
    /// Rebuilds after the mesh's blend shapes changed: weights carried over by shape name, new channel
    /// maps and a new applier. The first rebuild also moves the renderer's own weights into the binder.
    /// </summary>
    public void refreshBlendshapeData()
    {
        if (PvLog.Level <= PvLog_Level.PvLog_Level_Debug)
        {
            PvLog.d(TAG, "refreshBlendshapeData");
        }

        _mergeAndUpdateLastDegreeArray();
        _updateBlendShapeConfigMap();
        if (mSkinAttachment.IsAlive())
        {
            mSkinAttachment.updateBlendshapeInfo();
        }

        mCustomBlendShape?.destory();
        mCustomBlendShape = new CustomBlendShape(mSkinnedMesh, blendShapeShader?.Copy(), mBlendShapeIndex2AIIndex);
        if (!mHasRefreshBlendShapeData)
        {
            initDegreeFromRender();
        }

        // Shapes may have moved to other indices: the renderer must get the carried weights at the next
        // frame, not keep the old index order until the next sample.
        mHaveNewExpression = true;
        mHasRefreshBlendShapeData = true;
    }

    /// <summary>The hub's blend-shape notice for this binder's mesh: rebuild.</summary>
    public void OnBlendShapeUpdate() => refreshBlendshapeData();

    /// <summary>Releases the applier, forgets the renderer and withdraws the hub registration.</summary>
    public void OnRelease()
    {
        mCustomBlendShape?.destory();
        mSkinnedMesh = null;
        Unregister();
    }

    /// <summary>Replaces the stored weights and marks them for writing.</summary>
    public void debugOnUpdateLastWeight(float[] lastWeight)
    {
        mLastDegrees = lastWeight;
        mHaveNewExpression = true;
    }

    /// <summary>Stores the weight (0..100 scale) of the shape of exactly that name; a missing name only warns.</summary>
    public void setBlendShapeWeight(string name, float weight)
    {
        int index = mSkinnedMesh.IsAlive() ? mSkinnedMesh!.GetBlendShapeIndex(name) : -1;
        if (index < 0 || mLastDegrees is null || index >= mLastDegrees.Length)
        {
            PvLog.w(TAG, "setBlendShapeWeight error, index cannot find: " + name);
            return;
        }

        mLastDegrees[index] = weight / 100f;
        mHaveNewExpression = true;
    }

    /// <summary>The channel name of the first shape of exactly that name that has a channel; "invalidate: " + name before any rebuild.</summary>
    public string? getAIName(string name)
    {
        var reverse = mBlendShapeIndex2AIIndex;
        if (reverse is null)
        {
            return "invalidate: " + name;
        }

        var mesh = mSkinnedMesh.IsAlive() ? mSkinnedMesh!.SharedMesh : null;
        if (mesh is null)
        {
            return null;
        }

        for (int s = 0; s < mesh.BlendShapeCount; s++)
        {
            if (mesh.GetBlendShapeName(s) == name && reverse.TryGetValue(s, out int channel))
            {
                return BlendShapeDefine.EXPRESSION_NAMES[channel];
            }
        }

        return null;
    }

    /// <summary>The stored weight (0..100 scale) of the first shape of exactly that name; 0 when there is none.</summary>
    public float getBlendShapeWeight(string name)
    {
        var mesh = mSkinnedMesh.IsAlive() ? mSkinnedMesh!.SharedMesh : null;
        if (mesh is null || mLastDegrees is null)
        {
            return 0f;
        }

        for (int s = 0; s < mesh.BlendShapeCount && s < mLastDegrees.Length; s++)
        {
            if (mesh.GetBlendShapeName(s) == name)
            {
                return mLastDegrees[s] * 100f;
            }
        }

        return 0f;
    }

    /// <summary>Builds both channel maps anew; per class.</summary>
    protected virtual void _updateBlendShapeConfigMap()
    {
        var names = LowerShapeNames();
        if (names is null)
        {
            return;
        }

        mAiIndex2BlendShapeIndex = new Dictionary<int, int>();
        mBlendShapeIndex2AIIndex = new Dictionary<int, int>();
        for (int c = 0; c < BlendShapeDefine.EXPRESSION_NUM; c++)
        {
            var channel = BlendShapeDefine.LowerNames[c];
            for (int s = 0; s < names.Length; s++)
            {
                if (names[s].Contains(channel, StringComparison.Ordinal))
                {
                    mAiIndex2BlendShapeIndex[c] = s;
                    mBlendShapeIndex2AIIndex[s] = c;
                }
            }
        }
    }

    /// <summary>Re-reads the shapes, carrying each weight over by name; new shapes start from the renderer's weight.</summary>
    protected virtual void _mergeAndUpdateLastDegreeArray()
    {
        var renderer = mSkinnedMesh;
        if (!renderer.IsAlive() || renderer!.SharedMesh is not { } mesh)
        {
            return;
        }

        mBlendShapeCount = mesh.BlendShapeCount;
        var weights = new float[mBlendShapeCount];
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        var old = mLastDegrees;
        for (int i = 0; i < mBlendShapeCount; i++)
        {
            var name = mesh.GetBlendShapeName(i);
            if (old is not null && mBsNameToLastDegreeIndexDic.TryGetValue(name, out int oldIndex) && oldIndex < old.Length)
            {
                weights[i] = old[oldIndex];
            }
            else
            {
                float engineWeight = renderer.GetBlendShapeWeight(i);
                weights[i] = engineWeight / 100f;
                if (PvLog.Level <= PvLog_Level.PvLog_Level_Debug && IsFaceFrame(name))
                {
                    PvLog.d(TAG, "refreshBlendshapeData33 " + name + "," + engineWeight.ToString(CultureInfo.InvariantCulture));
                }
            }

            names[name] = i;
        }

        mBsNameToLastDegreeIndexDic = names;
        mLastDegrees = weights;
    }

    /// <summary>The post-processing rules this class uses.</summary>
    protected virtual IBlendShapePostProcesser GetBlendShapePostProcessor() => new HumanlikeBlendShapePostProcesser();

    /// <summary>The lower-case shape names of the mesh, or null without a renderer.</summary>
    protected string[]? LowerShapeNames()
    {
        var renderer = mSkinnedMesh;
        if (!renderer.IsAlive() || renderer!.SharedMesh is not { } mesh)
        {
            return null;
        }

        var names = new string[mesh.BlendShapeCount];
        for (int s = 0; s < names.Length; s++)
        {
            names[s] = mesh.GetBlendShapeName(s).ToLowerInvariant();
        }

        return names;
    }

    protected override void Awake()
    {
        mSkinnedMesh = GetComponent<SkinnedMeshRenderer>();
        mBlendShapeCount = mSkinnedMesh?.BlendShapeCount ?? 0;
        mSkinAttachment = GetComponent<SkinAttachment>();
        mBlendShapePostProcessor = GetBlendShapePostProcessor();
        if (mSkinnedMesh is not null)
        {
            _blendShapeUpdateListener = OnBlendShapeUpdate;
            _registeredMesh = mSkinnedMesh;
            OrvyAvatarCommonInfoUpdateHelper.RegisterAvatarBlendShapeUpdateEvent(mSkinnedMesh, _blendShapeUpdateListener);
        }
    }

    protected override void Start()
    {
        if (!mHasRefreshBlendShapeData)
        {
            refreshBlendshapeData();
        }
    }

    protected override void Update() => ApplyPendingWeights();

    /// <summary>The per-frame step: writes the stored weights by the chosen path when something is new.</summary>
    internal void ApplyPendingWeights()
    {
        if (MOCK)
        {
            _degrees += 0.05f;
            if (_degrees > 1f)
            {
                _degrees = 0f;
            }

            mLastDegrees = new float[mBlendShapeCount];
            Array.Fill(mLastDegrees, _degrees);
            mHaveNewExpression = true;
        }
        else if (!mHaveNewExpression)
        {
            return;
        }

        var applier = mCustomBlendShape;
        var weights = mLastDegrees;
        if (applier is not null && weights is not null)
        {
            if (UsesCpuPath())
            {
                applier.updateCustomBlendShapeOriginal(weights);
            }
            else
            {
                applier.updateCustomBlendShapeByGPU(weights);
            }
        }

        mHaveNewExpression = false;
    }

    protected override void OnDestroy()
    {
        if (PvLog.Level <= PvLog_Level.PvLog_Level_Debug)
        {
            PvLog.d(TAG, "Destroy");
        }

        mCustomBlendShape?.destory();
        Unregister();
    }

    /// <summary>The program path runs only off Android, with a program and without the force flag.</summary>
    private bool UsesCpuPath() =>
        blendShapeShader is null || mUseDefaultBlendShapeForce || Application.Platform == RuntimePlatform.Android;

    private void initDegreeFromRender()
    {
        var renderer = mSkinnedMesh;
        if (!renderer.IsAlive() || renderer!.SharedMesh is not { } mesh || mLastDegrees is null)
        {
            return;
        }

        for (int i = 0; i < mesh.BlendShapeCount; i++)
        {
            var name = mesh.GetBlendShapeName(i);
            if (mBsNameToLastDegreeIndexDic.TryGetValue(name, out int index) && index < mLastDegrees.Length)
            {
                if (PvLog.Level <= PvLog_Level.PvLog_Level_Debug && IsFaceFrame(name))
                {
                    PvLog.d(TAG, "refreshBlendshapeData11 " + name + "," + (mLastDegrees[index] * 100f).ToString(CultureInfo.InvariantCulture));
                }

                mLastDegrees[index] = renderer.GetBlendShapeWeight(i) / 100f;
            }
        }

        for (int i = 0; i < mesh.BlendShapeCount; i++)
        {
            renderer.SetBlendShapeWeight(i, 0f);
        }

        mHaveNewExpression = true;
    }

    private static bool IsFaceFrame(string name)
    {
        var lower = name.ToLowerInvariant();
        return lower.EndsWith("eyelashes", StringComparison.Ordinal) || lower.EndsWith("head", StringComparison.Ordinal);
    }

    /// <summary>Withdraws this binder's listener from the hub, unless another binder has replaced it for the mesh since.</summary>
    private void Unregister()
    {
        var mesh = _registeredMesh;
        if (mesh is null)
        {
            return;
        }

        var map = OrvyAvatarCommonInfoUpdateHelper.blendShapeUpdateActiobDictionary;
        if (map.TryGetValue(mesh, out var listener) && ReferenceEquals(listener, _blendShapeUpdateListener))
        {
            map.Remove(mesh);
        }

        _registeredMesh = null;
    }
}
