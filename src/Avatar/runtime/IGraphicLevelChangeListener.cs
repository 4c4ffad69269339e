namespace OpvCore;

/// <summary>Marks an object that wants to hear of graphic-level changes; it has no operations.</summary>
public interface IGraphicLevelChangeListener
{
}
