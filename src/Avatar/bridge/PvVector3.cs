using Engine;

namespace OpvCore;

/// <summary>
/// A three-float vector the host creates and reads and writes through its handle. Its handle comes
/// from the process-wide id counter, so it never collides with another object's.
/// </summary>
public sealed class PvVector3
{
    public float x;
    public float y;
    public float z;

    /// <summary>Hears (x, y, z) after every change; nothing in the runtime attaches one.</summary>
    public Action<float, float, float>? _dataObserver;

    private PvVector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        Handle = EngineObject.NextId();
    }

    /// <summary>The vector's handle at the bridge.</summary>
    public int Handle { get; }

    public static PvVector3 CreateInstance(float x, float y, float z) => new(x, y, z);

    public float GetX() => x;

    public float GetY() => y;

    public float GetZ() => z;

    public void SetX(float v)
    {
        x = v;
        _dataObserver?.Invoke(x, y, z);
    }

    public void SetY(float v)
    {
        y = v;
        _dataObserver?.Invoke(x, y, z);
    }

    public void SetZ(float v)
    {
        z = v;
        _dataObserver?.Invoke(x, y, z);
    }

    public void SetValue(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        _dataObserver?.Invoke(x, y, z);
    }
}
