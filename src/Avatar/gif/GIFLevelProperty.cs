namespace OrvyAvatar.Gif;

/// <summary>One recording level: capture size, expected rate, playback speed-up and clip timing.</summary>
public sealed class GIFLevelProperty
{
    public int INT_RECORD_EXTRA_MAX_ROLE = 4;
    public int INT_EXPECT_FPS = 28;
    public float FLOAT_PLAY_SPEED_SCALE = 1.28f;
    public float FLOAT_BUFFER_RESOLUTION_SCALE = 1.0f;
    public float FLOAT_OUTPUT_GIF_SCALE = 0.6f;
    public int INT_RECORD_GIF_WIDTH = 640;
    public int INT_RECORD_GIF_HEIGHT = 640;

    /// <summary>Seconds.</summary>
    public float FLOAT_ANIMATION_MIN_TIME = 0.6f;
}
