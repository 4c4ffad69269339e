using Engine;

namespace OpvCore;

/// <summary>
/// Base of the components the host can address by handle. When one is destroyed it tells the host
/// with <c>PvComponent_OnDestroy</c>, at most once, whether or not the host ever asked for its handle.
/// </summary>
public abstract class PvComponent : Behaviour
{
    private bool _destroyNotified;

    /// <summary>The scene object the component sits on.</summary>
    public SceneObject GetSceneObject() => SceneObject;

    /// <summary>Enables or disables the component, with an info line.</summary>
    public void SetEnable(bool enable)
    {
        PvLog.i("PvComponent", "setEnable: " + (enable ? "True" : "False"));
        Enabled = enable;
    }

    /// <summary>Adds a new component of class <typeparamref name="T"/> to this component's scene object.</summary>
    public T AddComponent<T>()
        where T : Component => SceneObject.AddComponent<T>();

    /// <summary>
    /// Sends the component-destroyed notice with this component's handle; later calls send nothing.
    /// A failure of the host's notice is dropped.
    /// </summary>
    public virtual void NotifyDestroyed()
    {
        if (_destroyNotified)
        {
            return;
        }

        _destroyNotified = true;
        try
        {
            OrvyAvatarNative.PvComponent_OnDestroy(InstanceId);
        }
        catch (Exception)
        {
            // The host learns nothing more; the destruction goes on.
        }
    }

    protected override void OnDestroy() => NotifyDestroyed();
}
