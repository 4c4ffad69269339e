using System.Numerics;

using Authoring.Avatars;

using Engine;
using Engine.Rendering;

namespace Authoring.Outfits;

/// <summary>Hair materials on the hair gradient shader: the root a darker shade of the tip colour.</summary>
internal static class HairLook
{
    /// <summary>A hair material whose tip is <paramref name="srgb"/> and whose root is a darker shade of it.</summary>
    public static Material Material(string name, Vector3 srgb)
    {
        var tip = Linear(srgb);
        return new Material(Shader.Find(ContentShaders.Hair)!, name)
        {
            Color = Color.White,
        }.With("_MainColor", tip).With("_RootColor", new Color(tip.R * 0.55f, tip.G * 0.55f, tip.B * 0.55f, 1f));
    }

    private static Material With(this Material material, string property, Color color)
    {
        material.SetColor(property, color);
        return material;
    }

    private static Color Linear(Vector3 srgb) => new(
        HumanoidAdapter.ToLinear(Math.Clamp(srgb.X, 0f, 1f)), HumanoidAdapter.ToLinear(Math.Clamp(srgb.Y, 0f, 1f)), HumanoidAdapter.ToLinear(Math.Clamp(srgb.Z, 0f, 1f)), 1f);
}
