namespace Companion.Platform;

/// <summary>One named field of a form: text, or a binary file part.</summary>
public sealed record FormField(string Name, string? Text, byte[]? Data = null, string? FileName = null, string? MediaType = null)
{
    public bool IsFile => Data != null;
}

/// <summary>An ordered list of named fields posted as an HTML form.</summary>
public sealed class RequestForm
{
    private readonly List<FormField> fields = new();

    public IReadOnlyList<FormField> Fields => fields;

    public bool HasFile => fields.Exists(f => f.IsFile);

    public RequestForm AddField(string name, string? value)
    {
        fields.Add(new FormField(name, value ?? ""));
        return this;
    }

    /// <summary>An integer goes out as its decimal text.</summary>
    public RequestForm AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public RequestForm AddBinaryData(string name, byte[] data, string fileName, string mediaType)
    {
        fields.Add(new FormField(name, null, data, fileName, mediaType));
        return this;
    }

    /// <summary>The text of the first field called <paramref name="name"/>, or null.</summary>
    public string? Get(string name) => fields.Find(f => f.Name == name)?.Text;

    public override string ToString() => string.Join("&", fields.Select(f => f.IsFile ? $"{f.Name}=<{f.Data!.Length} bytes>" : $"{f.Name}={f.Text}"));
}
