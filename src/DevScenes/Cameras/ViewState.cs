namespace DevScenes;

/// <summary>The framings of <see cref="CameraHandler"/>; the lower-case names are camera setup ids of the room camera.</summary>
public enum ViewState
{
    None = -1,
    Whole = 0,
    Half = 1,
    Head = 2,
    Waist = 3,
}
