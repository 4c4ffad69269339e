using Authoring.Content;

namespace Authoring.Packages;

/// <summary>Builds the sample packages, the SDK profile and the role model archives (see <see cref="SamplePackages"/>).</summary>
public sealed class SamplePackagesBuilder : IContentBuilder
{
    public string Name => "sample packages";

    public void Build(ContentContext context) => SamplePackages.Build(context.Resources, context.Package, context.PackagesFolder);
}
