namespace Companion.Character.Vrm;

/// <summary>How big a model the app takes: beyond these it is refused before it uses much memory.</summary>
public sealed record VrmLimits
{
    public long MaxFileBytes { get; init; } = 256L * 1024 * 1024;
    public int MaxJsonBytes { get; init; } = 32 * 1024 * 1024;
    public int MaxVertices { get; init; } = 1_000_000;
    public int MaxTriangles { get; init; } = 1_000_000;
    public int MaxNodes { get; init; } = 4096;
    public int MaxJointsPerSkin { get; init; } = 1024;
    public int MaxMorphTargets { get; init; } = 1024;
    public int MaxTextures { get; init; } = 128;
    public int MaxTextureSide { get; init; } = 8192;
    public int MaxSpringJoints { get; init; } = 2048;

    public static readonly VrmLimits Default = new();
}
