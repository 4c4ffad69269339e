/*
 * Sends face records the way a native host does and checks what reaches an assembled role's face.
 * Boot starts the bridge, builds the role, fetches its component handle and clears the recorded
 * calls and logs; Send fills a record in native memory and calls the avatar record's entry with
 * that handle. Tests then step the world and read blend shapes, bones, the tongue's animation
 * state or the captured log. Most of the memory involved is unmanaged, so offsets and lengths have
 * to match the native layout exactly.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Avatar.Tests.Bridge;
using Avatar.Tests.Native;
using Engine;
using OpvCore;
using OrvyAvatar;

namespace Avatar.Tests.Face;

/// <summary>Face-tracking records sent by the host through the stand-in, reaching an assembled role's face.</summary>
[Collection(NativeCollection.Name)]
public sealed unsafe class FaceStandInTests
{
    private const float Frame = BridgeHost.Frame;
    private const int SetFaceExpressionsSlot = 11;
    /// <summary>
    /// The 52 weights start 16 bytes into the record and take 208 bytes, so they end at byte 224.
    /// </summary>
    private const int WeightsOffset = 16;

    private static readonly nint s_write = NativeLibrary.GetExport(OrvyAvatarNativeLibrary.Handle, "stand_in_face_record");

    private static (FaceRole Role, int Handle) Boot()
    {
        BridgeHost.Boot();
        var role = new FaceRole(FaceFixtures.ShapeMesh("head.jawOpen", "head.mouthSmile_L", "head.tongueOut"), AvatarStyle.SimulatorAvatar, AvatarType.Man);
        var handle = (int)StandIn.Call(BridgeHost.SceneObjectRecord, 2, "i(is)", BridgeHost.Find(role.Root.Name), "OpvAvatar::PvAvatarComponent").I;
        World.Step(Frame);
        // Clearing comes last so that log lines written while the role was assembled don't count
        // in the tests' assertions.
        StandIn.Clear();
        return (role, handle);
    }

    /// <summary>The host writes one record in its own memory (zero weights apart from those given) and sends it.</summary>
    private static void Send(int handle, float angleY, params (int Channel, float Weight)[] weights)
    {
        var record = ((delegate* unmanaged[Cdecl]<int, int, float, float, float, long, long, nint>)s_write)(0, 1, 0f, angleY, 0f, 0L, 0L);
        var values = new Span<float>((byte*)record + WeightsOffset, 52);
        // Clearing first keeps weights from an earlier record out of this one, so channels that
        // aren't passed are zero.
        values.Clear();
        foreach (var (channel, weight) in weights)
        {
            values[channel] = weight;
        }

        StandIn.Call(BridgeHost.AvatarRecord, SetFaceExpressionsSlot, "v(il)", handle, (long)record);
    }

    [Fact]
    public void Jaw_open_moves_the_jaw_shape_to_100_and_the_head_turns_by_the_scaled_angle_over_the_frames()
    {
        var (role, handle) = Boot();

        Send(handle, 10f, (24, 1f));
        World.Step(Frame);
        Assert.Equal(100f, role.Face.GetBlendShapeWeight(0), 3);
        // 10 x 1.2 = 12 degrees, a third per bone and mirrored; the first sample eases 13/30 of the way.
        var perBone = MathUtil.Euler(0f, -4f, 0f);
        Assert.True(Quaternion.Dot(Quaternion.Slerp(Quaternion.Identity, perBone, Frame * 13f), role.Head.Transform.LocalRotation) > 0.99999f);

        // Repeated samples let the easing settle. Three bones at -4 degrees each add up to -12,
        // which reads as 348 in the 0 to 360 range.
        for (int i = 0; i < 30; i++)
        {
            Send(handle, 10f, (24, 1f));
            World.Step(Frame);
        }

        var turn = MathUtil.ToEuler(role.Head.Transform.Rotation);
        Assert.Equal(348f, turn.Y, 2);
        Assert.Equal(100f, role.Face.GetBlendShapeWeight(0), 3);
    }

    /// <summary>
    /// The forward play runs at speed 5, so the 1.25 s clip takes 0.25 s, or 7.5 frames at 30 per
    /// second. The way back at speed 8 takes about 0.16 s, under 5 frames. Ten steps are therefore
    /// enough for either.
    /// </summary>
    [Fact]
    public void The_tongue_goes_out_above_0_8_and_back_in_after_falling_once_the_forward_play_has_ended()
    {
        var (role, handle) = Boot();
        var state = role.TonguePlayer.anim!["tongue"]!;

        Send(handle, 0f, (51, 0.85f));
        Assert.True(state.Enabled);
        World.Step(Frame);
        Send(handle, 0f, (51, 0.9f));
        // The weight falls while the forward play has run for a single frame. The speed must stay
        // 5, because a fall during that play doesn't turn it around.
        Send(handle, 0f, (51, 0.5f));
        Assert.Equal(5f, state.Speed);
        World.Step(Frame, 10);
        // The weight has to rise again here: the last value sent was 0.5, so another 0.5 alone
        // would not be a fall.
        Send(handle, 0f, (51, 0.9f));
        Assert.Equal(FaceRole.TongueOut, role.Tongue.Transform.LocalPosition.Z, 5);
        Assert.False(state.Enabled);

        Send(handle, 0f, (51, 0.5f));
        Assert.Equal(-8f, state.Speed);
        World.Step(Frame, 10);
        Assert.Equal(0f, role.Tongue.Transform.LocalPosition.Z, 5);
        Assert.Equal(["Play Tongue Animation"], BridgeHost.Lines("engineLogInfo").Where(l => l.Tag == "TongueAnimation").Select(l => l.Text));
    }

    [Fact]
    public void Non_finite_values_warn_once_per_role()
    {
        var (_, handle) = Boot();

        Send(handle, float.NaN, (24, float.PositiveInfinity));
        // A second bad sample, on another channel, must not add to the single warning.
        Send(handle, 0f, (8, float.NaN));
        World.Step(Frame);

        Assert.Single(BridgeHost.Lines("engineLogWarn"), l => l.Tag == OrvyAvatarExpression.TAG);
    }

    [Fact]
    public void A_sample_through_the_entry_allocates_nothing_once_the_role_took_its_first()
    {
        var (role, handle) = Boot();
        var record = ((delegate* unmanaged[Cdecl]<int, int, float, float, float, long, long, nint>)s_write)(0, 1, 0f, 5f, 0f, 0L, 0L);
        var values = new Span<float>((byte*)record + WeightsOffset, 52);
        values.Clear();
        values[24] = 0.5f;
        // The host's call through the entry's address, as the avatar record hands it out.
        delegate* unmanaged[Cdecl]<int, long, void> entry = &PvAvatarComponentBridge.SetFaceExpressionsImpl;
        // The first sample and step take the one-time allocations, so the measured loop sees just
        // the repeated cost.
        entry(handle, record);
        World.Step(Frame);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            // The weight runs from 0.9 down to 0 in steps of 0.1, so the final check for a jaw
            // weight of 0 also proves that the last sample was applied.
            values[24] = 0.1f * (9 - i);
            entry(handle, record);
        }
        // The difference is taken before the assertion, whose own allocations would otherwise be
        // counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        World.Step(Frame);
        Assert.Equal(0f, role.Face.GetBlendShapeWeight(0), 3);
    }

    [Fact]
    public void A_weight_sample_holding_one_NaN_is_applied_with_that_weight_as_0_and_one_warning()
    {
        var (role, handle) = Boot();
        var weights = (float*)NativeMemory.AllocZeroed(52, sizeof(float));
        try
        {
            weights[24] = float.NaN;
            weights[43] = 1f;
            StandIn.Call(BridgeHost.AvatarRecord, 0, "v(ipfff)", handle, (nint)weights, 0f, 0f, 0f);
            // The buffer is overwritten between the call and the step. The first result must still
            // show the old weights, (0, 100), which proves that they are read during the call.
            weights[24] = 1f;
            weights[43] = float.NaN;
            World.Step(Frame);
            var first = (role.Face.GetBlendShapeWeight(0), role.Face.GetBlendShapeWeight(1));
            // The same buffer now has the NaN on channel 43 instead, so the two shapes swap values
            // while the warning count stays at one.
            StandIn.Call(BridgeHost.AvatarRecord, 0, "v(ipfff)", handle, (nint)weights, 0f, 0f, 0f);
            World.Step(Frame);

            Assert.Equal((0f, 100f), first);
            Assert.Equal((100f, 0f), (role.Face.GetBlendShapeWeight(0), role.Face.GetBlendShapeWeight(1)));
        }
        finally
        {
            NativeMemory.Free(weights);
        }

        Assert.Single(BridgeHost.Lines("engineLogWarn"), l => l.Tag == OrvyAvatarExpression.TAG);
        Assert.Empty(BridgeHost.Errors());
    }
}
