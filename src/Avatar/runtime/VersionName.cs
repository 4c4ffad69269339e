namespace OpvCore;

/// <summary>The code version rooms write into their log.</summary>
public static class VersionName
{
    public const string EngineCodeVersion = "1.6.1.1218-release-231213-163412-15df3aba63";
}
