namespace KxCamera;

/// <summary>A listener of the capture component's one-shot frame event.</summary>
public delegate void OnCameraFrameUpdateDelegate();
