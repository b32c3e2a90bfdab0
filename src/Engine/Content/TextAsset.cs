namespace CandyWorks.Engine.Content;

/// <summary>A text file of the catalogue (tables, notes), read as UTF-8.</summary>
public sealed class TextAsset(string address, string text)
{
    public string Address { get; } = address;

    public string Text { get; } = text;

    internal static TextAsset Load(ContentRequest request) =>
        new(request.Address, request.ReadAllText());
}
