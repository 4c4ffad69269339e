using System.Text.Json;
using Engine;
using OpvCore;
using OrvyAvatar.Gif;

namespace OrvyAvatar;

/// <summary>The room's GIF recording operations, forwarded to its recorder, made at the first request.</summary>
public partial class OrvyAvatarRoom
{
    /// <summary>The room's GIF recorder; made at the first recording request, released when the room is left.</summary>
    public IRecorder? _recorder;

    // A recorder made while no role was live stays unbound until a later request finds one.
    private bool _recorderBound;

    public virtual void StartRecordEmoji()
    {
        PvLog.i(TAG, "Start Record Emoji");
        RecorderForRequest()?.StartRecordEmoji();
    }

    public virtual void StopRecordEmoji(PvIntStringAction? callback)
    {
        PvLog.i(TAG, "Stop Record Emoji");
        if (RecorderForRequest() is { } recorder)
        {
            recorder.StopRecordEmoji(callback);
        }
        else
        {
            callback?.Invoke(OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, string.Empty);
        }
    }

    public virtual void StartRecordEmojiAutoStop(int recordDuration, PvIntStringAction? callback)
    {
        PvLog.i(TAG, "Start Record Emoji Auto Stop");
        if (RecorderForRequest() is { } recorder)
        {
            recorder.StartRecordEmojiAutoStop(recordDuration, callback);
        }
        else
        {
            callback?.Invoke(OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, string.Empty);
        }
    }

    /// <summary>Reads the request {"Level": n, "Animations": [paths]}; an unreadable one answers 87003 through <paramref name="finishCallback"/>.</summary>
    public virtual void RecordAnimationsEmoji(string? animationJson, PvIntStringStringAction? animationCallback, PvIntAction? finishCallback)
    {
        PvLog.i(TAG, "Record Animations Emoji" + animationJson);
        var config = ReadRecordRequest(animationJson);
        if (config is null)
        {
            finishCallback?.Invoke(OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PARSE_ERROR);
            return;
        }

        // The recorder holds package releases off for each request it takes, until that request is answered.
        PvLog.i(TAG, "Record Animations Level" + config.Level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (RecorderForRequest() is { } recorder)
        {
            recorder.RecordAnimationsEmoji(Entries(config), animationCallback, finishCallback);
        }
        else
        {
            GIFRecorder.AnswerRefused(Entries(config), animationCallback, finishCallback ?? PvIntAction.Create(null));
        }
    }

    /// <summary>
    /// Answers a recording request made to a room that is gone as a room without roles would: an
    /// unreadable request 87003, any other every animation and then the request 87000.
    /// </summary>
    public static void RefuseRecordAnimationsEmoji(string? animationJson, PvIntStringStringAction? animationCallback, PvIntAction? finishCallback)
    {
        if (ReadRecordRequest(animationJson) is not { } config)
        {
            finishCallback?.Invoke(OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PARSE_ERROR);
            return;
        }

        GIFRecorder.AnswerRefused(Entries(config), animationCallback, finishCallback ?? PvIntAction.Create(null));
    }

    /// <summary>
    /// Makes the recorder on the room object at the first request and binds it to the room camera
    /// and the first live role; a recorder left unbound for want of a live role, or whose role has
    /// gone, is bound by a later request to the room's first live role.
    /// </summary>
    private void TryInitGIFRecorder()
    {
        if (_recorder is not null && _recorderBound && (_recorder as GIFRecorder)?.AvatarController.IsAlive() != false)
        {
            return;
        }

        _recorder ??= GetComponent<GIFRecorder>() ?? SceneObject.AddComponent<GIFRecorder>();
        var roles = avatarRoomComponent?._currentRoleComps;
        if (roles is null || roles.IsEmpty)
        {
            PvLog.w(TAG, "Get AvatarControllerBase Fail");
            return;
        }

        AvatarControllerBase? role = null;
        foreach (var (_, candidate) in roles)
        {
            if (role is null && candidate.IsAlive())
            {
                role = candidate;
            }

            break;
        }

        role ??= roles.Values.FirstOrDefault(r => r.IsAlive());
        if (role is null)
        {
            PvLog.w(TAG, "Get AvatarControllerBase Fail");
            return;
        }

        _recorder.Init(avatarRoomComponent!.GetCamera(), role as OrvyAvatarController);
        _recorderBound = true;
    }

    /// <summary>
    /// The recorder for a request, made and bound when needed; null, with an error line, when that
    /// fails, so the request is answered as one that cannot be recorded instead of not at all.
    /// </summary>
    private IRecorder? RecorderForRequest()
    {
        try
        {
            TryInitGIFRecorder();
            return _recorder;
        }
        catch (Exception e)
        {
            PvLog.e(TAG, "GIF recorder unavailable: " + e.Message);
            return null;
        }
    }

    private void ReleaseRecorder()
    {
        var recorder = _recorder;
        _recorder = null;
        _recorderBound = false;
        recorder?.Release();
    }

    private static RecordAnimationsEmojiConfig? ReadRecordRequest(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize(text, RecordingJson.Default.RecordAnimationsEmojiConfig);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>One record per animation path of a request, named by the path's last component.</summary>
    private static List<RecordAnimationInfo> Entries(RecordAnimationsEmojiConfig config) =>
        [.. (config.Animations ?? []).Select(path => RecordAnimationInfo.Create(LastComponent(path), path ?? string.Empty, config.Level))];

    private static string LastComponent(string? path) =>
        Path.GetFileName((path ?? string.Empty).TrimEnd('/', '\\').Replace('\\', '/'));
}
