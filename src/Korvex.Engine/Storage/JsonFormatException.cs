namespace Korvex.Engine.Storage;

/// <summary>A JSON document that is malformed or does not fit the record type it is read into.</summary>
public sealed class JsonFormatException : FormatException
{
    /// <summary>Where in the document the fault is, as a path such as <c>$.application.ad.enable</c>.</summary>
    public string Path { get; }

    public JsonFormatException(string path, string message, Exception? inner = null)
        : base(path.Length == 0 ? message : $"{path}: {message}", inner) => Path = path;
}
