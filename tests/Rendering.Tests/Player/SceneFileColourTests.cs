using Rendering.Tests.Gl;

namespace Rendering.Tests.Player;

/// <summary>
/// A scene file's colours as the window shows them: written as shown (sRGB), decoded for the
/// linear targets cameras render into, and encoded again on the way to the screen, so what the
/// file says is what the screenshot holds.
/// </summary>
public sealed class SceneFileColourTests
{
    [Theory]
    [InlineData("backgroundColor", "[0.2, 0.2, 0.2]", 51, 51, 51)]
    [InlineData("_backgroundColor", "[0.6, 0.4, 1]", 153, 102, 255)]
    public void A_camera_background_written_in_a_scene_file_shows_as_written(string field, string colour, int r, int g, int b)
    {
        var folder = Directory.CreateTempSubdirectory("orvy-scene-colour-").FullName;
        try
        {
            string scene = Path.Combine(folder, "grey.scene.json");
            File.WriteAllText(scene, """{ "objects": [ { "name": "Camera", "components": [ { "type": "Engine.Rendering.Camera", "fields": { """
                + "\"" + field + "\": " + colour + """ } } ] }, { "name": "Sun", "components": [ { "type": "Engine.Rendering.Light", "fields": { "color": [1, 0.9, 0.8] } } ] } ] }""");
            string shot = Path.Combine(folder, "shot.png");
            string content = Directory.CreateDirectory(Path.Combine(folder, "content")).FullName;

            var (code, output, errors) = ChildProcess.Run(Path.Combine(AppContext.BaseDirectory, "Player.dll"),
                ["--host", "none", "--content", content, "--scene", scene, "--frames", "3", "--screenshot", shot],
                start => start.Environment.Remove("ORVY_AVATAR_NATIVE_LIB"));

            Assert.True(code == 0, output + errors);
            var (pixels, width, height) = Png.Load(shot);
            foreach (var (x, y) in new[] { (2, 2), (width / 2, height / 2), (width - 3, height - 3) })
            {
                int i = (y * width + x) * 4;
                Assert.Equal((r, g, b), (pixels[i], pixels[i + 1], pixels[i + 2]));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
