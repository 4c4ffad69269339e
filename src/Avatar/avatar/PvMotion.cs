using System.Globalization;
using Engine;
using Engine.Animation;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// One animation request: the package's clip, the layer it plays on, its play parameters and
/// the clip-end event it placed on the clip. The event text routes the end back to the role and
/// layer that asked: package ID, layer value, the play's serial, the controller's sequence text,
/// the return-to-idle flag and "single", joined by "-".
/// </summary>
public sealed class PvMotion
{
    public static readonly string TAG = "PvMotion";

    /// <summary>The name of the receiver the clip-end event calls.</summary>
    public const string EventFunction = "MotionEventAction";

    private const string SingleSuffix = "single";
    private const int EventFieldsAfterId = 5;

    public AnimationClip? clip;

    /// <summary>
    /// The package asset the play was made from, kept for as long as the play holds its package
    /// reference. The cache holds assets weakly: with only the clip kept, the unload sweep would
    /// reclaim the asset under a running play, the next load of the package would make a fresh
    /// entry, and this play's release would count that entry down and strip the end events of
    /// the plays using it.
    /// </summary>
    public AnimationAsset? asset;

    public Action<int>? callBack;
    public AnimationLayer layer;
    public string currentMotionID = "";
    public bool loop;
    public float speed = 1f;
    public bool blend;
    public float blendTime;
    public float currentMotionTime;
    public bool autoCrossBase = true;
    public List<AnimationLayer> overrideLayers = [];
    public AnimationEvent? animationEvent;

    /// <summary>The play's serial, which its end event carries; a later play on the layer takes a new one.</summary>
    public string layerSeq = "";

    /// <summary>Set when the single clip reached its end, so a skeleton rebuild does not play it again.</summary>
    public bool finished;

    private bool _released;

    /// <summary>
    /// Sets a motion up from an asset: copies its fields, picks the blend time, and on the clip
    /// either replaces this controller's end event for (package, layer) with one stamped with
    /// <paramref name="layerSeq"/>, or, for a loop, sets the clip looping. The player gives the
    /// motion its callback and answers a loop's -1 once the play is settled. Null for a missing
    /// asset; a motion without clip for an asset without one.
    /// </summary>
    public static PvMotion? Create(AnimationAsset? asset, bool loop, float speed, bool blend, string layerSeq, string mSeq)
    {
        if (asset is null)
        {
            PvLog.e(TAG, "Create PvMotion Error -- asset null");
            return null;
        }

        var motion = new PvMotion
        {
            clip = asset.clip.IsAlive() ? asset.clip : null,
            asset = asset,
            layer = asset.layer,
            currentMotionID = asset.packageName ?? "",
            loop = loop,
            speed = speed,
            blend = blend,
            autoCrossBase = asset.autoCrossBase,
            overrideLayers = [.. asset.overrideLayers ?? []],
            layerSeq = layerSeq,
        };
        if (motion.clip is not { } clip)
        {
            return motion;
        }

        motion.blendTime = clip.Length < 1f ? 0.1f : 0.25f;
        motion.RemoveEvents(mSeq, sameRequestOnly: true);
        if (!loop)
        {
            motion.AddEndEvent(mSeq);
        }
        else
        {
            clip.WrapMode = WrapMode.Loop;
        }

        return motion;
    }

    /// <summary>
    /// Gives a requester its answer. A requester that throws has still had its one answer: the
    /// failure goes to the engine console, as a hook's would, and the road that answered goes on,
    /// so the plays it settles next are not left unanswered.
    /// </summary>
    internal static void Answer(Action<int>? callBack, int code)
    {
        if (callBack is null)
        {
            return;
        }

        try
        {
            callBack(code);
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
    }

    /// <summary>The end-event text of a play; see the type summary.</summary>
    public static string EventText(string motionID, AnimationLayer layer, string layerSeq, string mSeq, bool autoCrossBase) =>
        motionID + "-" + ((int)layer).ToString(CultureInfo.InvariantCulture) + "-" + layerSeq + "-" + mSeq + "-"
        + (autoCrossBase ? "1" : "0") + "-" + SingleSuffix;

    /// <summary>
    /// Reads an end-event text from its fixed trailing fields, so a package ID holding "-" is read
    /// whole. False when the text has too few fields.
    /// </summary>
    public static bool TryParseEvent(string? text, out EndEvent parsed)
    {
        parsed = default;
        if (text is null)
        {
            return false;
        }

        var fields = text.Split('-');
        int n = fields.Length;
        if (n < EventFieldsAfterId + 1)
        {
            return false;
        }

        parsed = new EndEvent(
            string.Join('-', fields, 0, n - EventFieldsAfterId),
            fields[n - 5],
            fields[n - 4],
            fields[n - 3],
            fields[n - 2]);
        return true;
    }

    /// <summary>
    /// Gives the motion up: removes from its clip the end events of this controller (all of them,
    /// or only this play's own), forgets the clip and returns its package reference. Once only.
    /// </summary>
    public void Release(string mSeq) => Release(mSeq, ownEventOnly: false);

    /// <summary>Gives up a play that another replaced: its own event goes, the other plays' stay.</summary>
    public void ReleaseReplaced(string mSeq) => Release(mSeq, ownEventOnly: true);

    private void Release(string mSeq, bool ownEventOnly)
    {
        if (_released)
        {
            return;
        }

        _released = true;
        if (clip.IsAlive())
        {
            if (ownEventOnly)
            {
                RemoveOwnEvent();
            }
            else
            {
                RemoveEvents(mSeq, sameRequestOnly: false);
            }
        }

        clip = null;

        // A package unloaded under the play (every package goes with the last room) took this
        // reference with it; an entry a later load made counts only its own holders.
        if (asset.IsAlive())
        {
            PackageManager.Release(currentMotionID);
        }

        asset = null;
    }

    private void AddEndEvent(string mSeq)
    {
        var text = EventText(currentMotionID, layer, layerSeq, mSeq, autoCrossBase);
        foreach (var existing in clip!.Events)
        {
            if (existing.Text == text)
            {
                PvLog.i(TAG, "Animation Event Exist -- " + currentMotionID);
                return;
            }
        }

        float length = clip.Length;
        animationEvent = new AnimationEvent(length > 1f ? length - 0.1f : length, EventFunction, text);
        clip.AddEvent(animationEvent);
    }

    private void RemoveOwnEvent()
    {
        if (animationEvent is null)
        {
            return;
        }

        var events = clip!.Events;
        var kept = events.Where(e => e.Text != animationEvent.Text).ToArray();
        if (kept.Length != events.Length)
        {
            clip.Events = kept;
        }
    }

    /// <summary>
    /// Removes this controller's end events: with <paramref name="sameRequestOnly"/> those of this
    /// package and layer (whatever their serial), else every one of the controller.
    /// </summary>
    private void RemoveEvents(string mSeq, bool sameRequestOnly)
    {
        var events = clip!.Events;
        var kept = events.Where(e => !Belongs(e, mSeq, sameRequestOnly)).ToArray();
        if (kept.Length != events.Length)
        {
            clip.Events = kept;
        }
    }

    private bool Belongs(AnimationEvent e, string mSeq, bool sameRequestOnly)
    {
        if (e.FunctionName != EventFunction || !TryParseEvent(e.Text, out var parsed) || parsed.ControllerSeq != mSeq)
        {
            return false;
        }

        return !sameRequestOnly
            || (parsed.MotionID == currentMotionID && parsed.Layer == ((int)layer).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The fields of a clip-end event text.</summary>
    public readonly record struct EndEvent(string MotionID, string Layer, string LayerSeq, string ControllerSeq, string AutoCrossBase);
}
