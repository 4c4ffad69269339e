/*
 * Feeds MultiAvatarAnimationRequest.Run a JSON object that maps role ids to package paths, then
 * checks which members start and what the final callback receives. The start delegate passed in
 * plays nothing: it stores role, asset and completion callback in _started, so a test ends the
 * members in the order and with the codes it picks. Codes sent to the final callback gather in
 * _reports. The constructor and Dispose both clear the package manager, whose static state
 * outlives a test instance.
 */
using Authoring.Packages;
using Avatar.Tests.Native;
using Avatar.Tests.Packages;
using Engine;
using OpvCore;
using OrvyAvatar;
using OrvyPackage;

namespace Avatar.Tests.Rooms.Scenes;

[Collection(NativeCollection.Name)]
public sealed class MultiRoleAnimationTests : IClassFixture<PackageFixture>, IDisposable
{
    private const string Good = "good", Bad = "bad";

    private readonly PackageFixture _packages;
    /// <summary>
    /// Backs the role lookup handed to Run. An id missing here, such as 9, comes back as null and
    /// makes its member fail with 83002.
    /// </summary>
    private readonly Dictionary<long, AvatarControllerBase> _roles = new();
    private readonly List<(AvatarControllerBase Role, AnimationAsset Asset, Action<int> Done)> _started = new();
    private readonly List<int> _reports = new();

    public MultiRoleAnimationTests(PackageFixture packages)
    {
        _packages = packages;
        World.Reset();
        StandIn.Clear();
        PackageManager.ReleaseAllAssets();
        PackageManager.Reset();
        foreach (long id in (long[])[1, 2, 3])
        {
            _roles[id] = new SceneObject("role" + id).AddComponent<AvatarControllerBase>();
        }
    }

    public void Dispose()
    {
        PackageManager.ReleaseAllAssets();
        PackageManager.Reset();
    }

    private string Path(string kind) => _packages.Package(kind == Good ? SamplePackages.Animation : "ORVYQ_Missing");

    private void Run(params (int Role, string Kind)[] members)
    {
        // Members are written in argument order, which decides whose load failure counts as first.
        // Backslashes are doubled because those in a Windows path would otherwise be read as JSON
        // escapes.
        string json = "{" + string.Join(",", members.Select(m => "\"" + m.Role + "\":\"" + Path(m.Kind).Replace("\\", "\\\\", StringComparison.Ordinal) + "\"")) + "}";
        MultiAvatarAnimationRequest.Run("r", json, id => _roles.GetValueOrDefault(id),
            (role, asset, done) => _started.Add((role, asset, done)), PvIntAction.Create(_reports.Add));
    }

    /// <summary>
    /// Columns are the members, the ids expected to start and the reported code. In the last row
    /// role 9 fails with 83002 before role 1 fails with 81004, so 83002 is reported although role 2
    /// ends with 0.
    /// </summary>
    public static TheoryData<(int, string)[], long[], int> Orders => new()
    {
        { [(1, Good), (2, Good)], [1, 2], 0 },
        { [(1, Good), (2, Bad)], [1], 81004 },
        { [(1, Bad), (2, Good)], [2], 81004 },
        { [(1, Good), (9, Good)], [1], 83002 },
        { [(9, Good), (1, Bad), (2, Good)], [2], 83002 },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Every_member_counts_the_loaded_ones_start_and_one_final_report_carries_the_first_failure(
        (int, string)[] members, long[] started, int code)
    {
        Run(members);

        Assert.Equal(started, _started.Select(s => _roles.First(r => r.Value == s.Role).Key));
        Assert.Empty(_reports);
        foreach (var (_, _, done) in _started)
        {
            done(0);
        }

        Assert.Equal([code], _reports);
    }

    [Fact]
    public void The_report_waits_for_the_last_completion_and_keeps_the_first_failing_one()
    {
        Run((1, Good), (2, Good), (3, Good));

        // The codes arrive as 83003, 0, 1: neither the later success nor the later failure may
        // replace 83003.
        _started[1].Done(83003);
        _started[0].Done(0);
        Assert.Empty(_reports);
        _started[2].Done(1);

        Assert.Equal([83003], _reports);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{}")]
    public void Data_that_is_not_an_object_of_role_paths_reports_81004_once_and_starts_nothing(string data)
    {
        MultiAvatarAnimationRequest.Run("r", data, id => _roles.GetValueOrDefault(id), (role, asset, done) => _started.Add((role, asset, done)), PvIntAction.Create(_reports.Add));

        Assert.Empty(_started);
        Assert.Equal([81004], _reports);
    }

    [Fact]
    public void Role_ids_are_64_bit_and_a_member_named_by_no_integer_fails_only_itself()
    {
        const long Wide = 5_000_000_000L;
        _roles[Wide] = new SceneObject("wide").AddComponent<AvatarControllerBase>();
        string good = Path(Good).Replace("\\", "\\\\", StringComparison.Ordinal);

        // The key "one" is no integer and yields 83002, while 5,000,000,000, beyond the 32-bit
        // limit of 2,147,483,647, still finds its role and starts.
        MultiAvatarAnimationRequest.Run("r", "{\"one\":\"" + good + "\",\"" + Wide + "\":\"" + good + "\"}", id => _roles.GetValueOrDefault(id),
            (role, asset, done) => _started.Add((role, asset, done)), PvIntAction.Create(_reports.Add));

        Assert.Same(_roles[Wide], Assert.Single(_started).Role);
        _started[0].Done(0);
        Assert.Equal([83002], _reports);
    }

    [Fact]
    public void When_no_member_loads_the_final_report_comes_at_once()
    {
        // With nothing started there is no completion to wait for, so Run itself has to report.
        Run((1, Bad), (9, Good));

        Assert.Empty(_started);
        Assert.Equal([81004], _reports);
    }
}
