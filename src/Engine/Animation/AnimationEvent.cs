namespace Engine.Animation;

/// <summary>
/// A named call placed on a clip: when playback passes <see cref="Time"/>, the method named
/// <see cref="FunctionName"/> is called with <see cref="Text"/> on the behaviours of the animated object.
/// </summary>
[Serializable]
public sealed class AnimationEvent
{
    [Serialized] public float Time;
    [Serialized] public string FunctionName = "";
    [Serialized] public string Text = "";

    public AnimationEvent()
    {
    }

    public AnimationEvent(float time, string functionName, string text = "")
    {
        Time = time;
        FunctionName = functionName;
        Text = text;
    }

    public AnimationEvent Clone() => new(Time, FunctionName, Text);
}
