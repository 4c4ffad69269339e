using Engine;
using Engine.UI;
using OpvCore;

namespace OrvyAvatar;

/// <summary>
/// The room's event surface, on a child of the "EventHandle" canvas. A single room's camera always
/// takes input; with several rooms a camera takes input only while the pointer is down on, or
/// moving over, its own room's surface. Each surface's canvas gets the next sorting order.
/// </summary>
public class EventImageHandler : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerMoveHandler, IPointerExitHandler
{
    public static readonly string TAG = "EventImageHandler";

    /// <summary>The sorting order the next surface's canvas takes.</summary>
    public static int renderOrder;

    [NonSerialized]
    public SceneObject? roomP;

    [NonSerialized]
    public OrvyAvatarCamera? _avatarCamera;

    /// <summary>The pointer went down on this surface and has not come up.</summary>
    [NonSerialized]
    public bool isClickDown;

    #region operations

    /// <summary>Binds the surface to its room and camera and gives its canvas the next sorting order in screen-space-camera mode.</summary>
    public virtual void InitEventHandler(AvatarRoom room, OrvyAvatarCamera camera)
    {
        roomP = room.IsAlive() ? room.SceneObject : null;
        _avatarCamera = camera;
        var canvas = Transform.Parent?.SceneObject.GetComponent<Canvas>();
        if (canvas is null)
        {
            return;
        }

        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        if (renderOrder == int.MaxValue)
        {
            PvLog.i(TAG, "Event Hanlde Image Render Order is MAX");
            return;
        }

        canvas.SortingOrder = renderOrder;
        renderOrder++;
    }

    /// <summary>Forgets the room and the camera.</summary>
    public virtual void Release()
    {
        roomP = null;
        _avatarCamera = null;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        isClickDown = true;
        SetReceive(true);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isClickDown = false;
        SetReceive(false);
    }

    public void OnPointerMove(PointerEventData eventData) => SetReceive(true);

    public void OnPointerExit(PointerEventData eventData) => SetReceive(false);

    #endregion

    private void SetReceive(bool allow)
    {
        if (_avatarCamera.IsAlive())
        {
            _avatarCamera.AllowEventReceive = allow;
        }
    }

    #region engine hooks

    protected override void Update()
    {
        if (RoomManager.RoomCount > 1)
        {
            if (!isClickDown)
            {
                SetReceive(false);
            }
        }
        else
        {
            SetReceive(true);
        }
    }

    #endregion
}
