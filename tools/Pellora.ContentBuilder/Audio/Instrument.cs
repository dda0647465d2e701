namespace Pellora.ContentBuilder;

/// <summary>
/// An additive voice: partials (frequency ratio, level, extra decay per second) under one envelope.
/// <paramref name="Decay"/> is the level lost per second while the note is held (0 = sustained),
/// which separates struck sounds (bells, marimba) from blown or bowed ones (flute, organ).
/// </summary>
internal sealed record Instrument(
    string Name,
    IReadOnlyList<Partial> Partials,
    double Attack,
    double Decay,
    double Release,
    double VibratoDepth = 0,
    double VibratoRate = 5)
{
    public static readonly Instrument Bell = new(
        "bell", [new(1, 1, 0), new(2.0, 0.45, 1.5), new(3.01, 0.25, 3), new(4.2, 0.12, 5)], 0.004, 2.2, 0.25);

    public static readonly Instrument Marimba = new(
        "marimba", [new(1, 1, 0), new(3.98, 0.28, 9), new(9.9, 0.05, 20)], 0.002, 5.0, 0.08);

    public static readonly Instrument Organ = new(
        "organ", [new(0.5, 0.35, 0), new(1, 1, 0), new(2, 0.55, 0), new(3, 0.22, 0), new(4, 0.18, 0)], 0.02, 0, 0.06);

    public static readonly Instrument Flute = new(
        "flute", [new(1, 1, 0), new(2, 0.22, 0), new(3, 0.07, 0)], 0.06, 0.2, 0.12, VibratoDepth: 0.18, VibratoRate: 5.2);

    public static readonly Instrument SoftSquare = new(
        "soft square", [new(1, 1, 0), new(3, 0.3, 0.5), new(5, 0.16, 1), new(7, 0.09, 1.5), new(9, 0.05, 2)], 0.01, 0.6, 0.08, VibratoDepth: 0.08, VibratoRate: 6);

    public static readonly Instrument Reed = new(
        "reed", [new(1, 1, 0), new(2, 0.7, 0), new(3, 0.5, 0.5), new(4, 0.3, 1), new(5, 0.18, 1), new(6, 0.1, 2)], 0.03, 0.3, 0.1, VibratoDepth: 0.12, VibratoRate: 5.6);

    public static readonly Instrument Strings = new(
        "strings", [new(1, 1, 0), new(2, 0.5, 0), new(3, 0.33, 0), new(4, 0.22, 0.3), new(5, 0.15, 0.5)], 0.12, 0.1, 0.3, VibratoDepth: 0.1, VibratoRate: 5);

    public static readonly Instrument ElectricPiano = new(
        "electric piano", [new(1, 1, 0), new(2, 0.3, 2), new(7.0, 0.08, 12)], 0.003, 1.4, 0.2);

    /// <summary>Soft chord pad for accompaniment.</summary>
    public static readonly Instrument Pad = new(
        "pad", [new(1, 1, 0), new(2, 0.35, 0), new(3, 0.12, 0)], 0.15, 0.15, 0.35);

    public static readonly Instrument Bass = new(
        "bass", [new(1, 1, 0), new(2, 0.4, 2), new(3, 0.12, 4)], 0.008, 1.2, 0.08);

    public static readonly IReadOnlyList<Instrument> Leads = [Bell, Marimba, Organ, Flute, SoftSquare, Reed, Strings, ElectricPiano];
}

/// <summary>One partial of an <see cref="Instrument"/>.</summary>
internal readonly record struct Partial(double Ratio, double Level, double ExtraDecay);
