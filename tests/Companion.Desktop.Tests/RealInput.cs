namespace Companion.Desktop.Tests;

/// <summary>
/// Tests that send real X input run alone: another test's window on the same display could sit
/// over theirs and take the click.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealInput
{
    public const string Name = "real X input";
}
