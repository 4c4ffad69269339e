using DevScenes;

namespace Authoring.DevAssets;

/// <summary>The package folder names of the developer tree, taken from the mocks that put them on.</summary>
internal static class DevAssetNames
{
    /// <summary>The girl's hair the T key draws from: "ORVYQ_Girl_Hair_000N_0001", N 1 to 9.</summary>
    public static IEnumerable<string> GirlHair => Enumerable.Range(1, 9).Select(i => "ORVYQ_Girl_Hair_000" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_0001");

    /// <summary>The folders under the package test folder.</summary>
    public static readonly string[] PackageTests = ["ORVYQ_Girl_Hair_0003_0001", "ORVYQ_Share_Cap_0002_0001", "ORVYQ_Share_Glass_0004_0001"];

    /// <summary>Every package under the tree's "Packages" folder, each once.</summary>
    public static IEnumerable<string> Packages()
    {
        var names = new List<string>();
        names.AddRange(MockNativeBridge.StarterOutfitMock.StarterPackages);
        names.Add(MockNativeBridge.StarterOutfitMock.LeisurePackage);
        names.AddRange(Enumerable.Range(1, 5).Select(MockNativeBridge.PantsVariantMock.Variant));
        names.AddRange(Enumerable.Range(1, 8).Select(KneadRoomMock.Coat));
        names.AddRange(DressAndRecordMock.allGirlAnimations);
        names.AddRange(DressAndRecordMock.allManAnimations);
        names.AddRange(DancePairs);
        names.Add(PackageCatalogMock.LeisurePackage);
        foreach (var category in DressAndRecordMock.CategoryPackages.Values)
        {
            names.AddRange(category);
        }

        names.AddRange(Enumerable.Range(1, 4).Select(i => "ORVYQ_Share_Cap_0001_000" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        names.AddRange(GirlHair);
        names.Add("ORVYQ_EyeShape_XiaChui_Girl");
        return names.Distinct(StringComparer.Ordinal);
    }

    /// <summary>The two dance-for-two pairs and the leisure pair of the two-room mock.</summary>
    public static readonly string[] DancePairs =
    [
        "ORVYQ_Action_Both_Dance_for_two_A_0001", MockNativeBridge.TwoRoomsMock.DancePackage,
        "ORVYQ_Action_Both_Dance_for_two_A_0002", "ORVYQ_Action_Both_Dance_for_two_B_0002",
        "ORVYQ_Action_Both_Leisure_A_0001", MockNativeBridge.TwoRoomsMock.LeisurePackage,
    ];
}
