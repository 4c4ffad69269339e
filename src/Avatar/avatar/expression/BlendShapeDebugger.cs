using System.Globalization;
using Engine;
using OpvCore;

namespace OrvyAvatar;

/// <summary>A developer aid: each frame, logs the weights of the binder on the focus object as one warning line.</summary>
public class BlendShapeDebugger : Behaviour
{
    public static readonly string TAG = "BlendShapeDebugger";

    public SceneObject? FocusBlendShapeBinderObject;
    public bool OpenBlendShapeLog = true;

    [NonSerialized] public BlendShapeBinder? mFocosBlendShapeBinder;

    protected override void Update()
    {
        if (!OpenBlendShapeLog || !FocusBlendShapeBinderObject.IsAlive())
        {
            return;
        }

        mFocosBlendShapeBinder ??= FocusBlendShapeBinderObject!.GetComponent<BlendShapeBinder>();
        if (mFocosBlendShapeBinder?.getLastWeights() is { } weights)
        {
            PvLog.w(TAG, string.Join("/", weights.Select(w => w.ToString(CultureInfo.InvariantCulture))));
        }
    }
}
