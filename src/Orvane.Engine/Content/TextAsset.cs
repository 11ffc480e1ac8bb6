namespace Orvane.Engine;

/// <summary>A text file from the content host (a controller, a document).</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
    }

    public string Text { get; }

    public override string ToString() => Text;
}
