namespace Player;

/// <summary>
/// Where the demo finds what it shows in the content folder (<see cref="Engine.Resources.ContentRoot"/>):
/// the role model archive, the animation packages it plays and the scripted face-tracking session.
/// The content tool writes them at these paths.
/// </summary>
internal static class DemoContent
{
    /// <summary>The role model archive, relative to the content folder; role templates are opened as this path + "/" + name.</summary>
    public const string RoleArchivePath = "qhuman.bundle/AssetArchives/bundle/qbody";

    /// <summary>The wave package's folder below the packages folder.</summary>
    public const string WavePackage = "ORVYQ_Action_Wave_0001";

    /// <summary>The dance package's folder below the packages folder.</summary>
    public const string DancePackage = "ORVYQ_Action_Dance_0001";

    /// <summary>The jump package's folder below the packages folder.</summary>
    public const string JumpPackage = "ORVYQ_Action_Jump_0001";

    /// <summary>The nod package's folder below the packages folder.</summary>
    public const string NodPackage = "ORVYQ_Action_Nod_0001";

    /// <summary>The face-tracking session, relative to the content folder: 2096-byte records back to back.</summary>
    public const string FaceSamplesPath = "face/face_samples.bin";

    /// <summary>The figure scene's template in the resources archive.</summary>
    public const string FigureSceneTemplate = "FigureScene";
}
