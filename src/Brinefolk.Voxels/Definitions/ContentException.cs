namespace Brinefolk.Voxels;

/// <summary>A data file was refused; the message names the file and the entry.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string entry, string problem)
        : base($"{file}: entry '{entry}': {problem}")
    {
        File = file;
        Entry = entry;
        Problem = problem;
    }

    public string File { get; }
    public string Entry { get; }
    public string Problem { get; }
}
