/*
 * Builds a complete role for the face tests and exposes its bones, face renderer, tongue clip and
 * controller. The constructor creates the hierarchy while the root is inactive, fills in the
 * animation and controller settings, activates the root and then calls init and InitComponent in
 * that order. Tests use the finished object by sending samples, stepping the world and reading the
 * bones or blend shape weights.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using OrvyAvatar;

namespace Avatar.Tests.Face;

/// <summary>
/// A small role assembled by the real controller: a neck chain (Chest/neckLower/neckUpper/head) with a
/// tongue bone, a face mesh listed as the expression object, and an animation part whose tongue clip
/// pushes the tongue bone forward over 1.25 s.
/// </summary>
internal sealed class FaceRole
{
    public const float TongueOut = 0.05f;
    public const float TongueClipLength = 1.25f;

    public FaceRole(Mesh faceMesh, AvatarStyle style = AvatarStyle.SimulatorAvatar, AvatarType type = AvatarType.Woman, long roleID = 21)
    {
        Root = new SceneObject("role " + roleID);
        // The root stays inactive until the tongue clip, style, type and expression objects are
        // set, so the components don't become active half configured.
        Root.SetActive(false);
        var chest = Child(Root, "Chest");
        NeckLower = Child(chest, "neckLower");
        NeckUpper = Child(NeckLower, "neckUpper");
        Head = Child(NeckUpper, "head");
        Tongue = Child(Head, "tongue");
        Face = FaceFixtures.Renderer(faceMesh, "face", Root);

        TongueClip = new AnimationClip("role tongue") { Length = TongueClipLength };
        // The curve finds its bone by the path of names below the root, so renaming or moving a
        // bone in the chain means changing this string too. The tongue moves 0.05 along Z over the
        // clip's 1.25 s.
        TongueClip.SetPositionCurve("Chest/neckLower/neckUpper/head/tongue", Vector3Curve.Linear((0f, Vector3.Zero), (TongueClipLength, new Vector3(0f, 0f, TongueOut))));
        var animation = Root.AddComponent<OrvyAvatarAnimation>();
        animation.TongueAnimation = TongueClip;

        Controller = Root.AddComponent<OrvyAvatarController>();
        Controller.avatarStyle = style;
        Controller.avatarType = type;
        Controller.enableExpress = true;
        Controller.ExpressionObjects = [Face.SceneObject];
        Root.SetActive(true);
        Controller.init("models/face/role.template");
        Controller.InitComponent(roleID, null);
    }

    public SceneObject Root { get; }

    public SceneObject NeckLower { get; }

    public SceneObject NeckUpper { get; }

    public SceneObject Head { get; }

    public SceneObject Tongue { get; }

    public SkinnedMeshRenderer Face { get; }

    public AnimationClip TongueClip { get; }

    public OrvyAvatarController Controller { get; }

    /// <summary>
    /// Expression and TonguePlayer are looked up on the root at each read, and the null-forgiving
    /// operator relies on role assembly having added them.
    /// </summary>
    public OrvyAvatarExpression Expression => Root.GetComponent<OrvyAvatarExpression>()!;

    public TongueAnimation TonguePlayer => Root.GetComponent<TongueAnimation>()!;

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }
}
