namespace Wheelie.Platform;

/// <summary>One problem found in a content file: the file, the JSON path inside it, and what is wrong.</summary>
public sealed record ContentError(string File, string Path, string Problem)
{
    public override string ToString() => $"{File}: {Path}: {Problem}";
}

/// <summary>Thrown when a content file is broken; the message lists every problem with its file and place.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors)
        : base(string.Join(Environment.NewLine, errors))
    {
        Errors = errors;
    }

    public ContentException(string file, string path, string problem)
        : this([new ContentError(file, path, problem)])
    {
    }

    public IReadOnlyList<ContentError> Errors { get; }
}
