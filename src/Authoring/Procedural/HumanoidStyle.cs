namespace Authoring.Procedural;

/// <summary>The look a generated character is drawn in; it mainly sets head size, eye size and limb build.</summary>
public enum HumanoidStyle
{
    /// <summary>Adult proportions, about seven and a half heads tall, small eyes.</summary>
    Realistic = 0,

    /// <summary>Chibi proportions: about three heads tall, very large head and eyes, short chubby limbs.</summary>
    Cartoon = 1,

    /// <summary>Between the two: about five and a half heads tall, large eyes, slim limbs.</summary>
    Comic = 2,
}
