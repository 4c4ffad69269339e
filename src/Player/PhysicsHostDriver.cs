using System.Numerics;
using Engine;
using Engine.Rendering;
using OrvyAvatar;

namespace Player;

/// <summary>
/// Drives the physics scene: the body follows its real body, which walks; at
/// <see cref="DynamicAt"/> seconds the body turns <see cref="BodyState.Dynamic"/> and at
/// <see cref="FreeAt"/> it goes limp. The camera keeps the body in view.
/// </summary>
internal sealed class PhysicsHostDriver : Behaviour
{
    public const float DynamicAt = 2f;
    public const float FreeAt = 5f;
    private const string Walking = "Walking";

    private FullPhysicsBody? _body;
    private Camera? _camera;
    private BodyState _state = BodyState.Kinematic;

    protected override void Start()
    {
        _body = SceneObject.GetComponentInChildren<FullPhysicsBody>();
        _camera = SceneObject.GetComponentInChildren<Camera>();
        if (_body is null)
        {
            EngineConsole.LogError("Player: the physics scene has no physics body.");
            return;
        }
        _body.ChangeBodyState(BodyState.Kinematic, 1f);
        _body.RealBodyAnimator?.SetBool(Walking, true);
    }

    protected override void FixedUpdate()
    {
        if (_body is null) return;
        float t = Time.TimeSinceStart;
        var wanted = t >= FreeAt ? BodyState.Free : t >= DynamicAt ? BodyState.Dynamic : BodyState.Kinematic;
        if (wanted == _state) return;
        _state = wanted;
        if (wanted == BodyState.Free) _body.RealBodyAnimator?.SetBool(Walking, false);
        _body.ChangeBodyState(wanted, 1f);
    }

    protected override void LateUpdate()
    {
        if (_body is null || _camera is null) return;
        var target = _body.Transform.Position;
        var eye = target + new Vector3(3.2f, 0.9f, 3.6f);
        _camera.Transform.Position = Vector3.Lerp(_camera.Transform.Position, eye, 0.1f);
        _camera.Transform.LookAt(target + new Vector3(0f, -0.2f, 0f));
    }
}
