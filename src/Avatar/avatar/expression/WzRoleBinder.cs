using Engine;

namespace OrvyAvatar;

/// <summary>Template data of face shapes and a list of custom steps it runs every frame; nothing creates it.</summary>
public class WzRoleBinder : Behaviour
{
    public List<FaceShapeDimen> faceShapes = [];

    [NonSerialized] public List<IWzCustom> _customs = [];

    /// <summary>Replaces the custom steps.</summary>
    public void setCustomList(List<IWzCustom>? list) => _customs = list ?? [];

    protected override void Update()
    {
        foreach (var custom in _customs)
        {
            custom.update();
        }
    }

    /// <summary>One face shape and its degree.</summary>
    [Serializable]
    public class FaceShapeDimen
    {
        public string? name;
        public float degree;
    }

    /// <summary>A custom per-frame step of a role binder.</summary>
    public abstract class IWzCustom
    {
        public WzRoleBinder? _binder;

        public virtual void update()
        {
        }
    }
}
