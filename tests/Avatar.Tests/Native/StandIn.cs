using System.Runtime.InteropServices;
using OpvCore;

namespace Avatar.Tests.Native;

/// <summary>
/// The stand-in host's test exports, bound in the very library instance the runtime loaded: its
/// event log, the records it copied, and calls of entries through the stored addresses.
/// </summary>
internal static unsafe class StandIn
{
    private static readonly nint s_library = Load();

    private static readonly delegate* unmanaged[Cdecl]<int> s_eventCount = (delegate* unmanaged[Cdecl]<int>)Export("stand_in_event_count");
    private static readonly delegate* unmanaged[Cdecl]<int, byte*> s_eventName = (delegate* unmanaged[Cdecl]<int, byte*>)Export("stand_in_event_name");
    private static readonly delegate* unmanaged[Cdecl]<int, int> s_argCount = (delegate* unmanaged[Cdecl]<int, int>)Export("stand_in_event_arg_count");
    private static readonly delegate* unmanaged[Cdecl]<int, int, int> s_argType = (delegate* unmanaged[Cdecl]<int, int, int>)Export("stand_in_event_arg_type");
    private static readonly delegate* unmanaged[Cdecl]<int, int, long> s_argInt = (delegate* unmanaged[Cdecl]<int, int, long>)Export("stand_in_event_arg_int");
    private static readonly delegate* unmanaged[Cdecl]<int, int, double> s_argFloat = (delegate* unmanaged[Cdecl]<int, int, double>)Export("stand_in_event_arg_float");
    private static readonly delegate* unmanaged[Cdecl]<int, int, byte*> s_argText = (delegate* unmanaged[Cdecl]<int, int, byte*>)Export("stand_in_event_arg_text");
    private static readonly delegate* unmanaged[Cdecl]<void> s_clear = (delegate* unmanaged[Cdecl]<void>)Export("stand_in_clear");
    private static readonly delegate* unmanaged[Cdecl]<void*, void> s_free = (delegate* unmanaged[Cdecl]<void*, void>)Export("stand_in_free");
    private static readonly delegate* unmanaged[Cdecl]<int, int, nint> s_slot = (delegate* unmanaged[Cdecl]<int, int, nint>)Export("stand_in_slot");
    private static readonly delegate* unmanaged[Cdecl]<int, int> s_slotCount = (delegate* unmanaged[Cdecl]<int, int>)Export("stand_in_slot_count");
    private static readonly delegate* unmanaged[Cdecl]<int, int> s_received = (delegate* unmanaged[Cdecl]<int, int>)Export("stand_in_record_received");
    private static readonly delegate* unmanaged[Cdecl]<nint, byte*, StandInValue*, StandInValue*, int> s_callAddress =
        (delegate* unmanaged[Cdecl]<nint, byte*, StandInValue*, StandInValue*, int>)Export("stand_in_call_address");

    /// <summary>Every call logged since the last <see cref="Clear"/>, in order.</summary>
    public static IReadOnlyList<StandInEvent> Events()
    {
        var count = s_eventCount();
        var events = new List<StandInEvent>(count);
        for (var i = 0; i < count; i++)
        {
            var args = new object?[s_argCount(i)];
            for (var a = 0; a < args.Length; a++)
            {
                args[a] = (char)s_argType(i, a) switch
                {
                    'i' => (int)s_argInt(i, a),
                    'l' => s_argInt(i, a),
                    'f' => (float)s_argFloat(i, a),
                    's' => NativeText.Read(s_argText(i, a)),
                    var t => throw new InvalidOperationException($"unknown argument type '{t}'"),
                };
            }

            events.Add(new StandInEvent(NativeText.Read(s_eventName(i))!, args));
        }

        return events;
    }

    /// <summary>The logged calls of one function.</summary>
    public static IReadOnlyList<StandInEvent> Events(string name) => Events().Where(e => e.Name == name).ToList();

    /// <summary>Forgets the logged calls; the stored records stay.</summary>
    public static void Clear() => s_clear();

    /// <summary>The address stored in slot <paramref name="slot"/> of record <paramref name="record"/> (1 to 27), or 0.</summary>
    public static nint SlotPointer(int record, int slot) => s_slot(record, slot);

    /// <summary>The slot count the stand-in expects of a record, or -1 for no such record.</summary>
    public static int SlotCount(int record) => s_slotCount(record);

    /// <summary>How many times a record has been handed over.</summary>
    public static int RecordReceived(int record) => s_received(record);

    /// <summary>
    /// Calls the entry in slot <paramref name="slot"/> of <paramref name="record"/> with the C
    /// signature <paramref name="shape"/> (for example "i(is)": returns int32, takes int32 and text).
    /// </summary>
    public static StandInValue Call(int record, int slot, string shape, params object?[] args) =>
        CallAddress(SlotPointer(record, slot), shape, args);

    /// <summary>Calls the entry at <paramref name="entry"/> as <see cref="Call"/> does.</summary>
    public static StandInValue CallAddress(nint entry, string shape, params object?[] args)
    {
        var values = new StandInValue[Math.Max(args.Length, 1)];
        var texts = new List<nint>();
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case int v: values[i].I = v; break;
                    case long v: values[i].I = v; break;
                    case bool v: values[i].I = v ? 1 : 0; break;
                    case float v: values[i].F = v; break;
                    case nint v: values[i].P = v; break;
                    case string s:
                        values[i].P = (nint)NativeText.Alloc(s);
                        texts.Add(values[i].P);
                        break;
                    case null: values[i].P = 0; break;
                    default: throw new ArgumentException($"unsupported argument {args[i]}");
                }
            }

            StandInValue result;
            var shapeText = NativeText.Alloc(shape);
            try
            {
                fixed (StandInValue* p = values)
                {
                    var status = s_callAddress(entry, shapeText, p, &result);
                    if (status != 0)
                    {
                        throw new InvalidOperationException(status == -1 ? $"the stand-in has no shape {shape}" : "no entry at that address");
                    }
                }
            }
            finally
            {
                NativeText.Free(shapeText);
            }

            return result;
        }
        finally
        {
            foreach (var t in texts)
            {
                NativeText.Free((byte*)t);
            }
        }
    }

    /// <summary>Calls an entry that returns a text, and releases the text as the host would.</summary>
    public static string? CallText(int record, int slot, string shape, params object?[] args) =>
        TakeText(Call(record, slot, shape, args).P);

    /// <summary>Reads a text returned by an entry and releases it with the host's free.</summary>
    public static string? TakeText(nint text)
    {
        var value = NativeText.Read((byte*)text);
        s_free((void*)text);
        return value;
    }

    private static nint Load()
    {
        var handle = OrvyAvatarNativeLibrary.Handle;
        return handle != 0 ? handle : throw new InvalidOperationException(OrvyAvatarNativeLibrary.LoadFailure);
    }

    private static nint Export(string name) => NativeLibrary.GetExport(s_library, name);
}
