/*
 * Produces repeatable smooth noise by hashing the eight corners of the unit cell around a point
 * and blending a gradient value from each. Both Perlin overloads rescale Signed, the 2D one being
 * its z = 0 slice. The shuffled table behind the hash is built once and only read after that.
 */
namespace Engine;

/// <summary>Gradient (Perlin) noise: smooth, repeatable, period 256 on every axis.</summary>
public static class Noise
{
    private static readonly byte[] P = BuildPermutation();

    /// <summary>2D noise in 0..1 (about 0.5 on average).</summary>
    public static float Perlin(float x, float y) => MathX.Clamp01(Signed(x, y, 0f) * 0.5f + 0.5f);

    /// <summary>3D noise in 0..1.</summary>
    public static float Perlin(float x, float y, float z) => MathX.Clamp01(Signed(x, y, z) * 0.5f + 0.5f);

    /// <summary>3D noise in -1..1; 0 on every integer lattice point.</summary>
    public static float Signed(float x, float y, float z)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y), fz = MathF.Floor(z);
        // Masking also wraps negative cells (-1 becomes 255), which gives the period of 256.
        int X = (int)fx & 255, Y = (int)fy & 255, Z = (int)fz & 255;
        x -= fx; y -= fy; z -= fz;
        float u = Fade(x), v = Fade(y), w = Fade(z);
        int a = P[X] + Y, aa = P[a & 511] + Z, ab = P[(a + 1) & 511] + Z;
        // X + 1 can reach 256, which is why the table holds its 256 values twice.
        int b = P[X + 1] + Y, ba = P[b & 511] + Z, bb = P[(b + 1) & 511] + Z;
        return Lerp(w,
            Lerp(v, Lerp(u, Grad(P[aa & 511], x, y, z), Grad(P[ba & 511], x - 1, y, z)),
                    Lerp(u, Grad(P[ab & 511], x, y - 1, z), Grad(P[bb & 511], x - 1, y - 1, z))),
            Lerp(v, Lerp(u, Grad(P[(aa + 1) & 511], x, y, z - 1), Grad(P[(ba + 1) & 511], x - 1, y, z - 1)),
                    Lerp(u, Grad(P[(ab + 1) & 511], x, y - 1, z - 1), Grad(P[(bb + 1) & 511], x - 1, y - 1, z - 1))));
    }

    /// <summary>
    /// Slope and curvature are zero at 0 and 1, so neighbouring cells join without a crease.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    private static float Lerp(float t, float a, float b) => a + t * (b - a);

    private static float Grad(int hash, float x, float y, float z)
    {
        // The low four bits pick two coordinates and their signs: h = 5 gives u = x, v = z and the
        // result z - x.
        int h = hash & 15;
        float u = h < 8 ? x : y;
        float v = h < 4 ? y : h == 12 || h == 14 ? x : z;
        return ((h & 1) == 0 ? u : -u) + ((h & 2) == 0 ? v : -v);
    }

    // A fixed shuffle of 0..255 (its own generator, so game draws never disturb it), repeated twice.
    private static byte[] BuildPermutation()
    {
        var perm = new byte[256];
        for (int i = 0; i < 256; i++) perm[i] = (byte)i;
        var rng = new XorShift128(1337);
        // Fisher-Yates shuffle from the top down; the fixed seed makes the noise identical in
        // every run.
        for (int i = 255; i > 0; i--)
        {
            int j = (int)(rng.NextUInt() % (uint)(i + 1));
            (perm[i], perm[j]) = (perm[j], perm[i]);
        }
        var p = new byte[512];
        for (int i = 0; i < 512; i++) p[i] = perm[i & 255];
        return p;
    }
}
