namespace Companion.Platform.Audio;

/// <summary>A station address that answers with something other than a radio stream (a web page, an error).</summary>
public sealed class RadioRefusedException(string reason) : Exception(reason);
