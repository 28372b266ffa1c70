namespace Companion.Platform;

public interface IImageCodec
{
    /// <summary>Decodes PNG or JPEG bytes; null when they are not a picture.</summary>
    Picture? Decode(byte[] data);
    byte[] EncodePng(Picture picture);
    byte[] EncodeJpeg(Picture picture, int quality = 90);
}
