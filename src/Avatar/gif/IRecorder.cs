using Engine.Rendering;
using OpvCore;

namespace OrvyAvatar.Gif;

/// <summary>The room's handle on its GIF recorder. Main thread only.</summary>
public interface IRecorder
{
    /// <summary>Binds the recorder to the room camera and the role to record.</summary>
    void Init(Camera? mainCamera, OrvyAvatarController? avatarController);

    /// <summary>Starts a recording of the room camera.</summary>
    void StartRecordEmoji();

    /// <summary>Stops the running recording; the callback later gets (result code, GIF path) once.</summary>
    void StopRecordEmoji(PvIntStringAction? mrIntStringAction);

    /// <summary>Records for <paramref name="recordDuration"/> milliseconds, then reports (result code, GIF path) once.</summary>
    void StartRecordEmojiAutoStop(int recordDuration, PvIntStringAction? mrIntStringAction);

    /// <summary>Records one GIF per animation package.</summary>
    void RecordAnimationsEmoji(List<RecordAnimationInfo>? recordAnimationInfos, PvIntStringStringAction? mrIntStringStringAction, PvIntAction? mrIntAction);

    /// <summary>Stops every recording and releases what the recorder holds.</summary>
    void Release();
}
