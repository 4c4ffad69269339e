namespace Engine.Tests.Support;

/// <summary>
/// Writes each hook into the shared journal as "object:hook" and runs an optional action from it,
/// so a test can act from inside any hook.
/// </summary>
public class Probe : Behaviour
{
    public static readonly List<string> Journal = new();

    public Dictionary<string, Action<Probe>> On { get; } = new();

    protected internal override void Awake() => Hit(nameof(Awake));
    protected internal override void OnEnable() => Hit(nameof(OnEnable));
    protected internal override void Start() => Hit(nameof(Start));
    protected internal override void FixedUpdate() => Hit(nameof(FixedUpdate));
    protected internal override void Update() => Hit(nameof(Update));
    protected internal override void LateUpdate() => Hit(nameof(LateUpdate));
    protected internal override void OnDisable() => Hit(nameof(OnDisable));
    protected internal override void OnDestroy() => Hit(nameof(OnDestroy));

    private void Hit(string hook)
    {
        Journal.Add(Name + ":" + hook);
        if (On.TryGetValue(hook, out var action))
        {
            action(this);
        }
    }
}

/// <summary>A probe whose creation hook runs an action set before it is added, through a static slot.</summary>
public sealed class AwakeAction : Behaviour
{
    public static Action<AwakeAction>? Next;

    protected internal override void Awake()
    {
        var action = Next;
        Next = null;
        action?.Invoke(this);
    }
}
