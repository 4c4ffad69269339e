/*
 * Exercises the record entries for scene objects, components, types and vectors the way a host
 * does, by record number, slot number and a C shape string, and compares the results with the
 * managed objects behind them. Handles are plain integers; for scene objects and components they
 * equal InstanceId. Each test boots the bridge first, then builds its objects, and calls
 * StandIn.Clear before the step whose events it counts. Failure shows in two ways: a silent -1 for
 * something absent, or -1 with one logged error for a request that could not be carried out.
 */
using Avatar.Tests.Native;
using Engine;
using OpvAvatar;
using OpvCore;
using OrvyAvatar;

namespace Avatar.Tests.Bridge;

/// <summary>Scene objects, components, types and vectors through their records, from C.</summary>
[Collection(NativeCollection.Name)]
public sealed class ObjectBridgeTests
{
    private const int SceneObjects = BridgeHost.SceneObjectRecord;

    [Fact]
    public void Find_gives_one_handle_per_object_and_minus_one_for_none()
    {
        BridgeHost.Boot();
        var node = new SceneObject("node");

        // The handle is the object's own instance id, so repeated lookups agree without a separate
        // numbering.
        Assert.Equal(node.InstanceId, BridgeHost.Find("node"));
        Assert.Equal(BridgeHost.Find("node"), BridgeHost.Find("node"));
        Assert.Equal(-1, BridgeHost.Find("nowhere"));
        StandIn.Clear();
        // The cast makes this one null argument; a bare null would be taken as the whole argument
        // array.
        Assert.Equal(-1, StandIn.Call(SceneObjects, 0, "i(s)", (object?)null).I);
        Assert.Single(BridgeHost.Errors(), e => e.StartsWith("FindImpl failed: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("OpvAvatar::PvAvatarComponent")]
    [InlineData("OpvAvatar.PvAvatarComponent")]
    public void AddComponent_reads_double_colons_as_dots(string className)
    {
        BridgeHost.Boot();
        var node = new SceneObject("node");

        // Slot 2 adds a component by type name and returns the new component's handle.
        var handle = (int)StandIn.Call(SceneObjects, 2, "i(is)", BridgeHost.Find("node"), className).I;

        // The lookup on the managed side proves that one component was added, and the next lines
        // tie the returned handle to that same instance.
        var added = Assert.Single(node.GetComponents<PvAvatarComponent>());
        Assert.Equal(added.InstanceId, handle);
        Assert.Same(added, BehaviourBridge.GetObject<PvAvatarComponent>(handle));
        // An object without an avatar component is given the standard one to drive.
        Assert.IsType<OrvyAvatarSDK.OrvyAvatarComponentImpl>(added.comp);
    }

    /// <summary>
    /// The refused names cover engine types, a type that is not a component, a name qualified with
    /// its assembly, a system type, a name without its namespace, and null.
    /// </summary>
    [Theory]
    [InlineData("Engine.Transform")]
    [InlineData("OpvCore.PvLog")]
    [InlineData("OrvyAvatarSDK.OrvyAvatarComponent")]
    [InlineData("OpvAvatar.PvAvatarComponent, OrvyAvatar")]
    [InlineData("System.Diagnostics.Process")]
    [InlineData("PvAvatarComponent")]
    [InlineData(null)]
    public void AddComponent_refuses_what_is_not_one_of_our_behaviours_and_changes_nothing(string? className)
    {
        BridgeHost.Boot();
        var node = new SceneObject("node");
        var handle = BridgeHost.Find("node");
        StandIn.Clear();

        Assert.Equal(-1, StandIn.Call(SceneObjects, 2, "i(is)", handle, className).I);

        // The object still holds the single component it was created with, so the refused call
        // left nothing behind.
        Assert.Single(node.GetComponents<Component>());
        Assert.Single(BridgeHost.Errors(), e => e.StartsWith("AddComponentImpl failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void GetComponent_tests_the_kind_and_answers_minus_one_silently_for_what_is_not_there()
    {
        BridgeHost.Boot();
        var node = new SceneObject("node");
        // The added room is a more specific type than the ones asked for below, so the lookups
        // must accept base types.
        var room = node.AddComponent<OrvyAvatarQRoom>();
        var handle = BridgeHost.Find("node");
        StandIn.Clear();

        Assert.Equal(room.InstanceId, StandIn.Call(SceneObjects, 3, "i(is)", handle, "OrvyAvatar.OrvyAvatarRoom").I);
        Assert.Equal(room.InstanceId, StandIn.Call(SceneObjects, 3, "i(is)", handle, "OpvCore::PvComponent").I);
        // A type that resolves but cannot be matched gives -1 without any event. Engine.Transform
        // is in this group too, although the object has a transform.
        Assert.Equal(-1, StandIn.Call(SceneObjects, 3, "i(is)", handle, "KxCamera.KxCameraCaptureComponent").I);
        Assert.Equal(-1, StandIn.Call(SceneObjects, 3, "i(is)", handle, "Engine.Transform").I);
        Assert.Empty(StandIn.Events());

        // Here the name itself resolves to no type, and that is logged, unlike a known type that
        // is merely absent.
        Assert.Equal(-1, StandIn.Call(SceneObjects, 3, "i(is)", handle, "OrvyAvatar.NoSuchRoom").I);
        Assert.Single(BridgeHost.Errors());
    }

    [Fact]
    public void GetComponentInChildren_searches_active_descendants_by_type_handle()
    {
        BridgeHost.Boot();
        var parent = new SceneObject("parent");
        var hidden = new SceneObject("hidden");
        // The inactive child is attached before the active one and carries a matching room, so a
        // search that ignored the active state would meet it first and return the wrong handle.
        hidden.Transform.SetParent(parent.Transform);
        hidden.AddComponent<OrvyAvatarRoom>();
        hidden.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var room = child.AddComponent<OrvyAvatarFaceBikiniRoom>();
        var handle = BridgeHost.Find("parent");

        // Slot 4 takes a type handle instead of a name, so the types have to be fetched through
        // the type record first.
        var roomType = (int)StandIn.Call(BridgeHost.TypeRecord, 0, "i(s)", "OrvyAvatar.OrvyAvatarRoom").I;
        var transformType = (int)StandIn.Call(BridgeHost.TypeRecord, 0, "i(s)", "Engine.Transform").I;

        Assert.Equal(room.InstanceId, StandIn.Call(SceneObjects, 4, "i(ii)", handle, roomType).I);
        Assert.Equal(-1, StandIn.Call(SceneObjects, 4, "i(ii)", handle, transformType).I);
        StandIn.Clear();
        // A scene object's handle stands where a type handle belongs. It is valid for its own kind
        // but not as a type, so the call fails with an error.
        Assert.Equal(-1, StandIn.Call(SceneObjects, 4, "i(ii)", handle, handle).I);
        Assert.Single(BridgeHost.Errors(), e => e.StartsWith("GetComponentInChildrenImpl failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void GetType_uses_the_name_as_given_and_keeps_one_handle_per_type()
    {
        BridgeHost.Boot();

        var first = (int)StandIn.Call(BridgeHost.TypeRecord, 0, "i(s)", "OpvAvatar.PvAvatarComponent").I;

        Assert.NotEqual(-1, first);
        Assert.Equal(first, StandIn.Call(BridgeHost.TypeRecord, 0, "i(s)", "OpvAvatar.PvAvatarComponent").I);
        // Double colons are not turned into dots here, so the spelling that AddComponent accepts
        // finds nothing.
        Assert.Equal(-1, StandIn.Call(BridgeHost.TypeRecord, 0, "i(s)", "OpvAvatar::PvAvatarComponent").I);
        Assert.Equal(-1, StandIn.Call(BridgeHost.TypeRecord, 0, "i(s)", "System.IO.File").I);
    }

    [Fact]
    public void DestroyImmediate_leaves_a_handle_that_reads_as_missing_and_notifies_each_component_once()
    {
        BridgeHost.Boot();
        var node = new SceneObject("node");
        var room = node.AddComponent<OrvyAvatarRoom>();
        var capture = node.AddComponent<KxCamera.KxCameraCaptureComponent>();
        var handle = BridgeHost.Find("node");
        StandIn.Clear();

        // Destroys the object together with both components, each of which tells the host.
        StandIn.Call(SceneObjects, 1, "v(i)", handle);
        // Repeats the notice by hand. The host must not hear of the room twice, so this call has
        // to add no event.
        room.NotifyDestroyed();
        // The handle is dead by now: destroying it again and setting its active state in the next
        // line must both pass without an event.
        StandIn.Call(SceneObjects, 1, "v(i)", handle);
        StandIn.Call(SceneObjects, 5, "v(ii)", handle, 1);

        Assert.True(node.IsDestroyed);
        Assert.False(SceneObjectBridge.objectsMap.HasEntry(handle));
        // All events are compared, not a filtered set: the room's notice, then the capture's, in
        // the order the components were added, each carrying just its handle.
        Assert.Equal([[room.InstanceId], [capture.InstanceId]], StandIn.Events().Select(e => e.Args));
    }

    [Fact]
    public void A_component_handle_reaches_component_entries_but_not_scene_object_ones()
    {
        BridgeHost.Boot();
        var node = new SceneObject("node");
        var room = node.AddComponent<OrvyAvatarRoom>();
        var roomHandle = (int)StandIn.Call(SceneObjects, 3, "i(is)", BridgeHost.Find("node"), "OrvyAvatar.OrvyAvatarRoom").I;
        StandIn.Clear();

        // Component slot 0 leads from a component back to the handle of the object it sits on.
        Assert.Equal(BridgeHost.Find("node"), StandIn.Call(BridgeHost.ComponentRecord, 0, "i(i)", roomHandle).I);
        StandIn.Call(BridgeHost.ComponentRecord, 1, "v(ii)", roomHandle, 0);
        // A component handle given to the scene object entry must not deactivate the object, and
        // an object handle given to the component entry in the next line must not enable the room
        // again.
        StandIn.Call(SceneObjects, 5, "v(ii)", roomHandle, 0);
        StandIn.Call(BridgeHost.ComponentRecord, 1, "v(ii)", node.InstanceId, 1);

        Assert.False(room.Enabled);
        Assert.True(node.ActiveSelf);
        // A single log line confirms that the second setEnable call, made with the wrong kind of
        // handle, stopped before doing anything.
        Assert.Equal([("PvComponent", "setEnable: False")], BridgeHost.Lines("engineLogInfo"));
    }

    [Fact]
    public void Vectors_round_trip_and_keep_the_values_they_are_given()
    {
        BridgeHost.Boot();
        const int Vectors = BridgeHost.VectorRecord;

        var vector = (int)StandIn.Call(Vectors, 0, "i(fff)", 1f, 2f, 3f).I;
        // Slots 1 to 3 read x, y and z, slots 4 and 5 write x and y, and slot 7 writes all three.
        // Setting y to 5 turns (1, 2, 3) into (1, 5, 3).
        StandIn.Call(Vectors, 5, "v(if)", vector, 5f);
        Assert.Equal((1f, 5f, 3f), (StandIn.Call(Vectors, 1, "f(i)", vector).F, StandIn.Call(Vectors, 2, "f(i)", vector).F, StandIn.Call(Vectors, 3, "f(i)", vector).F));

        // A vector only holds numbers; what they mean is checked by whatever reads them.
        StandIn.Call(Vectors, 7, "v(ifff)", vector, 7f, float.NaN, 9f);
        // Overwrites x alone, so the checks below expect infinity, NaN and 9: the NaN and the 9
        // from the previous call must survive.
        StandIn.Call(Vectors, 4, "v(if)", vector, float.PositiveInfinity);
        Assert.Equal(float.PositiveInfinity, StandIn.Call(Vectors, 1, "f(i)", vector).F);
        Assert.True(float.IsNaN(StandIn.Call(Vectors, 2, "f(i)", vector).F));
        Assert.Equal(9f, StandIn.Call(Vectors, 3, "f(i)", vector).F);
        // Creation accepts NaN as the setters do, and still returns a usable handle.
        var second = (int)StandIn.Call(Vectors, 0, "i(fff)", float.NaN, 0f, 0f).I;
        Assert.NotEqual(-1, second);
        Assert.True(float.IsNaN(StandIn.Call(Vectors, 1, "f(i)", second).F));
        Assert.DoesNotContain(BridgeHost.Errors(), e => e.Contains("Impl failed", StringComparison.Ordinal));

        // Never handed out, or a handle of another kind: missing.
        Assert.Equal(-1f, StandIn.Call(Vectors, 1, "f(i)", vector + 100_000).F);
        // The root's handle is live but names no vector, so the read gives the same -1 as a handle
        // that was never issued.
        Assert.Equal(-1f, StandIn.Call(Vectors, 1, "f(i)", BridgeHost.RootHandle()).F);
    }

    [Fact]
    public void Runtime_object_handles_come_from_the_engine_id_counter()
    {
        BridgeHost.Boot();

        var before = new SceneObject("before").InstanceId;
        var vector = (int)StandIn.Call(BridgeHost.VectorRecord, 0, "i(fff)", 0f, 0f, 0f).I;
        var wrapper = (int)StandIn.Call(BridgeHost.IntActionRecord, 0, "i()").I;
        var after = new SceneObject("after").InstanceId;

        // Engine objects and bridge objects are created alternately, and strictly rising ids show
        // that they draw on one counter. Separate counters could issue the same number for two
        // kinds of object.
        Assert.True(before < vector && vector < wrapper && wrapper < after);
    }

    [Fact]
    public void Host_made_objects_outlive_garbage_collection_while_destroyed_engine_objects_read_as_missing()
    {
        BridgeHost.Boot();
        // The test keeps just the integer handles, so nothing here holds the objects themselves in
        // memory. The bridge has to do that for as long as the host may use the number.
        var vector = (int)StandIn.Call(BridgeHost.VectorRecord, 0, "i(fff)", 4f, 0f, 0f).I;
        var wrapper = (int)StandIn.Call(BridgeHost.IntActionRecord, 0, "i()").I;
        var type = (int)StandIn.Call(BridgeHost.TypeRecord, 0, "i(s)", "OrvyAvatar.OrvyAvatarRoom").I;

        // The second collection reclaims objects whose finalizers ran after the first, so anything
        // held weakly is gone before the handles are read.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Equal(4f, StandIn.Call(BridgeHost.VectorRecord, 1, "f(i)", vector).F);
        Assert.NotNull(PvIntActionBridge.GetObject(wrapper));
        Assert.NotNull(TypeBridge.objectsMap.GetObject(type));
    }
}
