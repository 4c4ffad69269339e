/*
 * Sends requests through the room, preset and avatar records to targets that cannot serve them,
 * and checks which answers the callbacks hear. Each row of Requests names a record, a slot, its C
 * shape, the arguments after the handle and the expected answers in order. The test runs a row
 * against several unusable handles, making new callbacks for each. It steps no frame between the
 * call and the check, so the answers must arrive before the entry returns.
 */
using Avatar.Tests.Native;
using Engine;
using OpvAvatar;

namespace Avatar.Tests.Bridge;

/// <summary>
/// Requests whose room, preset or role is gone: every entry that takes a callback answers each of
/// them once, before it returns, so a host never waits for an answer that cannot come.
/// </summary>
[Collection(NativeCollection.Name)]
public sealed class RefusedRequestTests
{
    private const int Room = BridgeHost.RoomRecord, Preset = BridgeHost.PresetRecord, Avatar = BridgeHost.AvatarRecord;

    private const string IntNotice = "PvIntAction_PvIntAction_CallBack", IntStringNotice = "PvIntStringAction_PvIntStringAction_CallBack",
        IntStringStringNotice = "PvIntStringStringAction_PvIntStringStringAction_CallBack";

    /// <summary>
    /// Two entries mean two answers on the string callback, each naming the last path segment
    /// (wave, then jump), before the integer callback hears the overall code once.
    /// </summary>
    private const string TwoAnimations = """{"Level":1,"Animations":["dir/wave","dir/jump"]}""";

    /// <summary>
    /// Placeholders for callbacks, holding the number of the record that creates each kind. The
    /// rows are static and cannot hold real handles, so the test swaps these for handles made at
    /// run time.
    /// </summary>
    private static readonly Cb Int = new(7), IntString = new(13), IntStringString = new(14);

    /// <summary>Record, slot, C shape, arguments after the target handle, and every answer in order: the callback, then what it hears.</summary>
    public static TheoryData<int, int, string, object?[], object?[][]> Requests => new()
    {
        { Room, 13, "v(ii)", [IntString], [[IntString, 87001, ""]] },
        { Room, 14, "v(iii)", [5000, IntString], [[IntString, 87001, ""]] },
        { Room, 15, "v(isii)", [TwoAnimations, IntStringString, Int], [[IntStringString, 87000, "wave", ""], [IntStringString, 87000, "jump", ""], [Int, 87000]] },
        { Room, 15, "v(isii)", ["not a request", IntStringString, Int], [[Int, 87003]] },
        { Room, 16, "v(isi)", ["""{"1":"dir/wave"}""", Int], [[Int, 83002]] },
        { Room, 17, "v(isifii)", ["""{"1":"dir/wave"}""", 1, 1f, 0, Int], [[Int, 83002]] },
        { Room, 22, "v(isi)", ["/scenes/park", Int], [[Int, -1]] },
        { Room, 25, "v(isfffi)", ["orbit", 0f, 1f, 0f, Int], [[Int, 86000]] },
        { Room, 26, "v(isi)", ["orbit", Int], [[Int, 86000]] },
        { Room, 27, "v(isiii)", ["orbit", 4, 1, Int], [[Int, 86000]] },
        { Preset, 5, "v(ilsi)", [8L, "/p/hair", Int], [[Int, -1]] },
        { Preset, 6, "v(ilsii)", [8L, "/p/hair", 0, Int], [[Int, -1]] },
        { Preset, 10, "v(ilsi)", [8L, "dir/wave", Int], [[Int, -1]] },
        { Preset, 11, "v(ilsifii)", [8L, "dir/wave", 0, 1f, 1, Int], [[Int, -1]] },
        { Avatar, 3, "v(isi)", ["/p/hair", Int], [[Int, 81010]] },
        { Avatar, 8, "v(isi)", ["dir/wave", Int], [[Int, 83003]] },
        { Avatar, 9, "v(isifii)", ["dir/wave", 0, 1f, 1, Int], [[Int, 83003]] },
        { Avatar, 26, "v(isii)", ["/p/hair", 1, Int], [[Int, 81010]] },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_request_to_a_target_that_is_gone_answers_each_callback_once_before_the_entry_returns(int record, int slot, string shape, object?[] args, object?[][] answers)
    {
        BridgeHost.Boot();
        var room = new SceneObject("room").AddComponent<SlotRecordingRoom>();
        var preset = new SceneObject("preset").AddComponent<SlotRecordingPreset>();
        var avatar = new SceneObject("role").AddComponent<RecordingAvatar>();
        // Handles are fetched while the objects are alive; once destroyed, an object can no longer
        // be looked up by name.
        int roomHandle = Handle("room", "OrvyAvatar.OrvyAvatarRoom"), presetHandle = Handle("preset", "OpvCore.OrvyAvatarPreset");
        int avatarHandle = (int)StandIn.Call(BridgeHost.SceneObjectRecord, 2, "i(is)", BridgeHost.Find("role"), "OpvAvatar::PvAvatarComponent").I;
        // Chooses the object to destroy and a handle of another kind whose own object stays alive,
        // so a refusal there is due to the kind and not to a dead object.
        var (wrongKind, target) = record switch
        {
            Room => (presetHandle, (EngineObject)room.SceneObject),
            Preset => (roomHandle, preset.SceneObject),
            _ => (roomHandle, avatar.SceneObject),
        };
        int dead = record == Room ? roomHandle : record == Preset ? presetHandle : avatarHandle;
        EngineObject.DestroyImmediate(target);
        // Four ways for a target to be missing: a number never handed out, the -1 that failed
        // lookups return, a live handle of the wrong kind, and the handle of the object just
        // destroyed.
        var targets = new List<int> { 987_654_321, -1, wrongKind, dead };
        if (record == Avatar)
        {
            // An adapter on an object without a role controller, and one left without the avatar
            // component it drives, cannot reach a role either.
            new SceneObject("bare").AddComponent<PvAvatarComponent>();
            var emptied = new SceneObject("emptied").AddComponent<PvAvatarComponent>();
            // The adapter itself stays alive while the component it drives is destroyed, so its
            // handle still resolves and the gap appears one step later.
            EngineObject.DestroyImmediate(emptied.comp!);
            targets.Add(Handle("bare", "OpvAvatar.PvAvatarComponent"));
            targets.Add(Handle("emptied", "OpvAvatar.PvAvatarComponent"));
        }

        foreach (int handle in targets)
        {
            StandIn.Clear();
            // Makes one callback per placeholder by calling slot 0 of its record. The placeholders
            // are dictionary keys, so one row may not use the same placeholder twice among its
            // arguments.
            var callbacks = args.OfType<Cb>().ToDictionary(cb => cb, cb => (int)StandIn.Call(cb.Record, 0, "i()").I);
            // Drops whatever creating the callbacks produced, so the events read below belong to
            // the request.
            StandIn.Clear();

            // Puts the target handle first and replaces each placeholder with its real callback
            // handle; other arguments pass unchanged.
            StandIn.Call(record, slot, shape, [handle, .. args.Select(a => a is Cb cb ? callbacks[cb] : a)]);

            var heard = StandIn.Events().Where(e => e.Name is IntNotice or IntStringNotice or IntStringStringNotice).Select(e => e.Args.ToArray()).ToList();
            // Compares the full sequence, so a missing, repeated or reordered answer fails. [Int,
            // 83002], for instance, becomes the integer callback's handle followed by 83002.
            Assert.Equal(answers.Select(a => (object?[])[callbacks[(Cb)a[0]!], .. a[1..]]), heard);
        }

        // The room and the preset recorded no operation, not even the one still alive whose handle
        // was used as the wrong kind.
        Assert.Empty(room.Calls);
        Assert.Empty(preset.Calls);
    }

    /// <summary>
    /// Finds a component through slot 3, which accepts a base type name, so asking for the plain
    /// room type returns the recording subclass. The component must already be on the object.
    /// </summary>
    private static int Handle(string objectName, string className) =>
        (int)StandIn.Call(BridgeHost.SceneObjectRecord, 3, "i(is)", BridgeHost.Find(objectName), className).I;
}
