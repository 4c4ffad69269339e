using System.Numerics;
using Engine;
using OrvyAvatarSDK;

namespace Player;

/// <summary>
/// The demo host's use of head tracking: every role's head follows its room's camera. A role asked
/// to show it is turned by the host <see cref="TurnDegrees"/> to its left from <see cref="AwayFrom"/>
/// seconds after it appeared until <see cref="BackAt"/>, so its head is seen turned toward the
/// camera while its body faces away, and then back.
/// </summary>
internal sealed class DemoHeadTurn : Behaviour
{
    public const float TurnDegrees = -40f, AwayFrom = 3f, BackAt = 9f;

    private OrvyAvatarComponent? _avatar;
    private float _time;
    private int _stage;

    /// <summary>Switches head tracking on for the role on <paramref name="roleObject"/>; with <paramref name="show"/>, schedules the turn.</summary>
    public static void Track(SceneObject? roleObject, bool show)
    {
        if (roleObject?.GetComponent<OrvyAvatarComponent>() is not { } avatar)
        {
            return;
        }

        avatar.EnableHeadTracking(true);
        if (show)
        {
            roleObject.AddComponent<DemoHeadTurn>()._avatar = avatar;
        }
    }

    protected override void Update()
    {
        if (_stage == 2 || !_avatar.IsAlive())
        {
            return;
        }

        _time += Time.DeltaTime;
        if (_stage == 0 && _time >= AwayFrom)
        {
            _avatar.SetRotation(new Vector3(0f, TurnDegrees, 0f));
            _stage = 1;
        }
        else if (_stage == 1 && _time >= BackAt)
        {
            _avatar.SetRotation(Vector3.Zero);
            _stage = 2;
        }
    }
}
