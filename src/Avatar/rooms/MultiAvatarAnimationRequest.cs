using System.Globalization;
using System.Text.Json;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// One request to play an animation package per role and start them together. Every member counts
/// toward completion whatever the order its load answers in; the members whose package loaded start
/// once the last answer is in; exactly one final report is made when every started animation has
/// completed (or at once when none started), carrying the first failure's code, else 0.
/// </summary>
public sealed class MultiAvatarAnimationRequest
{
    /// <summary>Starts one role's animation and calls the handler with its completion code; the room supplies it.</summary>
    public delegate void Starter(AvatarControllerBase controller, AnimationAsset asset, Action<int> completed);

    private readonly string _roomID;
    private readonly PvIntAction? _action;
    private readonly Starter _starter;
    private readonly bool _withParameters;
    private readonly List<(AvatarControllerBase Controller, AnimationAsset Asset)> _loaded = new();
    private int _members;
    private int _answers;
    private int _started;
    private int _finished;
    private int _firstFailure;
    private bool _reported;

    private MultiAvatarAnimationRequest(string roomID, PvIntAction? action, Starter starter, bool withParameters)
    {
        _roomID = roomID;
        _action = action;
        _starter = starter;
        _withParameters = withParameters;
    }

    /// <summary>
    /// Reads <paramref name="animData"/> (role ID -> package path, in text order), loads every
    /// member's package and starts the loaded ones. A text that is not such an object reports 81004;
    /// a member whose name is not a 64-bit role ID counts as a member without live role (83002).
    /// <paramref name="withParameters"/> marks the form with play parameters, whose log lines differ.
    /// </summary>
    public static void Run(string roomID, string? animData, Func<long, AvatarControllerBase?> findRole, Starter starter, PvIntAction? action, bool withParameters = false)
    {
        ArgumentNullException.ThrowIfNull(findRole);
        ArgumentNullException.ThrowIfNull(starter);
        var request = new MultiAvatarAnimationRequest(roomID, action, starter, withParameters);
        List<(long? Role, string Path)> members;
        try
        {
            members = Read(animData);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            PvLog.e(OrvyAvatarRoom.TAG, "Room:" + roomID + " PlayMultiAvatarAnimation data error: " + e.Message);
            action?.Invoke(OrvyAvatarErrorCode.ASSET_LOAD_ERROR);
            return;
        }

        request._members = members.Count;
        if (members.Count == 0)
        {
            request.Report(OrvyAvatarErrorCode.ASSET_LOAD_ERROR);
            return;
        }

        foreach (var (role, path) in members)
        {
            var controller = role is { } id ? findRole(id) : null;
            if (controller is null)
            {
                PvLog.i(OrvyAvatarRoom.TAG, withParameters
                    ? "Room:" + roomID + " PlayMultiAvatarAnimation -- Avatar Not Exist"
                    : string.Format(CultureInfo.InvariantCulture, "Room:{0} PlayMultiAvatarAnimation -- Avatar Not Exist errorCode: {1}",
                        roomID, OrvyAvatarErrorCode.MUILT_ANIMATION_ERROR_AVATAR_NOT_FINT));
                request.Answer(null, null, path, OrvyAvatarErrorCode.MUILT_ANIMATION_ERROR_AVATAR_NOT_FINT);
                continue;
            }

            PackageManager.LoadPackage(path, (error, asset) =>
            {
                if (error == PackageError.Success && asset is not null && asset.GetType() == typeof(AnimationAsset))
                {
                    request.Answer(controller, (AnimationAsset)asset, path, 0);
                }
                else
                {
                    request.Answer(null, null, path, OrvyAvatarErrorCode.ASSET_LOAD_ERROR);
                }
            });
        }
    }

    /// <summary>The members in text order; a name that is no 64-bit integer gives a member without role.</summary>
    private static List<(long? Role, string Path)> Read(string? animData)
    {
        using var document = JsonDocument.Parse(animData ?? string.Empty);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the animation data is not an object");
        }

        var members = new List<(long?, string)>();
        foreach (var member in document.RootElement.EnumerateObject())
        {
            long? role = long.TryParse(member.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long id) ? id : null;
            members.Add((role, member.Value.GetString() ?? throw new FormatException("member \"" + member.Name + "\" has no path")));
        }

        return members;
    }

    private void Answer(AvatarControllerBase? controller, AnimationAsset? asset, string path, int failure)
    {
        _answers++;
        if (controller is not null && asset is not null)
        {
            if (!_loaded.Exists(e => ReferenceEquals(e.Controller, controller)))
            {
                _loaded.Add((controller, asset));
            }
        }
        else
        {
            if (failure == OrvyAvatarErrorCode.ASSET_LOAD_ERROR)
            {
                PvLog.e(OrvyAvatarRoom.TAG, "Room:" + _roomID + " Animation Asset -- " + path + " -- Load Error");
            }

            Fail(failure);
        }

        if (_answers == _members)
        {
            StartAll();
        }
    }

    private void StartAll()
    {
        PvLog.i(OrvyAvatarRoom.TAG, string.Format(CultureInfo.InvariantCulture,
            _withParameters ? "RoomID:{0} PlayMultiAnimations with external param count:{1} " : "Room:{0} PlayMultiAnimations count:{1} ", _roomID, _loaded.Count));
        if (_loaded.Count == 0)
        {
            Report(_firstFailure);
            return;
        }

        _started = _loaded.Count;
        foreach (var (controller, asset) in _loaded)
        {
            _starter(controller, asset, Completed);
        }
    }

    private void Completed(int code)
    {
        Fail(code);
        _finished++;
        if (_finished == _started)
        {
            PvLog.i(OrvyAvatarRoom.TAG, string.Format(CultureInfo.InvariantCulture, "PlayMultiAnimations All Finish, RoomID:{0} code: {1}", _roomID, _firstFailure));
            Report(_firstFailure);
        }
    }

    private void Fail(int code)
    {
        if (code != 0 && _firstFailure == 0)
        {
            _firstFailure = code;
        }
    }

    private void Report(int code)
    {
        if (_reported)
        {
            return;
        }

        _reported = true;
        _action?.Invoke(code);
    }
}
