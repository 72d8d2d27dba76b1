namespace Wheelie.Platform;

/// <summary>One problem found in a content file: the file, the JSON path inside it, and what is wrong.</summary>
public sealed record ContentError(string File, string Path, string Problem)
{
    /// <summary>The file, the JSON path and the problem on one line, as the exception's message lists them.</summary>
    public override string ToString() => $"{File}: {Path}: {Problem}";
}

/// <summary>Thrown when a content file is broken; the message lists every problem with its file and place.</summary>
public sealed class ContentException : Exception
{
    /// <summary>An exception for every problem found, so one load reports them all rather than the first.</summary>
    public ContentException(IReadOnlyList<ContentError> errors)
        : base(string.Join(Environment.NewLine, errors))
    {
        Errors = errors;
    }

    /// <summary>An exception for a single problem at <paramref name="path"/> in <paramref name="file"/>.</summary>
    public ContentException(string file, string path, string problem)
        : this([new ContentError(file, path, problem)])
    {
    }

    /// <summary>Every problem found, in the order they were met.</summary>
    public IReadOnlyList<ContentError> Errors { get; }
}
