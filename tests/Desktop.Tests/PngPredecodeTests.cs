/*
 * Exercises the decoding of PNG textures ahead of their upload. Start sets the static
 * TextureLoads.Arrived hook, a call to that hook queues a texture, TryTake hands over the decoded
 * picture, and Stop clears the hook. Since this state is static, a test has to stop what it
 * started or later tests inherit it.
 */
using Engine;
using Engine.RaylibHost;
using Raylib_cs;
using Texture2D = Engine.Texture2D;

namespace Desktop.Tests;

public class PngPredecodeTests
{
    // A 3×2 picture in one colour.
    private static byte[] Png(byte alpha = 255)
    {
        // The image lives in native memory, so the finally block has to unload it as well as
        // delete the temporary file.
        var image = Raylib.GenImageColor(3, 2, new Raylib_cs.Color((byte)10, (byte)20, (byte)30, alpha));
        string path = Path.Combine(Path.GetTempPath(), $"predecode-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(Raylib.ExportImage(image, path));
            return File.ReadAllBytes(path);
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(path);
        }
    }

    // The worker also scans the pixels: whether the picture hides what lies below, and which texels show.
    [Theory]
    [InlineData(255, true, true)]
    [InlineData(128, false, true)]
    [InlineData(0, false, false)]
    public void A_picture_loaded_while_on_is_decoded_on_a_worker_and_handed_over_once(byte alpha, bool opaque, bool shows)
    {
        var texture = Texture2D.FromPng("picture", Png(alpha));
        PngPredecode.Start();
        try
        {
            TextureLoads.Arrived!(texture);
            // Nothing waits between the arrival and this call, so TryTake has to succeed even if
            // the worker has not finished yet.
            Assert.True(PngPredecode.TryTake(texture, out var decoded));
            var image = decoded.Image;
            try
            {
                Assert.Equal((3, 2, PixelFormat.UncompressedR8G8B8A8), (image.Width, image.Height, image.Format));
                // The two probes are opposite corners of the 3×2 picture. Alpha 128 shows but is
                // not opaque; alpha 0 is neither.
                Assert.Equal((opaque, shows, shows), (decoded.Opaque, decoded.Seen.Any(0, 0), decoded.Seen.Any(2, 1)));
            }
            finally
            {
                // Whoever takes the picture owns it and must unload it.
                Raylib.UnloadImage(image);
            }
            // Taken: the next upload of it decodes for itself.
            Assert.False(PngPredecode.TryTake(texture, out _));
        }
        finally
        {
            PngPredecode.Stop();
        }
        Assert.Null(TextureLoads.Arrived);
    }

    [Fact]
    public void Once_stopped_nothing_is_decoded_ahead_and_what_waited_is_dropped()
    {
        var waiting = Texture2D.FromPng("waiting", Png());
        PngPredecode.Start();
        TextureLoads.Arrived!(waiting);
        PngPredecode.Stop();
        Assert.False(PngPredecode.TryTake(waiting, out _));
    }
}
