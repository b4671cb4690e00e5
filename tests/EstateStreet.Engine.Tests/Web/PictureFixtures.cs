namespace EstateStreet.Engine.Tests.Web;

/// <summary>Small pictures made with the engine's own encoder.</summary>
internal static class PictureFixtures
{
    /// <summary>3x2: top row black, black, red; bottom row half-transparent blue, white, green.</summary>
    public static Texture ThreeByTwo()
    {
        byte[] pixels =
        [
            0, 0, 0, 255, /**/ 0, 0, 0, 255, /**/ 255, 0, 0, 255,
            0, 0, 255, 128, /**/ 255, 255, 255, 255, /**/ 0, 255, 0, 255,
        ];
        return new Texture(3, 2, pixels);
    }

    public static byte[] ThreeByTwoPng() => PictureCodec.EncodePng(ThreeByTwo());
}
