using System.Numerics;

using Authoring.Outfits;

using DevScenes;

namespace Authoring.DevAssets;

/// <summary>
/// The five pants of the pants-variant host (<see cref="MockNativeBridge.PantsVariantMock"/>, keys A
/// to E), made around the comic girl ("qgirl.template") that host dresses, each of its own length,
/// cut and colour, so every key shows another pair.
/// </summary>
internal static class PantsVariants
{
    /// <summary>The role the variants are made around.</summary>
    public const string Role = "qgirl.template";

    /// <summary>Variant 1 to 5, in key order.</summary>
    public static IReadOnlyList<(TrouserCut Cut, Vector3 Colour)> All { get; } =
    [
        // Full-length, close to the legs: denim.
        (TrouserCut.Straight, new Vector3(0.16f, 0.3f, 0.62f)),
        // Full-length, loose, flaring from the knees: sand.
        (new TrouserCut(TrouserCut.FullLength, Ease: 0.012f, Flare: 0.045f), new Vector3(0.8f, 0.7f, 0.5f)),
        // Cropped at mid-calf, close to the legs: black.
        (new TrouserCut(6), new Vector3(0.13f, 0.13f, 0.15f)),
        // Loose shorts down to above the knees: olive.
        (new TrouserCut(3, Ease: 0.015f), new Vector3(0.42f, 0.48f, 0.26f)),
        // Short shorts: red.
        (new TrouserCut(1), new Vector3(0.85f, 0.25f, 0.3f)),
    ];

    /// <summary>The variant a package name stands for (1 to 5), or 0 for any other name.</summary>
    public static int Number(string id) =>
        Enumerable.Range(1, All.Count).FirstOrDefault(n => MockNativeBridge.PantsVariantMock.Variant(n) == id);
}
