using Engine;
using Engine.Animation;

namespace Player;

/// <summary>Lets the default scene's wave blend in a couple of seconds after start.</summary>
internal sealed class DefaultSceneCue : Behaviour
{
    private const float WaveAfterSeconds = 2f;
    private Animator? _animator;

    public void Init(Animator animator) => _animator = animator;

    protected override void Update()
    {
        if (_animator.IsAlive() && Time.TimeSinceStart >= WaveAfterSeconds)
        {
            _animator!.SetBool(DefaultSceneAnimation.WaveParameter, true);
        }
    }
}
