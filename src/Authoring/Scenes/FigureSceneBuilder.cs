using Authoring.Content;

namespace Authoring.Scenes;

/// <summary>Puts the figure scene (<see cref="FigureScene"/>) into the resources archive as <see cref="FigureScene.TemplateName"/>, with its meshes, materials, textures, rig, controller and clips.</summary>
public sealed class FigureSceneBuilder : IContentBuilder
{
    public string Name => "figure scene";

    public void Build(ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.Resources.Add(FigureScene.Build(), FigureScene.TemplateName);
    }
}
