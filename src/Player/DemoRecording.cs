using System.Globalization;
using System.Text.Json;
using Engine;
using OpvCore;
using OrvyAvatar;

namespace Player;

/// <summary>
/// The demo host's emoji request: 4 seconds in, the first room is asked, as a host asks through the
/// room record, for one GIF per animation package (wave, jump and nod at the lowest level), and
/// every per-file answer and the request's answer are logged.
/// </summary>
internal sealed class DemoRecording : Behaviour
{
    public const string TAG = "DemoRecording";

    /// <summary>Seconds after the demo started at which the request is sent.</summary>
    public const float RequestAt = 4f;

    private static readonly string[] Packages = [DemoContent.WavePackage, DemoContent.JumpPackage, DemoContent.NodPackage];

    private float _elapsed;
    private bool _sent;

    /// <summary>The per-file answers so far: code, entry name and GIF path.</summary>
    public List<(int Code, string? Name, string? Path)> Files { get; } = [];

    /// <summary>The request's answer once it came, else null.</summary>
    public int? GroupCode { get; private set; }

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        if (_sent || _elapsed < RequestAt || Resources.ContentRoot is not { } content)
        {
            return;
        }

        if (GetComponent<DemoHost>()?.Rooms.FirstOrDefault(r => r.IsAlive()) is not { } room)
        {
            return;
        }

        _sent = true;
        string folder = Path.Combine(content, Resources.PackagesFolderName);
        var request = JsonSerializer.Serialize(new { Level = 1, Animations = Packages.Select(p => Path.Combine(folder, p)).ToArray() });
        PvLog.i(TAG, "record " + Packages.Length.ToString(CultureInfo.InvariantCulture) + " animations in " + room.m_RoomID);
        room.RecordAnimationsEmoji(
            request,
            PvIntStringStringAction.Create((code, name, path) =>
            {
                Files.Add((code, name, path));
                PvLog.i(TAG, string.Create(CultureInfo.InvariantCulture, $"gif {name}: {code} {path}"));
            }),
            PvIntAction.Create(code =>
            {
                GroupCode = code;
                PvLog.i(TAG, string.Create(CultureInfo.InvariantCulture, $"gif request answered {code}"));
            }));
    }
}
