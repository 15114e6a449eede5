using BenchmarkDotNet.Attributes;
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;
using Ironfold.Engine.Rendering;

namespace Ironfold.Bench;

/// <summary>Decoding the promotion feed's pictures (done on a worker thread, off the frame).</summary>
[MemoryDiagnoser]
public class PictureBench
{
    private byte[] icon = [];
    private byte[] popup = [];

    [GlobalSetup]
    public void Setup()
    {
        icon = PictureQuickBench.Picture(480, 270);
        popup = PictureQuickBench.Picture(960, 540);
    }

    [Benchmark]
    public Texture? DecodeIcon480x270() => ImageDecoder.Decode(icon, out _);

    [Benchmark]
    public Texture? DecodePopup960x540() => ImageDecoder.Decode(popup, out _);
}

/// <summary>Quick figures: milliseconds per picture decode; bytes per frame of an idle web client.</summary>
public sealed class PictureQuickBench : IQuickBench
{
    /// <summary>A PNG with the gradients and flat shapes of a promotion picture, and some grain.</summary>
    internal static byte[] Picture(int w, int h)
    {
        var random = new Random(5);
        var t = Texture.FromFunction(w, h, (x, y) =>
        {
            bool shape = (x / 40 + y / 30) % 5 == 0;
            byte grain = (byte)random.Next(0, 6);
            return shape ? Color.FromBytes(200, 60, 40) : Color.FromBytes((byte)(40 + y * 150 / h + grain), (byte)(90 + grain), (byte)(200 - x * 100 / w));
        });
        return PngEncoder.Encode(t);
    }

    public IEnumerable<QuickFigure> Run()
    {
        var icon = Picture(480, 270);
        var popup = Picture(960, 540);
        double iconMs = QuickMeasure.MedianMs(() => ImageDecoder.Decode(icon, out _), warmup: 5, samples: 40);
        double popupMs = QuickMeasure.MedianMs(() => ImageDecoder.Decode(popup, out _), warmup: 3, samples: 20);

        using var world = new World();
        WebClient.Install(world, new RecordingWebClient());
        var host = new HeadlessHost(world);
        host.RunFrames(10);
        double idleBytes = QuickMeasure.BytesPerCall(host.RunFrame, 1000);

        yield return new QuickFigure("picture.decode.480x270.ms", iconMs, "ms");
        yield return new QuickFigure("picture.decode.960x540.ms", popupMs, "ms");
        yield return new QuickFigure("webclient.idle.frame.bytes", idleBytes, "B");
    }
}
