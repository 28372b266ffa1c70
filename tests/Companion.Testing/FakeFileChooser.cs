using Companion.Platform;

namespace Companion.Testing;

/// <summary>A file dialog that answers what the test says, and a window that files can be dropped on.</summary>
public sealed class FakeFileChooser : IFileChooser
{
    public bool HasDialog { get; set; } = true;

    /// <summary>What the next open or save dialog answers; null is a cancel.</summary>
    public string? NextOpen { get; set; }
    public string? NextSave { get; set; }

    public List<string> Asked { get; } = new();

    public Task<string?> OpenAsync(string title, string[] extensions)
    {
        Asked.Add("open:" + title);
        return Task.FromResult(HasDialog ? NextOpen : null);
    }

    public Task<string?> SaveAsync(string title, string suggestedName)
    {
        Asked.Add("save:" + title + ":" + suggestedName);
        return Task.FromResult(HasDialog ? NextSave : null);
    }

    public event Action<string>? Dropped;

    /// <summary>Drops a file on the window (call it on the loop, as the window does).</summary>
    public void Drop(string path) => Dropped?.Invoke(path);
}
