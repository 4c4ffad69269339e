namespace OpvCore;

/// <summary>Instances kept by their type, one per type.</summary>
public sealed class PvIOCContainer
{
    private readonly Dictionary<Type, object> mInstances = new();

    /// <summary>Keeps <paramref name="instance"/> as the instance of <typeparamref name="T"/>, replacing an earlier one.</summary>
    public T Register<T>(T instance)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        mInstances[typeof(T)] = instance;
        return instance;
    }

    /// <summary>The instance kept for <typeparamref name="T"/>, or null.</summary>
    internal T? Resolve<T>()
        where T : class => mInstances.TryGetValue(typeof(T), out var instance) ? (T)instance : null;
}
