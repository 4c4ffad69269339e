namespace DevScenes;

/// <summary>The host emulations by the name a program starts them with.</summary>
public static class MockHosts
{
    /// <summary>Each name and its mock, in the order they are listed to a user.</summary>
    public static IReadOnlyList<(string Name, Type Mock)> All { get; } =
    [
        ("staggered", typeof(MockNativeBridge.StaggeredRolesMock)),
        ("single-boy", typeof(MockNativeBridge.SingleBoyMock)),
        ("starter-outfit", typeof(MockNativeBridge.StarterOutfitMock)),
        ("pants", typeof(MockNativeBridge.PantsVariantMock)),
        ("two-rooms", typeof(MockNativeBridge.TwoRoomsMock)),
        ("knead-room", typeof(KneadRoomMock)),
        ("capture-test", typeof(TestImage)),
        ("dress-record", typeof(DressAndRecordMock)),
        ("catalog", typeof(PackageCatalogMock)),
    ];

    /// <summary>The mock of that name (exact), or null.</summary>
    public static Type? Find(string name)
    {
        foreach (var (n, type) in All)
        {
            if (n == name)
            {
                return type;
            }
        }

        return null;
    }

    /// <summary>
    /// Starts the named mock as an authored scene would: a fresh "EmulatorObj" object carrying
    /// the mock, whose <c>mock</c> is then called with that object. Null for an unknown name.
    /// </summary>
    public static MockNativeBridge.IMock? Start(string name)
    {
        if (Find(name) is not { } type)
        {
            return null;
        }

        var node = new Engine.SceneObject("EmulatorObj");
        var mock = (MockNativeBridge.IMock)node.AddComponent(type);
        mock.mock(node);
        return mock;
    }
}
