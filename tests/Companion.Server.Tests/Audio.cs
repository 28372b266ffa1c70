namespace Companion.Server.Tests;

public static class Audio
{
    /// <summary>Decodes MPEG audio the way the app does and returns its length in seconds.</summary>
    public static double DecodeSeconds(byte[] mp3)
    {
        using var file = new NLayer.MpegFile(new MemoryStream(mp3));
        var buffer = new float[4096];
        long samples = 0;
        int n;
        while ((n = file.ReadSamples(buffer, 0, buffer.Length)) > 0) samples += n;
        return file.SampleRate > 0 ? (double)samples / file.Channels / file.SampleRate : 0;
    }
}
