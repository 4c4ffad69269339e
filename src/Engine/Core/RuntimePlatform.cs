namespace Engine;

/// <summary>The platform the application presents itself as; a desktop Linux build is <see cref="LinuxPlayer"/>.</summary>
public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    WindowsPlayer,
    WindowsEditor,
    WebGL,
    OSXPlayer,
    OSXEditor,
    LinuxPlayer,
    LinuxEditor,
}
