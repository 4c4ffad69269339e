namespace Engine;

/// <summary>A text stored as an asset (configuration tables, JSON documents).</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string text, string name = "TextAsset") : base(name) => Text = text ?? "";

    public string Text { get; }

    public byte[] Bytes => System.Text.Encoding.UTF8.GetBytes(Text);
}
