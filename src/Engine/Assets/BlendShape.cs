namespace Engine;

/// <summary>
/// One named shape and its frames, kept by value in the table. Most shapes have one frame, kept
/// inline, so a mesh of many shapes costs few objects per shape.
/// </summary>
internal struct BlendShape(string name, BlendShapeFrame first)
{
    public readonly string Name = name;
    private readonly BlendShapeFrame _first = first;
    private List<BlendShapeFrame>? _more;

    public readonly int Count => 1 + (_more?.Count ?? 0);

    public readonly BlendShapeFrame this[int index] =>
        index == 0 ? _first
        : _more is not null && index > 0 && index <= _more.Count ? _more[index - 1]
        : throw new ArgumentOutOfRangeException(nameof(index));

    public readonly BlendShapeFrame Last => _more is { Count: > 0 } ? _more[^1] : _first;

    public void Add(BlendShapeFrame frame) => (_more ??= []).Add(frame);

    public readonly BlendShape Copy() => this with { _more = _more is null ? null : [.. _more] };
}
