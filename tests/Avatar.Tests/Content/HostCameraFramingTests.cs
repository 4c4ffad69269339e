using System.Globalization;
using Avatar.Tests.DevScenes;
using Engine;
using OrvyAvatar;

namespace Avatar.Tests.Content;

/// <summary>
/// The content's room camera, as the host emulations use it: each of its set-ups puts the head of
/// the role it frames inside the picture, between the clip planes, so a developer never looks at an
/// empty picture or the top of a scalp.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class HostCameraFramingTests(ContentFixture content)
{
    /// <summary>The developer framings the knead panel and a developer's own keys ask for by name.</summary>
    private static readonly string[] DeveloperSetups = ["whole", "half", "head", "waist", "head_global", "whole2"];

    /// <summary>The hosts whose roles enter without a key and keep the content camera's default set-up, with the seconds until every role showed.</summary>
    public static readonly TheoryData<string, float> DefaultCameraHosts = new()
    {
        { "single-boy", 4.5f },
        { "starter-outfit", 5.5f },
        { "pants", 3.5f },
        { "staggered", 3.5f },
        { "dress-record", 3.5f },
        { "catalog", 1f },
    };

    [Fact]
    public void Every_developer_setup_frames_the_knead_room_boy_s_head()
    {
        using var scene = MockScene.Start(content, "knead-room");
        scene.Wait(4.5f);
        var room = MockScene.Room("Room1")!;
        var role = Assert.Single(MockScene.Roles(room)).Value;
        var missed = new List<string>();
        foreach (string setup in DeveloperSetups)
        {
            room.SetCamera(setup);
            scene.Step(90);
            if (Framing(room, role) is { } miss)
            {
                missed.Add(setup + ": " + miss);
            }
        }

        Assert.Empty(missed);
    }

    [Theory]
    [MemberData(nameof(DefaultCameraHosts))]
    public void A_host_emulation_on_the_default_setup_shows_each_role_s_head(string host, float seconds)
    {
        using var scene = MockScene.Start(content, host);
        scene.Wait(seconds);
        scene.Step(60);
        var roles = scene.Host.Rooms.SelectMany(room => MockScene.Roles(room).Select(role => (Room: room, ID: role.Key, Role: role.Value))).ToList();

        Assert.NotEmpty(roles);
        Assert.Empty(roles.Select(r => Framing(r.Room, r.Role) is { } miss ? string.Create(CultureInfo.InvariantCulture, $"role {r.ID}: {miss}") : null).OfType<string>());
    }

    /// <summary>Null when the role's head bone lies inside the room camera's picture and clip range, else where it lies.</summary>
    private static string? Framing(OrvyAvatarRoom room, AvatarControllerBase role)
    {
        var camera = room.avatarRoomComponent!.GetAvatarCamera()!.GetCamera()!;
        var head = role.SceneObject.GetComponentInParent<OrvyAvatarSDK.OrvyAvatarComponent>()!.GetComponentsInChildren<Transform>().First(t => t.Name == "head");
        var at = camera.WorldToViewportPoint(head.Position);
        bool inside = at.X is > 0.05f and < 0.95f && at.Y is > 0.05f and < 0.95f && at.Z > camera.NearClipPlane && at.Z < camera.FarClipPlane;
        return inside ? null : string.Create(CultureInfo.InvariantCulture, $"head at viewport {at.X:0.00}, {at.Y:0.00}, depth {at.Z:0.00} (clip {camera.NearClipPlane}..{camera.FarClipPlane})");
    }
}
