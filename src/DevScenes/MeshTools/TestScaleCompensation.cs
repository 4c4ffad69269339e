using System.Numerics;
using Engine;
using Engine.UI;

namespace DevScenes;

/// <summary>
/// Two sliders scale a parent and compensate its child: the parent gets its start scale × r(parent
/// slider), the child its start scale × r(child) / r(parent), with r(s) = (valueBound - 1) s + 1,
/// and the child stays at its start world position.
/// </summary>
public sealed class TestScaleCompensation : Behaviour
{
    public Slider? sliderParent;
    public Slider? sliderChild;
    public Transform? transformParent;
    public Transform? transformChild;
    public float valueBound = 2f;
    public float _defaultScaleParent = 1f;
    public float _defaultScaleChild = 1f;
    public Vector3 m_recordPos;

    protected override void Start()
    {
        if (transformParent.IsAlive())
        {
            _defaultScaleParent = transformParent!.LocalScale.X;
        }

        if (transformChild.IsAlive())
        {
            _defaultScaleChild = transformChild!.LocalScale.X;
            m_recordPos = transformChild.Position;
        }

        if (sliderParent is not null)
        {
            sliderParent.ValueChanged += _ => UpdateScale();
        }

        if (sliderChild is not null)
        {
            sliderChild.ValueChanged += _ => UpdateScale();
        }
    }

    /// <summary>Applies both sliders' values now.</summary>
    public void UpdateScale()
    {
        float parent = Ratio(sliderParent?.Value ?? 0f);
        float child = Ratio(sliderChild?.Value ?? 0f);
        if (transformParent.IsAlive())
        {
            transformParent!.LocalScale = new Vector3(_defaultScaleParent * parent);
        }

        if (transformChild.IsAlive())
        {
            transformChild!.LocalScale = new Vector3(_defaultScaleChild * child / parent);
            transformChild.Position = m_recordPos;
        }
    }

    private float Ratio(float s) => (valueBound - 1f) * s + 1f;
}
