namespace Pellora.ContentBuilder;

/// <summary>
/// Sine and exponential from plain IEEE arithmetic. Math.Sin and Math.Exp come from the platform's
/// C library and may differ in the last bit between systems; the archives' content hashes must not.
/// </summary>
internal static class DetMath
{
    private const int TableSize = 4096;
    private static readonly double[] SineTable = BuildSineTable();

    /// <summary>sin(2π·phase) for a phase in turns (any real value).</summary>
    public static double SinTurns(double phase)
    {
        var p = phase - Math.Floor(phase);
        var x = p * TableSize;
        var i = (int)x;
        var f = x - i;
        return SineTable[i] + ((SineTable[i + 1] - SineTable[i]) * f);
    }

    /// <summary>sin(2π·phase) for a phase already in [0, 1).</summary>
    public static double SinUnit(double phase)
    {
        var x = phase * TableSize;
        var i = (int)x;
        var f = x - i;
        return SineTable[i] + ((SineTable[i + 1] - SineTable[i]) * f);
    }

    public static double CosTurns(double phase) => SinTurns(phase + 0.25);

    /// <summary>2^x.</summary>
    public static double Exp2(double x)
    {
        if (x < -1000)
        {
            return 0;
        }

        var n = Math.Floor(x);
        var f = (x - n) * 0.6931471805599453;
        // Taylor series of e^f for f in [0, ln 2): 12 terms are exact to double precision.
        double term = 1, sum = 1;
        for (var k = 1; k <= 12; k++)
        {
            term *= f / k;
            sum += term;
        }

        return Math.ScaleB(sum, (int)n);
    }

    public static double Exp(double x) => Exp2(x * 1.4426950408889634);

    /// <summary>Frequency in Hz of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double NoteFrequency(double midi) => 440.0 * Exp2((midi - 69) / 12.0);

    private static double[] BuildSineTable()
    {
        var table = new double[TableSize + 1];
        for (var i = 0; i <= TableSize; i++)
        {
            table[i] = TaylorSin(2 * Math.PI * i / TableSize);
        }

        return table;
    }

    private static double TaylorSin(double x)
    {
        // Reduce to [-π, π] so the series converges quickly.
        if (x > Math.PI)
        {
            x -= 2 * Math.PI;
        }

        double term = x, sum = x;
        for (var k = 1; k < 20; k++)
        {
            term *= -x * x / ((2 * k) * ((2 * k) + 1));
            sum += term;
        }

        return sum;
    }
}
