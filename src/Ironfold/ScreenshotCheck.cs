using Ironfold.Engine.Rendering;

namespace Ironfold;

/// <summary>The smoke test's eye: is a screenshot a real picture, or one flat colour?</summary>
public static class ScreenshotCheck
{
    /// <summary>A picture where one colour covers more than this share of the pixels counts as flat.</summary>
    public const float FlatShare = 0.99f;

    /// <returns>0 for a picture with content, 3 for a flat one, 4 for a file that is not a readable PNG.</returns>
    public static int Run(string path)
    {
        var texture = PngDecoder.DecodeFile(path, out string? error);
        if (texture is null)
        {
            Console.Error.WriteLine($"{path}: not a readable picture: {error}");
            return 4;
        }
        float share = PngDecoder.DominantColorShare(texture);
        string line = $"{path}: {texture.Width}x{texture.Height}, most common colour covers {share:P1} of the pixels";
        if (share > FlatShare)
        {
            Console.Error.WriteLine(line + ": one flat colour");
            return 3;
        }
        Console.WriteLine(line);
        return 0;
    }
}
