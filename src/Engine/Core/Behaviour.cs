using System.Collections;
using Engine.Physics;

namespace Engine;

/// <summary>
/// A component with an enabled flag and engine hooks. Hooks are called by the world in frame order;
/// an exception escaping a hook is logged as kind Exception and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    [Serialized]
    private bool _enabled = true;

    protected Behaviour()
    {
    }

    /// <summary>Whether the behaviour takes part in updates; changing it raises the enable or disable hook when its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (IsAttached && !IsDestroying)
            {
                if (value)
                {
                    World.Current.Activate(this);
                }
                else
                {
                    World.Current.Deactivate(this);
                }
            }
        }
    }

    /// <summary>True when enabled and its scene object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAttached && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal bool Awoken { get; set; }
    internal bool EnableNotified { get; set; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    internal bool Registered { get; set; }

    /// <summary>
    /// Starts an iterator routine owned by this behaviour. It runs at once up to its first wait and
    /// resumes in later frames as the wait allows; it stops with its owner's destruction or
    /// deactivation. On an inactive object nothing starts: an error is logged and the returned
    /// handle reads as done.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return World.Current.Routines.Start(this, routine);
    }

    /// <summary>Stops one routine of this behaviour; null and finished routines are ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines() => World.Current.Routines.StopAll(this);

    /// <summary>
    /// Calls the parameterless method with this name after <paramref name="delaySeconds"/> of scaled
    /// time (at the earliest in the next frame). A missing method logs a warning and nothing is scheduled.
    /// </summary>
    public void Invoke(string methodName, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var method = NamedCalls.Find(GetType(), methodName, null);
        if (method is null)
        {
            EngineConsole.LogWarning("Invoke: " + GetType().FullName + " has no method \"" + methodName + "\" without parameters; nothing will be called.");
            return;
        }
        World.Current.Routines.ScheduleInvoke(this, method, delaySeconds);
    }

    /// <summary>Cancels every pending delayed call of this behaviour.</summary>
    public void CancelInvoke() => World.Current.Routines.CancelInvokes(this, null);

    /// <summary>Cancels the pending delayed calls of one method.</summary>
    public void CancelInvoke(string methodName) => World.Current.Routines.CancelInvokes(this, methodName);

    /// <summary>True when a delayed call of this method is pending.</summary>
    public bool IsInvoking(string methodName) => World.Current.Routines.IsInvoking(this, methodName);

    /// <summary>Calls the named method on every behaviour of this object; see <see cref="SceneObject.SendMessage"/>.</summary>
    public void SendMessage(string methodName, object? argument = null) => SceneObject.SendMessage(methodName, argument);

    /// <summary>Creation hook: runs once, when the behaviour first exists on an active object.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Runs each time the behaviour becomes enabled and active.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Runs once, before the behaviour's first update.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Runs once per fixed step.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Runs once per frame.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Runs once per frame after animation.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Runs each time the behaviour stops being enabled and active, including before destruction.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Runs once when a behaviour that had its creation hook is destroyed.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Runs when the application is paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Runs when the application starts quitting.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Runs in the animation stage when an animator on this object has moved, for code that applies root motion.</summary>
    protected internal virtual void OnAnimatorMove()
    {
    }

    /// <summary>Runs in the animator's IK pass of one layer.</summary>
    protected internal virtual void OnAnimatorIK(int layerIndex)
    {
    }

    /// <summary>Runs after the fixed step in which a collider of this object (or of its body) began to overlap a trigger, or its trigger began to overlap <paramref name="other"/>.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Runs after every later fixed step in which that overlap goes on.</summary>
    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>Runs after the fixed step in which that overlap ended.</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }
}
