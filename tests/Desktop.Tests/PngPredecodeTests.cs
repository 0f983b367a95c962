using Engine;
using Engine.RaylibHost;
using Raylib_cs;
using Texture2D = Engine.Texture2D;

namespace Desktop.Tests;

public class PngPredecodeTests
{
    // A 3×2 picture in one colour.
    private static byte[] Png()
    {
        var image = Raylib.GenImageColor(3, 2, new Raylib_cs.Color(10, 20, 30, 255));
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

    [Fact]
    public void A_picture_loaded_while_on_is_decoded_on_a_worker_and_handed_over_once()
    {
        var texture = Texture2D.FromPng("picture", Png());
        PngPredecode.Start();
        try
        {
            TextureLoads.Arrived!(texture);
            Assert.True(PngPredecode.TryTake(texture, out var image));
            try
            {
                Assert.Equal((3, 2, PixelFormat.UncompressedR8G8B8A8), (image.Width, image.Height, image.Format));
            }
            finally
            {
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
