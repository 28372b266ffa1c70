namespace Companion.Platform;

/// <summary>The loop's clock, named as an engine names it.</summary>
public sealed class LoopTime
{
    public float deltaTime { get; private set; }
    public float time => (float)timeAsDouble;
    public double timeAsDouble { get; private set; }
    public long frameCount { get; private set; }

    internal void Advance(float dt)
    {
        deltaTime = dt;
        timeAsDouble += dt;
        frameCount++;
    }
}
