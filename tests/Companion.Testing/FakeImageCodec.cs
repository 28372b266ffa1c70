using Companion.Platform;

namespace Companion.Testing;

/// <summary>
/// Pictures as text: "IMG w h" decodes to a grey picture of that size; anything else fails.
/// Encoding writes the same form, so a round trip keeps the size.
/// </summary>
public sealed class FakeImageCodec : IImageCodec
{
    public static byte[] Image(int w, int h) => System.Text.Encoding.ASCII.GetBytes($"IMG {w} {h}");

    public Picture? Decode(byte[] data)
    {
        var parts = System.Text.Encoding.ASCII.GetString(data).Split(' ');
        if (parts.Length != 3 || parts[0] != "IMG" || !int.TryParse(parts[1], out var w) || !int.TryParse(parts[2], out var h) || w <= 0 || h <= 0) return null;
        var p = new Picture(w, h);
        p.Fill(new Rgba(128, 128, 128));
        return p;
    }

    public byte[] EncodePng(Picture picture) => Image(picture.Width, picture.Height);

    public byte[] EncodeJpeg(Picture picture, int quality = 90) => Image(picture.Width, picture.Height);
}
