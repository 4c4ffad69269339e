/*
 * Runs ContentPreview with command-line arguments and judges it by its exit code and by the PNG it
 * leaves or does not leave. Each test instance has an output path of its own, so a file found
 * there comes from that run.
 */
using Authoring.Preview;

using Engine;

namespace Avatar.Tests.Content;

/// <summary>The preview command's plumbing, through the headless device; the pictures themselves are looked at, not tested.</summary>
[Collection(ContentCollection.Name)]
public sealed class PreviewCommandTests(ContentFixture content) : IDisposable
{
    private readonly string _output = Path.Combine(Path.GetTempPath(), "orvy-preview-" + Guid.NewGuid().ToString("N") + ".png");

    public void Dispose()
    {
        // Delete does not throw when the file is absent, as it is after a refused run.
        File.Delete(_output);
        World.Reset();
    }

    [Theory]
    [InlineData("Boy.template", 64, 80)]
    [InlineData("ORVYQ_Action_Wave_0001", 64, 80)]
    [InlineData("ORVYQ_Scene_Stage_0001", 64, 80)]
    [InlineData("ShadowFloor", 64, 80)]
    [InlineData("--sheet", 8 * 192, 7 * 192)]
    public void Each_kind_of_content_renders_to_a_picture_of_the_asked_size(string name, int width, int height)
    {
        // The sheet gets the same 64x80 but is expected at 1536 by 1344, so its size does not
        // follow the option.
        int code = ContentPreview.Run([name, "--content", content.Root, "--out", _output, "--size", "64x80", "--headless"]);

        Assert.Equal(0, code);
        var png = Texture2D.FromPng(File.ReadAllBytes(_output))!;
        Assert.Equal((width, height), (png.Width, png.Height));
    }

    [Theory]
    [InlineData(1, "NoSuchThing", "--out")]
    [InlineData(2, "Boy.template", "--setup")]
    public void Unknown_content_fails_and_a_wrong_command_line_is_refused(int expected, string name, string option)
    {
        // An unknown name must give 1, and a set-up value that is not accepted must give 2.
        string[] args = option == "--out"
            ? [name, "--content", content.Root, "--out", _output, "--headless"]
            : [name, "--content", content.Root, "--out", _output, "--setup", "Sideways", "--headless"];

        Assert.Equal(expected, ContentPreview.Run(args));
        Assert.False(File.Exists(_output));
    }
}
