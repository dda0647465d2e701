namespace Pellora.ContentBuilder;

/// <summary>
/// A mono mix at <see cref="WavWriter.SampleRate"/>. A circular buffer wraps every note's tail to its
/// start, so a music loop has no seam and no click where it repeats.
/// </summary>
internal sealed class SampleBuffer
{
    private const double Rate = WavWriter.SampleRate;

    public SampleBuffer(double seconds, bool circular = false)
    {
        Samples = new double[Math.Max(1, (int)Math.Round(seconds * Rate))];
        Circular = circular;
    }

    public SampleBuffer(double[] samples, bool circular = false)
    {
        Samples = samples;
        Circular = circular;
    }

    public double[] Samples { get; }

    public bool Circular { get; }

    public double Seconds => Samples.Length / Rate;

    /// <summary>Adds one note of an instrument; <paramref name="glide"/> bends the pitch by that many semitones over the note.</summary>
    public void AddNote(Instrument instrument, double start, double duration, double frequency, double gain, double glide = 0)
    {
        var attack = Math.Max(instrument.Attack, 0.002);
        var length = duration + instrument.Release;
        var count = (int)(length * Rate);
        var first = (int)Math.Round(start * Rate);
        var partials = instrument.Partials;
        var phases = new double[partials.Count];
        var levels = new double[partials.Count];
        var factors = new double[partials.Count];
        var nyquist = Rate * 0.45;
        for (var k = 0; k < partials.Count; k++)
        {
            // Partials above the Nyquist limit would fold back as off-key whistles.
            levels[k] = frequency * partials[k].Ratio < nyquist ? partials[k].Level : 0;
            factors[k] = DetMath.Exp(-(instrument.Decay + partials[k].ExtraDecay) / Rate);
        }

        var vibratoPhase = 0.0;
        var glideStep = glide == 0 ? 1 : DetMath.Exp2(glide / 12 / Math.Max(1, duration * Rate));
        var glided = frequency;
        for (var n = 0; n < count; n++)
        {
            var t = n / Rate;
            var env = t < attack ? 0.5 - (0.5 * DetMath.CosTurns(0.5 * t / attack)) : 1.0;
            if (t > duration)
            {
                var r = (t - duration) / instrument.Release;
                if (r >= 1)
                {
                    break;
                }

                env *= 0.5 + (0.5 * DetMath.CosTurns(0.5 * r));
            }
            else
            {
                glided *= glideStep;
            }

            var f = glided;
            if (instrument.VibratoDepth > 0)
            {
                // Vibrato fades in, as a singer's or flautist's does. A few cents is small enough
                // for the second-order series of 2^x.
                var cents = instrument.VibratoDepth * Math.Min(1, t / 0.35) * DetMath.SinTurns(vibratoPhase) / 12 * 0.6931471805599453;
                f *= 1 + cents + (cents * cents * 0.5);
                vibratoPhase += instrument.VibratoRate / Rate;
                if (vibratoPhase > 1)
                {
                    vibratoPhase -= 1;
                }
            }

            var sum = 0.0;
            for (var k = 0; k < phases.Length; k++)
            {
                var level = levels[k];
                if (level == 0)
                {
                    continue;
                }

                sum += level * DetMath.SinUnit(phases[k]);
                // A partial that has faded below hearing costs nothing from then on.
                levels[k] = level < 1e-5 ? 0 : level * factors[k];
                var phase = phases[k] + (f * partials[k].Ratio / Rate);
                phases[k] = phase >= 1 ? phase - 1 : phase;
            }

            Add(first + n, sum * env * gain);
        }
    }

    /// <summary>A plucked string (Karplus-Strong): a noise burst in a tuned, slowly damped delay line.</summary>
    public void AddPluck(DemoRandom random, double start, double duration, double frequency, double gain, double brightness = 0.5)
    {
        var period = Math.Max(2, (int)Math.Round(Rate / frequency));
        var line = new double[period];
        var smooth = 0.0;
        for (var i = 0; i < period; i++)
        {
            // Low-passed excitation: a darker pluck for a smaller brightness.
            smooth += (1 - (0.7 * (1 - brightness))) * (random.NextDouble(-1, 1) - smooth);
            line[i] = smooth;
        }

        var count = (int)((duration + 0.3) * Rate);
        var first = (int)Math.Round(start * Rate);
        var damping = 0.996;
        var index = 0;
        for (var n = 0; n < count; n++)
        {
            var t = n / Rate;
            var env = t > duration ? Math.Max(0, 1 - ((t - duration) / 0.3)) : 1;
            var current = line[index];
            var next = line[(index + 1) % period];
            line[index] = damping * 0.5 * (current + next);
            index = (index + 1) % period;
            Add(first + n, current * env * gain);
        }
    }

    public void AddKick(double start, double gain)
    {
        var first = (int)Math.Round(start * Rate);
        var phase = 0.0;
        var count = (int)(0.35 * Rate);
        for (var n = 0; n < count; n++)
        {
            var t = n / Rate;
            var f = 45 + (90 * DetMath.Exp(-t * 30));
            phase += f / Rate;
            var env = DetMath.Exp(-t * 12) * Math.Min(1, t / 0.002);
            Add(first + n, DetMath.SinTurns(phase) * env * gain);
        }
    }

    /// <summary>Filtered noise: hats (bright, short), snares and claps (mid band, longer).</summary>
    public void AddNoiseHit(DemoRandom random, double start, double gain, double decayPerSecond, double lowPass, double highPass, double length = 0.25)
    {
        var first = (int)Math.Round(start * Rate);
        var count = (int)(length * Rate);
        double low = 0, lowOfLow = 0;
        for (var n = 0; n < count; n++)
        {
            var t = n / Rate;
            var x = random.NextDouble(-1, 1);
            low += lowPass * (x - low);
            lowOfLow += highPass * (low - lowOfLow);
            var band = low - lowOfLow;
            var env = DetMath.Exp(-t * decayPerSecond) * Math.Min(1, t / 0.001);
            var fade = n > count - 64 ? (count - n) / 64.0 : 1;
            Add(first + n, band * env * fade * gain);
        }
    }

    /// <summary>Rising or falling filtered noise, for whooshes.</summary>
    public void AddSweep(DemoRandom random, double start, double duration, double fromCutoff, double toCutoff, double gain)
    {
        var first = (int)Math.Round(start * Rate);
        var count = (int)(duration * Rate);
        double low = 0, low2 = 0;
        for (var n = 0; n < count; n++)
        {
            var p = n / (double)count;
            var cutoff = fromCutoff + ((toCutoff - fromCutoff) * p);
            var a = Math.Clamp(cutoff / Rate * 6.28, 0.001, 1);
            low += a * (random.NextDouble(-1, 1) - low);
            low2 += a * (low - low2);
            var env = DetMath.SinTurns(0.5 * p);
            Add(first + n, low2 * env * env * gain);
        }
    }

    /// <summary>Scales the mix so its loudest sample reaches <paramref name="peak"/>.</summary>
    public void Normalize(double peak)
    {
        var max = 0.0;
        foreach (var s in Samples)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        if (max <= 0)
        {
            return;
        }

        var scale = peak / max;
        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] *= scale;
        }
    }

    /// <summary>Short raised-cosine ramps at both ends, so a one-shot never starts or stops with a click.</summary>
    public void FadeEdges(double fadeIn, double fadeOut)
    {
        var inCount = Math.Min(Samples.Length, (int)(fadeIn * Rate));
        for (var i = 0; i < inCount; i++)
        {
            Samples[i] *= 0.5 - (0.5 * DetMath.CosTurns(0.5 * i / inCount));
        }

        var outCount = Math.Min(Samples.Length, (int)(fadeOut * Rate));
        for (var i = 0; i < outCount; i++)
        {
            Samples[Samples.Length - 1 - i] *= 0.5 - (0.5 * DetMath.CosTurns(0.5 * i / outCount));
        }
    }

    public byte[] ToWav() => WavWriter.Encode(Samples);

    private void Add(int index, double value)
    {
        if (Circular)
        {
            Samples[index % Samples.Length] += value;
        }
        else if (index >= 0 && index < Samples.Length)
        {
            Samples[index] += value;
        }
    }
}
