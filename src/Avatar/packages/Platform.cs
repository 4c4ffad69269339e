namespace OrvyPackage;

/// <summary>The platform a package was authored for; the archive actually loaded follows the running platform.</summary>
public enum Platform
{
    Android = 0,
    IOS = 1,
    Windows = 2,
    MacOS = 3,
    WebGL = 4,
}
