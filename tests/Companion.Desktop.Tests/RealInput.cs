namespace Companion.Desktop.Tests;

/// <summary>
/// Tests that run alone: real X input (another test's window on the same display could sit over
/// theirs and take the click) and real-time sound counted per frame (a loaded machine drops frames).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealInput
{
    public const string Name = "real X input";
}
