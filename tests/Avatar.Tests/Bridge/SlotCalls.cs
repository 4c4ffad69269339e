using Avatar.Tests.Native;
using OpvCore;

namespace Avatar.Tests.Bridge;

/// <summary>A callback argument in a slot table row: a fresh host wrapper made through record <paramref name="Record"/>.</summary>
public sealed record Cb(int Record)
{
    public override string ToString() => "callback of record " + Record;
}

/// <summary>Calls slots with table rows whose callback arguments are <see cref="Cb"/> placeholders.</summary>
internal static class SlotCalls
{
    /// <summary>
    /// Calls <paramref name="slot"/> of <paramref name="record"/> on <paramref name="handle"/> with
    /// the row's arguments, each <see cref="Cb"/> replaced by a new wrapper's handle; answers the
    /// result and <paramref name="expected"/> with each <see cref="Cb"/> (in the same order)
    /// replaced by the wrapper the runtime should have passed on.
    /// </summary>
    public static (StandInValue Result, object?[] Expected) Call(int record, int slot, string shape, int handle, object?[] args, object?[] expected)
    {
        var wrappers = new List<object>();
        var native = new object?[args.Length + 1];
        native[0] = handle;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is Cb cb)
            {
                var wrapperHandle = (int)StandIn.Call(cb.Record, 0, "i()").I;
                wrappers.Add(Wrapper(cb.Record, wrapperHandle));
                native[i + 1] = wrapperHandle;
            }
            else
            {
                native[i + 1] = args[i];
            }
        }

        var result = StandIn.Call(record, slot, shape, native);
        var next = 0;
        var resolved = expected.Select(e => e is Cb ? wrappers[next++] : e).ToArray();
        return (result, resolved);
    }

    /// <summary>Default arguments for a shape: 0, 1L, 1f, "x", a null pointer.</summary>
    public static object?[] Defaults(string shape) =>
        shape[2..^1].Select(letter => letter switch
        {
            'i' => (object?)0,
            'l' => 1L,
            'f' => 1f,
            's' => "x",
            'p' => (nint)0,
            _ => throw new ArgumentException(shape),
        }).ToArray();

    private static object Wrapper(int record, int handle) =>
        (object?)(record switch
        {
            7 => PvIntActionBridge.GetObject(handle),
            9 => PvIntPtrActionBridge.GetObject(handle),
            11 => PvIntPtrIntSceneObjectSceneObjectActionBridge.GetObject(handle),
            12 => PvIntPtrIntSceneObjectIntActionBridge.GetObject(handle),
            13 => PvIntStringActionBridge.GetObject(handle),
            14 => PvIntStringStringActionBridge.GetObject(handle),
            17 => PvStringStringActionBridge.GetObject(handle),
            _ => throw new ArgumentOutOfRangeException(nameof(record)),
        }) ?? throw new InvalidOperationException("record " + record + " made no wrapper");
}
