namespace OrvyPackage;

/// <summary>Hands out the one role model loader the rooms use.</summary>
public static class OrvyResourcesProvider
{
    private static readonly Lazy<OrvyResources> _defaultInstance = new(() => new OrvyResources());

    /// <summary>Loads engine objects named by a file path.</summary>
    public interface IOrvyResources
    {
        /// <summary>The object the path names if it is a <typeparamref name="T"/>, or null.</summary>
        T? LoadFromFile<T>(string path) where T : class;
    }

    public static IOrvyResources getResources() => _defaultInstance.Value;
}
