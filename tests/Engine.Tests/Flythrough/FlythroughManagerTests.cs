/*
 * Drives a target along a path of points and checks its position, its rotation and the manager's
 * state after stepping the world. The constructor makes one manager and one target; each playing
 * test assigns the target, adds points through a helper and only then starts the path. The frame
 * rate test is apart from this and needs no path.
 */
using System.Numerics;
using Engine.Flythrough;
using Engine.Tests.Support;

namespace Engine.Tests.Flythrough;

public sealed class FlythroughManagerTests : WorldTest
{
    private readonly FlythroughManager _manager;
    private readonly Transform _target;

    public FlythroughManagerTests()
    {
        _manager = new SceneObject("Path").AddComponent<FlythroughManager>();
        _target = new SceneObject("Target").Transform;
    }

    private FlythroughPoi Point(Vector3 position, float speed = 1f, bool first = false)
    {
        var node = new SceneObject("poi");
        // Parenting to the manager with a local position is what lets the whole path follow when
        // the manager moves.
        node.Transform.SetParent(_manager.Transform, keepWorld: false);
        node.Transform.LocalPosition = position;
        var poi = node.AddComponent<FlythroughPoi>();
        poi.CustomStartSpeed = speed;
        poi.IsFirst = first;
        _manager.AddPoint(poi);
        return poi;
    }

    [Theory]
    [InlineData(0, 9)]
    [InlineData(4, 30)]
    [InlineData(6, 90)]
    [InlineData(7, -1)]
    [InlineData(8, 45)]
    [InlineData(12, 45)]
    [InlineData(-3, 45)]
    public void Frame_rate_settings_cap_the_rate_lift_the_cap_or_leave_it(int setting, int rate)
    {
        // None of the mapped rates is 45, so a rate still at 45 shows that settings 8, 12 and -3
        // changed nothing, though the setting itself is stored.
        Time.TargetFrameRate = 45;

        _manager.ChangeFrameRate(setting);

        Assert.Equal((rate, setting), (Time.TargetFrameRate, _manager.FrameRateSetting));
        // The rate is static state, so it is put back to the uncapped value.
        Time.TargetFrameRate = -1;
    }

    [Fact]
    public void A_single_shot_runs_from_the_first_flagged_point_through_the_others_at_their_speed_and_stops_at_the_end()
    {
        _manager.Target = _target;
        // Points are added at x = 4, 0, 2 with the second flagged. Ending at 4 means the list is
        // followed from the flag and wraps round: 0, 2, 4.
        Point(new Vector3(4f, 0f, 0f));
        Point(new Vector3(0f, 0f, 0f), first: true);
        Point(new Vector3(2f, 0f, 0f));

        _manager.StartFromBeginning();
        Assert.Equal(Vector3.Zero, _target.Position);
        World.Step(0.5f);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0f, 0f), _target.Position) < 0.05f, "at " + _target.Position);

        // The path is 4 long at speed 1, and 0.5 + 7 × 0.5 = 4 seconds reaches its end.
        World.Step(0.5f, 7);
        Assert.Equal(FlythroughState.Stopped, _manager.State);
        Assert.True(Vector3.Distance(new Vector3(4f, 0f, 0f), _target.Position) < 1e-4f);
    }

    [Fact]
    public void A_loop_wraps_to_its_first_point_and_moving_the_manager_moves_the_path()
    {
        _manager.Target = _target;
        _manager.PlayMode = FlythroughPlayMode.Loop;
        Point(Vector3.Zero, speed: 2f);
        Point(new Vector3(2f, 0f, 0f), speed: 2f);

        _manager.StartFromBeginning();
        // Two units out and two back at speed 2 take 2 seconds, which is four steps.
        World.Step(0.5f, 4);
        Assert.Equal(FlythroughState.Playing, _manager.State);
        Assert.True(_target.Position.Length() < 0.05f, "back at the start: " + _target.Position);

        _manager.Transform.Position = new Vector3(0f, 3f, 0f);
        World.Step(0.5f);
        Assert.Equal(3f, _target.Position.Y, 3);
    }

    [Fact]
    public void Without_points_a_start_reads_stopped_at_once()
    {
        _manager.Target = _target;

        _manager.StartFromBeginning();

        Assert.Equal(FlythroughState.Stopped, _manager.State);
    }

    [Theory]
    [InlineData(-5f, 30f)]
    [InlineData(20f, -10f)]
    public void A_negative_roll_limit_allows_no_roll_and_the_turning_path_still_ends(float maxAngle, float maxSpeed)
    {
        _manager.Target = _target;
        _manager.MaxAutoRollAngle = maxAngle;
        _manager.MaxAutoRollSpeed = maxSpeed;
        Point(Vector3.Zero, speed: 4f).AutoRoll = true;
        Point(new Vector3(2f, 0f, 2f), speed: 4f).AutoRoll = true;
        Point(new Vector3(4f, 0f, 0f), speed: 4f).AutoRoll = true;

        _manager.StartFromBeginning();
        // The bound of 40 frames makes a path that never stops fail the state check below instead
        // of hanging the test.
        for (int frame = 0; frame < 40 && _manager.State == FlythroughState.Playing; frame++)
        {
            World.Step(Dt);
            // The path lies flat at y = 0, so any tilt of the target's up axis is roll.
            var up = Vector3.Transform(Vector3.UnitY, _target.Rotation);
            Assert.True(Vector3.Distance(Vector3.UnitY, up) < 1e-4f, "rolled: up " + up);
        }

        Assert.Equal(FlythroughState.Stopped, _manager.State);
        Assert.Empty(Exceptions);
    }
}
