/*
 * Caches humanoid models for the tests, one per pair of style and type, built on first request
 * with TextureSize 64 and shared from then on.
 */
using Authoring.Procedural;

namespace Avatar.Tests.Procedural;

/// <summary>Builds each style and type once per test run; the builds are pure, so sharing them is safe.</summary>
internal static class GeneratedModels
{
    private static readonly Dictionary<(HumanoidStyle, HumanoidType), Lazy<HumanoidModel>> Models = new();
    private static readonly Lock Gate = new();

    public static HumanoidModel Get(HumanoidStyle style, HumanoidType type)
    {
        Lazy<HumanoidModel> lazy;
        // The lock guards only the dictionary. The build runs in lazy.Value, outside the lock, so
        // a slow build holds up only callers of the same pair. Lazy's default mode lets one thread
        // build while others wait, and keeps a thrown exception for later callers.
        lock (Gate)
        {
            if (!Models.TryGetValue((style, type), out lazy!))
            {
                lazy = new Lazy<HumanoidModel>(() => HumanoidBuilder.Build(new HumanoidParameters { Style = style, Type = type, TextureSize = 64 }));
                Models.Add((style, type), lazy);
            }
        }

        return lazy.Value;
    }

    public static HumanoidModel Default => Get(HumanoidStyle.Cartoon, HumanoidType.Woman);

    public static TheoryData<HumanoidStyle, HumanoidType> All()
    {
        var data = new TheoryData<HumanoidStyle, HumanoidType>();
        foreach (var style in Enum.GetValues<HumanoidStyle>())
        {
            foreach (var type in Enum.GetValues<HumanoidType>())
            {
                data.Add(style, type);
            }
        }

        return data;
    }
}
