using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using OpvCore;

namespace Avatar.Tests.Native;

/// <summary>The stand-in's own contract, which bridge tests rely on: record copies and entry calls by signature.</summary>
[Collection(NativeCollection.Name)]
public sealed unsafe class StandInTests
{
    /// <summary>
    /// Static because the entries are reached through bare function pointers, which carry no
    /// instance.
    /// </summary>
    private static readonly List<string> s_calls = [];

    [Fact]
    public void A_record_is_copied_during_its_registration_call()
    {
        const int Record = 6; // one slot, and its kind is never fired
        // Records last for the whole process, so the address already in the slot is kept and
        // registered again in the finally block.
        var previous = StandIn.RecordReceived(Record) > 0 ? StandIn.SlotPointer(Record, 0) : 0;
        var record = stackalloc nint[1];
        record[0] = (nint)(delegate* unmanaged[Cdecl]<int>)&Seven;
        StandIn.Clear();
        try
        {
            OrvyAvatarNative.Register(Record, record);
            record[0] = 0;

            var registration = Assert.Single(StandIn.Events());
            Assert.Equal("PvFloatAction_bridge_register", registration.Name);
            Assert.Equal([Record, 1, 1], registration.Args);
            Assert.Equal(7L, StandIn.Call(Record, 0, "i()").I);
        }
        finally
        {
            if (previous != 0)
            {
                record[0] = previous;
                OrvyAvatarNative.Register(Record, record);
            }

            // Removes this test's registration calls from the shared log, including the one that
            // restores the record.
            StandIn.Clear();
        }
    }

    [Fact]
    public void Entries_are_called_with_their_C_signatures()
    {
        // The list outlives the test instance, so it starts empty here.
        s_calls.Clear();

        // Length adds its int to the text's length, 2 + 3 = 5, so both arguments must arrive; a
        // null text gives -1 instead.
        Assert.Equal(5L, StandIn.CallAddress((nint)(delegate* unmanaged[Cdecl]<int, byte*, int>)&Length, "i(is)", 2, "abc").I);
        Assert.Equal(-1L, StandIn.CallAddress((nint)(delegate* unmanaged[Cdecl]<int, byte*, int>)&Length, "i(is)", 2, null).I);
        Assert.Equal(2.5f, StandIn.CallAddress((nint)(delegate* unmanaged[Cdecl]<int, float>)&Half, "f(i)", 5).F);
        Assert.Equal("echo:x", StandIn.TakeText(StandIn.CallAddress((nint)(delegate* unmanaged[Cdecl]<int, byte*, byte*>)&Echo, "s(is)", 1, "x").P));
        Assert.Null(StandIn.TakeText(StandIn.CallAddress((nint)(delegate* unmanaged[Cdecl]<int, byte*, byte*>)&Echo, "s(is)", 1, null).P));
        // 1L << 33 is 8589934592, too large for 32 bits, and the bool true is logged as 1.
        StandIn.CallAddress((nint)(delegate* unmanaged[Cdecl]<int, long, byte*, int, float, int, int, void>)&Mixed, "v(ilsifii)", 1, 1L << 33, "idle", true, 1.5f, 0, 9);
        StandIn.CallAddress((nint)(delegate* unmanaged[Cdecl]<int, long, int, byte*, int, int, int, nint, nint, void>)&Nine, "v(ilisiiipp)", 1, 2L, 3, "m", 4, 5, 6, (nint)7, (nint)0);

        Assert.Equal(["1 8589934592 idle 1 1.5 0 9", "1 2 3 m 4 5 6 7 0"], s_calls);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Seven() => 7;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Length(int a, byte* s) => s is null ? -1 : a + NativeText.Read(s)!.Length;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static float Half(int a) => a / 2f;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static byte* Echo(int a, byte* s) => s is null ? null : NativeText.Alloc("echo:" + NativeText.Read(s));

    /// <summary>
    /// Invariant formatting keeps 1.5 written with a point whatever the machine's culture.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Mixed(int a, long b, byte* s, int c, float f, int d, int e) =>
        s_calls.Add(FormattableString.Invariant($"{a} {b} {NativeText.Read(s)} {c} {f} {d} {e}"));

    /// <summary>
    /// On 64-bit System V systems six integer arguments travel in registers, so the last three of
    /// these nine go on the stack.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Nine(int a, long b, int c, byte* s, int d, int e, int f, nint p, nint q) =>
        s_calls.Add(FormattableString.Invariant($"{a} {b} {c} {NativeText.Read(s)} {d} {e} {f} {p} {q}"));
}
