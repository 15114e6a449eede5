using Ironfold.Engine.Rendering;
using Ironfold.Engine.Tests.Rendering;

namespace Ironfold.Bench;

/// <summary>
/// Quick figures: bytes allocated decoding each class of hostile picture (the 200 MB inflation of a
/// 1x1 picture as the feed could serve it), and a legitimate 2048x2048 picture for scale.
/// </summary>
public sealed class HostilePictureQuickBench : IQuickBench
{
    public IEnumerable<QuickFigure> Run()
    {
        var cases = HostilePictures.Refused(bombSize: 200L << 20).ToList();
        cases.Add(("PNG 2048x2048 RGBA", PngEncoder.Encode(new Texture(2048, 2048))));
        cases.Add(("JPEG claiming 2048x2048", HostilePictures.JpegClaiming(2048, 2048)));
        foreach (var (name, file) in cases)
        {
            long bytes;
            string outcome;
            try
            {
                ImageDecoder.Decode(file, file.Length, out _); // warm
                GC.Collect();
                long before = GC.GetAllocatedBytesForCurrentThread();
                var t = ImageDecoder.Decode(file, file.Length, out string? error);
                bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                outcome = t is null ? "refused" : "accepted";
            }
            catch (Exception e)
            {
                bytes = -1;
                outcome = e.GetType().Name;
            }
            string key = new([.. name.Select(c => char.IsAsciiLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-')]);
            yield return new QuickFigure($"picture.hostile.{key}.{outcome}.file-{file.Length}B", bytes, "B");
        }
    }
}
