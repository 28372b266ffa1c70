using CsCheck;
using Xunit.Abstractions;

namespace Companion.Tests.Walk;

/// <summary>
/// Seeded random walks through the whole app. A failure names its seed (COMPANION_WALK_SEED=...
/// replays it) and the shortest list of steps found that still fails, as C# to paste into
/// <see cref="WalkReplays.Found"/>. COMPANION_WALK_SEEDS=N runs N walks a language.
/// </summary>
public abstract class RandomWalk(ITestOutputHelper output)
{
    private const int StepsPerWalk = 120;

    /// <summary>Taps most, then typed lines and Escape; switches, time-outs and restarts now and then.</summary>
    private static readonly Gen<Act> GenAct = Gen.Int[0, 99].Select(n => n switch
    {
        < 46 => Act.Tap,
        < 60 => Act.Type,
        < 72 => Act.Escape,
        < 82 => Act.Tab,
        < 86 => Act.Language,
        < 90 => Act.TimeOut,
        < 93 => Act.Restart,
        < 95 => Act.NewPort,
        _ => Act.Wait,
    });

    private static readonly Gen<Step[]> GenWalk = Gen.Select(GenAct, Gen.Int[0, 9999], (act, pick) => new Step(act, pick)).Array[StepsPerWalk];

    /// <summary>The suite's own walk; it passes in both languages.</summary>
    public const string SuiteSeed = "0002bPdie8Dj";

    protected void Walk(string lang)
    {
        int walks = int.TryParse(Environment.GetEnvironmentVariable("COMPANION_WALK_SEEDS"), out var n) && n > 0 ? n : 1;
        // ./test.sh walks one fixed seed, so a run of the suite is the same every time; more walks
        // (COMPANION_WALK_SEEDS=N) take new seeds each run, and COMPANION_WALK_SEED replays one.
        string? seed = Environment.GetEnvironmentVariable("COMPANION_WALK_SEED") is { Length: > 0 } s ? s : walks == 1 ? SuiteSeed : null;
        var clock = global::System.Diagnostics.Stopwatch.StartNew();
        GenWalk.Sample(steps =>
        {
            string? broken = Walker.Run(lang, steps);
            if (broken == null) return;
            var (shortest, why) = Walker.Shrink(lang, steps, broken, TimeSpan.FromMinutes(2));
            throw new WalkBroken($"{why}\nshortest walk found that still fails ({shortest.Count} steps):\n{Walker.AsCode(shortest)}");
        }, seed: seed, iter: walks, threads: 1, print: steps => steps.Length + " steps");
        output.WriteLine($"{walks} walk(s) of {StepsPerWalk} steps in {lang}: {clock.Elapsed.TotalSeconds:0.0} s");
        foreach (var (what, count) in Walker.Tally.OrderBy(t => t.Key, StringComparer.Ordinal)) output.WriteLine($"  {what}: {count}");
    }
}

public sealed class WalkInEnglish(ITestOutputHelper output) : RandomWalk(output)
{
    [Fact]
    public void A_random_walk_keeps_what_the_user_had() => Walk("en");
}

public sealed class WalkInVietnamese(ITestOutputHelper output) : RandomWalk(output)
{
    [Fact]
    public void A_random_walk_keeps_what_the_user_had() => Walk("vi");
}

/// <summary>Walks that once failed, kept as plain tests.</summary>
public sealed class WalkReplays
{
    public static TheoryData<string, Step[]> Found => new()
    {
        // The scene tab, back to the chat, a reply that lists friends, the list closed: she was gone.
        { "vi", [new(Act.Tab, 8140), new(Act.Escape, 9174), new(Act.Type, 1634), new(Act.Tap, 9258)] },
        // A time-out, then More apps: the list's own "Lost Internet connection" had no way to try again.
        { "en", [new(Act.Tap, 9711), new(Act.TimeOut, 3713), new(Act.Tap, 6244), new(Act.Tap, 1414), new(Act.Tap, 8733), new(Act.TimeOut, 8097)] },
    };

    [Theory]
    [MemberData(nameof(Found))]
    public void A_walk_that_once_failed_holds(string lang, Step[] steps) => Assert.Null(Walker.Run(lang, steps));
}

public sealed class WalkBroken(string message) : Exception(message);
