using Ironfold.Automation.TestScenes;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold;

/// <summary>The smoke test's eye: is a screenshot a real picture, or one flat colour?</summary>
public static class ScreenshotCheck
{
    /// <summary>A picture where one colour covers more than this share of the pixels counts as flat.</summary>
    public const float FlatShare = 0.99f;

    /// <summary>Largest difference per channel still taken as the expected colour (edges blend, MSAA rounds).</summary>
    public const int ColorTolerance = 24;

    /// <returns>0 for a picture with content, 3 for a flat one, 4 for a file that is not a readable PNG.</returns>
    public static int Run(string path)
    {
        var texture = Read(path);
        if (texture is null) return 4;
        float share = ImageDecoder.DominantColorShare(texture);
        string line = $"{path}: {texture.Width}x{texture.Height}, most common colour covers {share:P1} of the pixels";
        if (share > FlatShare)
        {
            Console.Error.WriteLine(line + ": one flat colour");
            return 3;
        }
        Console.WriteLine(line);
        return 0;
    }

    /// <summary>Compares a screenshot of <see cref="OrientationTestScene"/> with what it must show.</summary>
    /// <returns>0 when every expected colour is where it belongs, 5 when one is not, 4 for an unreadable file.</returns>
    public static int RunOrientation(string path)
    {
        var texture = Read(path);
        if (texture is null) return 4;
        var world = new World();
        Screen.Of(world).Width = texture.Width;
        Screen.Of(world).Height = texture.Height;
        world.RegisterScene(OrientationTestScene.Name, OrientationTestScene.Build);
        world.LoadSceneNow(OrientationTestScene.Name);
        int failures = 0;
        foreach (var (what, pixel, expected) in OrientationTestScene.Expectations(Camera.Main(world)!))
        {
            var seen = texture.GetPixel((int)pixel.X, (int)pixel.Y);
            bool ok = Math.Abs(seen.R - expected.R) <= ColorTolerance && Math.Abs(seen.G - expected.G) <= ColorTolerance &&
                      Math.Abs(seen.B - expected.B) <= ColorTolerance;
            if (ok) continue;
            failures++;
            Console.Error.WriteLine($"{path}: at pixel ({pixel.X:0}, {pixel.Y:0}) {what} should be {expected} but is {seen}");
        }
        if (failures > 0) return 5;
        Console.WriteLine($"{path}: every shape, face and texture quarter is where it belongs");
        return 0;
    }

    private static Texture? Read(string path)
    {
        var texture = ImageDecoder.DecodeFile(path, out string? error, Texture.MaxSize);
        if (texture is null) Console.Error.WriteLine($"{path}: not a readable picture: {error}");
        return texture;
    }
}
