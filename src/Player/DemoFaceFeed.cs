using System.Runtime.InteropServices;
using Engine;
using OpvAvatar;
using OpvCore;
using OrvyAvatarSDK;

namespace Player;

/// <summary>
/// The demo host's face tracker: plays the content's scripted face-tracking session to every shown
/// role, one 2096-byte record per frame through the avatar record's SetFaceExpressions entry, as a
/// host hands its tracker's output on. Each role starts at its own point of the looping session.
/// </summary>
internal sealed unsafe class DemoFaceFeed : Behaviour
{
    private readonly List<(int Handle, int Phase)> _roles = [];
    private nint _stream;
    private int _records;
    private int _frame;

    /// <summary>The records sent so far, over all roles.</summary>
    public int RecordsSent { get; private set; }

    /// <summary>Starts feeding the role on <paramref name="roleObject"/>, whose avatar adapter the host asks for as it would by name.</summary>
    public void Add(SceneObject? roleObject)
    {
        if (!roleObject.IsAlive())
        {
            return;
        }

        var adapter = roleObject!.GetComponent<PvAvatarComponent>() ?? roleObject.AddComponent<PvAvatarComponent>();
        _roles.Add((BehaviourBridge.PutObject(adapter), _roles.Count * _records / 3));
    }

    protected override void Awake()
    {
        // Without the session in the content the roles get no records.
        string? file = Resources.ContentRoot is { } content ? Path.Combine(content, DemoContent.FaceSamplesPath) : null;
        byte[] bytes = file is not null && File.Exists(file) ? File.ReadAllBytes(file) : [];
        _records = bytes.Length / OrvyFaceExpression.NativeSize;
        _stream = Marshal.AllocHGlobal(Math.Max(1, bytes.Length));
        bytes.AsSpan(0, _records * OrvyFaceExpression.NativeSize).CopyTo(new Span<byte>((void*)_stream, bytes.Length));
    }

    protected override void Update()
    {
        if (_records == 0)
        {
            return;
        }

        delegate* unmanaged[Cdecl]<int, long, void> entry = &PvAvatarComponentBridge.SetFaceExpressionsImpl;
        foreach (var (handle, phase) in _roles)
        {
            long record = _stream + (nint)((_frame + phase) % _records) * OrvyFaceExpression.NativeSize;
            entry(handle, record);
            RecordsSent++;
        }

        _frame++;
    }

    protected override void OnDestroy()
    {
        Marshal.FreeHGlobal(_stream);
        _stream = 0;
        _records = 0;
    }
}
