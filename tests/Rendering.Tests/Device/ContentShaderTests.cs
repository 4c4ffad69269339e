/*
 * Draws one quad with each named content shader and checks that the picture's centre is no longer
 * the background colour. Names supplies one test case per shader, and gl.Run hands the test body
 * the OpenGL context it builds its device on. The device is installed globally for the test, so
 * the finally block has to put a headless one back.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Rendering.Tests.Gl;

namespace Rendering.Tests.Device;

/// <summary>The content's shaders compile on the OpenGL device and draw with nothing but their defaults.</summary>
[Collection(GlCollection.Name)]
public sealed class ContentShaderTests(GlThread gl)
{
    public static TheoryData<string> Names() => [.. ContentShaders.Names];

    [Theory]
    [MemberData(nameof(Names))]
    public void A_content_shader_draws_a_quad_over_the_background(string name) => gl.Run(context =>
    {
        World.Reset();
        var device = new OpenGlDevice(context);
        GraphicsDevice.Current = device;
        try
        {
            var shader = Shader.Find(name);
            Assert.NotNull(shader);
            var quad = new SceneObject("quad");
            quad.Transform.Position = new Vector3(0f, 0f, 3f);
            var mesh = new Mesh("quad")
            {
                Vertices = [new(-1, -1, 0), new(1, -1, 0), new(-1, 1, 0), new(1, 1, 0)],
                Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
                UV = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
            };
            mesh.SetTriangles([0, 2, 1, 1, 2, 3], 0);
            quad.AddComponent<MeshFilter>().SharedMesh = mesh;
            // No property is set on the material, so what is drawn comes from the shader's
            // defaults alone.
            quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader);
            var target = new RenderTexture(16, 16, 24, RenderTextureFormat.RGBA8, "view");
            var camera = new SceneObject("camera").AddComponent<Camera>();
            camera.TargetTexture = target;
            camera.BackgroundColor = new Color(0f, 0f, 1f, 1f);

            World.Step(0.1f);

            var centre = Pixels.At(target.ReadPixels(), 16, 8, 8);
            // Sums the distance from the blue background over the three colour channels. A centre
            // of (0, 0, 235) is only 20 away and fails, while black is 255 away and passes; the
            // shader's exact colour does not matter.
            Assert.True(Math.Abs(centre.R - 0) + Math.Abs(centre.G - 0) + Math.Abs(centre.B - 255) > 30, name + " drew nothing: " + centre);
        }
        finally
        {
            // The world is emptied while its device is still current, and the device is disposed
            // only after another has replaced it, so nothing is left pointing at a disposed one.
            World.Reset();
            GraphicsDevice.Current = new HeadlessDevice();
            device.Dispose();
        }
    });
}
