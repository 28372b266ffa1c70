namespace ServerContent;

/// <summary>
/// The app's functions whose tips and replies may be served. Content tagged with a feature the app
/// does not have yet is held back, so the companion never offers what it cannot do.
/// </summary>
public sealed class Features
{
    private readonly HashSet<string>? released;

    private Features(HashSet<string>? released) => this.released = released;

    /// <summary>Every feature released: the whole content, as the voice clips and the server's tests need it.</summary>
    public static Features All { get; } = new(null);

    /// <summary>Reads the released feature names, one a line; "#" starts a comment.</summary>
    public static Features Read(string path) => new(File.ReadLines(path)
        .Select(l => (l.IndexOf('#', StringComparison.Ordinal) is var i and >= 0 ? l[..i] : l).Trim())
        .Where(l => l.Length > 0)
        .ToHashSet(StringComparer.Ordinal));

    /// <summary>Untagged content is always kept.</summary>
    public bool Keep(string feature) => feature.Length == 0 || released is null || released.Contains(feature);

    /// <summary>Splits a tip line "[feature] text" into its tag and text.</summary>
    public static (string Feature, string Text) Tag(string line)
    {
        line = line.Trim();
        if (!line.StartsWith('[')) return ("", line);
        var end = line.IndexOf(']', StringComparison.Ordinal);
        if (end < 0) throw new FormatException($"tip without the end of its tag: {line}");
        return (line[1..end].Trim(), line[(end + 1)..].Trim());
    }
}
