/*
 * Draws sound clips as a grid of labelled spectrograms and saves them as sounds.png. Save clears
 * one bitmap and lets Draw write the cells straight into its memory in parallel, which needs no
 * lock because each call stays inside its own cell. Draw runs Fft once for each pixel column. The
 * labels follow on one thread, since they go through the shared canvas.
 */
using System.Numerics;
using SkiaSharp;

namespace ArtTool.Output;

/// <summary>A review page of every clip as a spectrogram, since nobody listens during the build.</summary>
public static class SoundReview
{
    /// <summary>
    /// N is the transform length and must stay a power of two, because Fft halves it down to single
    /// samples.
    /// </summary>
    const int N = 256, CellW = 300, CellH = 110, Cols = 4;

    public static void Save(string dir, IReadOnlyList<(string Name, float[] Samples)> clips)
    {
        int rows = (clips.Count + Cols - 1) / Cols;
        using var bmp = new SKBitmap(new SKImageInfo(Cols * CellW, rows * CellH, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(new SKColor(0x20, 0x20, 0x2A));
        // Finishes the clear before Draw writes to the same memory behind the canvas's back.
        c.Flush();
        var pixels = bmp.GetPixels();
        int stride = bmp.RowBytes;
        // Clip 5 lands in column 1, row 1, so its cell starts at (300, 110).
        Parallel.For(0, clips.Count, k => Draw(clips[k].Samples, pixels, stride, k % Cols * CellW, k / Cols * CellH));
        SKTypeface? face = File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf") ? SKTypeface.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf") : null;
        using var font = new SKFont(face ?? SKTypeface.Default, 11);
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        for (int k = 0; k < clips.Count; k++)
            c.DrawText($"{k} {clips[k].Name} {clips[k].Samples.Length / 22050.0:F2}s", k % Cols * CellW + 5, k / Cols * CellH + 13, SKTextAlign.Left, font, text);
        face?.Dispose();
        Directory.CreateDirectory(dir);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(Path.Combine(dir, "sounds.png"));
        data.SaveTo(fs);
    }

    /// <summary>
    /// Fills x from ox + 5 to ox + 294 and y from oy + 18 to oy + 105, which leaves the top of the
    /// cell for the label.
    /// </summary>
    static unsafe void Draw(float[] s, IntPtr pixels, int stride, int ox, int oy)
    {
        // at most the first 3 s, spread over the cell's width
        int len = Math.Min(s.Length, 3 * 22050);
        int frames = CellW - 10, h = CellH - 22;
        var window = new double[N];
        // A Hann window fades both ends of the slice to zero, so the cut edges don't smear energy
        // across the spectrum.
        for (int i = 0; i < N; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (N - 1));
        var buf = new Complex[N];
        byte* p = (byte*)pixels;
        for (int f = 0; f < frames; f++)
        {
            // A full 3 s clip moves about 227 samples per column. A clip shorter than N starts at
            // 0 in every column, and the line below pads it with zeros.
            int start = (int)((long)f * Math.Max(1, len - N) / frames);
            for (int i = 0; i < N; i++) buf[i] = start + i < s.Length ? s[start + i] * window[i] : 0;
            Fft(buf);
            for (int y = 0; y < h; y++)
            {
                // Low frequencies sit at the bottom: the last row reads bin 0 and the top row bin
                // 126. The upper half of the transform only mirrors the lower for real input.
                int bin = (int)((double)(h - 1 - y) / h * (N / 2));
                // The small addend keeps the logarithm finite; silence gives -120 dB.
                double db = 20 * Math.Log10(buf[bin].Magnitude + 1e-6);
                // Maps -50 dB to 0 and +10 dB to 1, clamping what lies outside.
                float v = (float)Math.Clamp((db + 50) / 60, 0, 1);
                byte* px = p + (oy + 18 + y) * stride + (ox + 5 + f) * 4;
                // Bytes follow the bitmap's RGBA order; the colour runs from dark blue at 0 to
                // orange at 1.
                px[0] = (byte)(255 * v); px[1] = (byte)(200 * v * v); px[2] = (byte)(80 + 120 * (1 - v) * v); px[3] = 255;
            }
        }
    }

    /// <summary>
    /// In-place radix-2 transform; the array length must be a power of two.
    /// </summary>
    static void Fft(Complex[] a)
    {
        int n = a.Length;
        // Puts the input in bit-reversed order, with j as the reverse of i: for length 8, 1 swaps
        // with 4. Testing i < j swaps each pair only once.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        // Merges neighbouring transforms of half the length until one spans the array.
        for (int len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                var wn = Complex.One;
                for (int j = 0; j < len / 2; j++)
                {
                    var u = a[i + j];
                    var v = a[i + j + len / 2] * wn;
                    a[i + j] = u + v;
                    a[i + j + len / 2] = u - v;
                    wn *= w;
                }
            }
        }
    }
}
