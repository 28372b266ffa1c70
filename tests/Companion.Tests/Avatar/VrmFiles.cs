using Companion.Character;
using Companion.VrmMaker;

namespace Companion.Tests.Avatar;

/// <summary>VRM files made by our own tool from our own characters, built once per test run.</summary>
public static class VrmFiles
{
    private static readonly Lazy<byte[]> v0 = new(() => Make(new MakerOptions { Version = 0 }));
    private static readonly Lazy<byte[]> v1 = new(() => Make(new MakerOptions { Version = 1 }));

    public static byte[] Version0 => v0.Value;

    public static byte[] Version1 => v1.Value;

    public static byte[] Of(int version) => version == 0 ? Version0 : Version1;

    public static byte[] Make(MakerOptions options, string model = "Lan") =>
        Maker.Build(CharacterModels.Girls().Concat(CharacterModels.Boys()).First(m => m.name == model), options);
}
