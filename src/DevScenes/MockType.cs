namespace DevScenes;

/// <summary>The host emulations by number; the names are those the mocks are known by.</summary>
public enum MockType
{
    MockType_StaggeredRolesMock = 0,
    MockType_StarterOutfitMock = 1,
    MockType_SingleBoyMock = 2,
    MockType_TwoRoomsMock = 3,
    MockType_DressAndRecordMock = 4,
    MockType_PackageCatalog = 5,
    MockType_PantsVariantMock = 6,
}
