namespace Authoring.Content;

/// <summary>
/// One piece of content, built in code: adds templates and assets to the resources archive or
/// writes package archives through the <see cref="ContentContext"/>. Builders are listed in
/// <see cref="ContentBuilders.All"/> and run in that order.
/// </summary>
public interface IContentBuilder
{
    /// <summary>Names the builder in progress and error lines.</summary>
    string Name { get; }

    void Build(ContentContext context);
}
