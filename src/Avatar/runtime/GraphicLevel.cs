namespace OpvCore;

/// <summary>The graphic quality level of the process.</summary>
public enum GraphicLevel
{
    HIGH = 0,
    MEDIEM = 1,
    LOW = 2,
}
