namespace ArtTool.Audio;

public enum Wave { Sine, Triangle, Square, Saw, Organ }

/// <summary>A mono float buffer with the few voices every game sound is built from.</summary>
public sealed class Clip
{
    public const int Rate = 22050;
    public float[] Data;
    readonly bool _wrap;
    uint _seed;

    public Clip(double seconds, uint seed = 1, bool wrap = false)
    {
        Data = new float[Math.Max(1, (int)Math.Round(seconds * Rate))];
        _seed = seed * 2654435761u + 12345u;
        _wrap = wrap;
    }

    public double Seconds => Data.Length / (double)Rate;

    public float NextNoise()
    {
        _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x7FFFFF - 1f;
    }

    void Add(int i, float v)
    {
        if (_wrap) Data[((i % Data.Length) + Data.Length) % Data.Length] += v;
        else if (i >= 0 && i < Data.Length) Data[i] += v;
    }

    static double Osc(Wave w, double ph)
    {
        double x = ph - Math.Floor(ph);
        return w switch
        {
            Wave.Sine => Math.Sin(2 * Math.PI * x),
            Wave.Triangle => 1 - 4 * Math.Abs(x - 0.5),
            // a few harmonics only: the low sample rate would alias a hard edge
            Wave.Square => (Math.Sin(2 * Math.PI * x) + Math.Sin(6 * Math.PI * x) / 3 + Math.Sin(10 * Math.PI * x) / 5) * 0.9,
            Wave.Saw => (Math.Sin(2 * Math.PI * x) - Math.Sin(4 * Math.PI * x) / 2 + Math.Sin(6 * Math.PI * x) / 3 - Math.Sin(8 * Math.PI * x) / 4) * 0.7,
            _ => (Math.Sin(2 * Math.PI * x) + 0.5 * Math.Sin(4 * Math.PI * x) + 0.25 * Math.Sin(8 * Math.PI * x)) * 0.65,
        };
    }

    /// <summary>Envelope: linear attack, exponential decay with time constant tau, short release at the end.</summary>
    static double Env(double t, double dur, double attack, double tau)
    {
        double a = attack > 0 ? Math.Min(1, t / attack) : 1;
        double d = tau > 0 ? Math.Exp(-Math.Max(0, t - attack) / tau) : 1;
        double rel = Math.Min(0.012, dur * 0.3);
        double r = t > dur - rel ? Math.Max(0, (dur - t) / rel) : 1;
        return a * d * r;
    }

    /// <summary>A pitched voice sweeping from f0 to f1 (exponentially), with optional vibrato.</summary>
    public Clip Tone(double at, double dur, double f0, double f1, Wave w, double vol, double attack = 0.004, double tau = 0,
        double vibHz = 0, double vibDepth = 0, double sweepTime = -1)
    {
        int start = (int)(at * Rate), n = (int)(dur * Rate);
        double ph = 0, st = sweepTime < 0 ? dur : sweepTime;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double k = Math.Min(1, t / st);
            double f = f0 * Math.Pow(f1 / f0, k);
            if (vibDepth > 0) f *= 1 + vibDepth * Math.Sin(2 * Math.PI * vibHz * t);
            ph += f / Rate;
            Add(start + i, (float)(Osc(w, ph) * vol * Env(t, dur, attack, tau)));
        }
        return this;
    }

    /// <summary>Filtered noise whose low-pass cut-off glides from lp0 to lp1 Hz; an optional high-pass thins it.</summary>
    public Clip Noise(double at, double dur, double vol, double lp0, double lp1, double attack = 0.002, double tau = 0, double hp = 0)
    {
        int start = (int)(at * Rate), n = (int)(dur * Rate);
        double y = 0, y2 = 0, hy = 0, hx = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double cut = Math.Min(6500, lp0 * Math.Pow(lp1 / lp0, t / dur));
            double a = 1 - Math.Exp(-2 * Math.PI * cut / Rate);
            // two poles: a gentler hiss than a single one at this sample rate
            y += a * (NextNoise() - y);
            y2 += a * (y - y2);
            double o = y2 * 1.4;
            if (hp > 0)
            {
                double rc = 1.0 / (2 * Math.PI * hp), dt = 1.0 / Rate, al = rc / (rc + dt);
                hy = al * (hy + o - hx); hx = o; o = hy;
            }
            Add(start + i, (float)(o * vol * 1.4 * Env(t, dur, attack, tau)));
        }
        return this;
    }

    /// <summary>A bell or chime: inharmonic partials that ring out.</summary>
    public Clip Bell(double at, double f, double vol, double tau = 0.35, double dur = -1)
    {
        double d = dur > 0 ? dur : tau * 5;
        double[] ratio = { 1, 2.0, 2.76, 4.07, 5.4 };
        double[] amp = { 1, 0.45, 0.35, 0.18, 0.12 };
        for (int k = 0; k < ratio.Length; k++)
            if (f * ratio[k] < Rate * 0.45) Tone(at, d, f * ratio[k], f * ratio[k], Wave.Sine, vol * amp[k], 0.002, tau / (1 + k * 0.6));
        return this;
    }

    /// <summary>A soft mallet note (marimba-like), good for melodies.</summary>
    public Clip Mallet(double at, double f, double vol, double dur = 0.45)
    {
        Tone(at, dur, f, f, Wave.Sine, vol, 0.003, dur * 0.35);
        if (f * 4 < Rate * 0.45) Tone(at, dur * 0.4, f * 4, f * 4, Wave.Sine, vol * 0.25, 0.001, dur * 0.06);
        if (f * 10 < Rate * 0.45) Tone(at, 0.03, f * 10, f * 10, Wave.Sine, vol * 0.08, 0.0005, 0.008);
        return this;
    }

    /// <summary>A short pop: the pitch drops fast, like a bubble bursting.</summary>
    public Clip Pop(double at, double f, double vol, double dur = 0.09)
    {
        Tone(at, dur, f * 1.8, f * 0.7, Wave.Sine, vol, 0.001, dur * 0.35, sweepTime: dur * 0.6);
        Noise(at, 0.02, vol * 0.35, 6000, 2000, 0.0005, 0.006);
        return this;
    }

    public Clip Kick(double at, double vol, double dur = 0.3)
    {
        Tone(at, dur, 150, 42, Wave.Sine, vol, 0.001, dur * 0.35, sweepTime: 0.08);
        Noise(at, 0.01, vol * 0.3, 3000, 1000, 0.0005, 0.004);
        return this;
    }

    public Clip Snare(double at, double vol)
    {
        Tone(at, 0.12, 220, 170, Wave.Triangle, vol * 0.5, 0.001, 0.04);
        Noise(at, 0.18, vol * 0.7, 7000, 3000, 0.001, 0.05, 400);
        return this;
    }

    public Clip Hat(double at, double vol, double dur = 0.05)
    {
        Noise(at, dur, vol, 9000, 9000, 0.0005, dur * 0.3, 5000);
        return this;
    }

    /// <summary>Stereo-less echo of what is in the buffer so far.</summary>
    public Clip Echo(double delay, double feedback, int taps = 3)
    {
        int d = (int)(delay * Rate);
        var src = (float[])Data.Clone();
        double g = feedback;
        for (int k = 1; k <= taps; k++, g *= feedback)
            for (int i = 0; i < src.Length; i++) Add(i + d * k, (float)(src[i] * g));
        return this;
    }

    /// <summary>Takes DC out, fades both ends so they never click, and scales the peak to just under full scale.</summary>
    public float[] Finish(double peak = 0.89, double fadeIn = 0.003, double fadeOut = 0.02)
    {
        // one-pole DC blocker
        double px = 0, py = 0;
        for (int i = 0; i < Data.Length; i++)
        {
            double x = Data[i];
            py = x - px + 0.995 * py; px = x;
            Data[i] = (float)py;
        }
        int fi = (int)(fadeIn * Rate), fo = (int)(fadeOut * Rate);
        for (int i = 0; i < fi && i < Data.Length; i++) Data[i] *= i / (float)fi;
        for (int i = 0; i < fo && i < Data.Length; i++) Data[Data.Length - 1 - i] *= i / (float)fo;
        Normalize(peak);
        return Data;
    }

    public void Normalize(double peak)
    {
        float max = 0;
        foreach (var v in Data) max = Math.Max(max, Math.Abs(v));
        if (max > 1e-6f)
        {
            float k = (float)(peak / max);
            for (int i = 0; i < Data.Length; i++) Data[i] *= k;
        }
    }
}
