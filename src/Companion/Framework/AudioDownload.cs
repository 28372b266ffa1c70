using Companion.Platform;

namespace Companion.Framework;

/// <summary>A finished audio download: the decoded clip and the bytes as they arrived.</summary>
public sealed record AudioDownload(string url, AudioClip clip, byte[] data);
