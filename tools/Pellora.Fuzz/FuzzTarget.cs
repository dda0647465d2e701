namespace Pellora.Fuzz;

/// <summary>
/// One parser under fuzzing. <see cref="Run"/> feeds it an input and returns normally for any answer
/// the parser documents (a refusal, a documented exception caught inside); anything that escapes is a
/// fault, and so is a broken invariant, which the target reports by throwing <see cref="FuzzInvariantException"/>.
/// </summary>
public sealed class FuzzTarget(string name, int maxLength, Action<byte[]> run, Func<IEnumerable<byte[]>> seeds, IReadOnlyList<byte[]> dictionary)
{
    public string Name { get; } = name;

    /// <summary>Inputs are kept at most this long, near the sizes the parser meets in real use.</summary>
    public int MaxLength { get; } = maxLength;

    public Action<byte[]> Run { get; } = run;

    /// <summary>Starting inputs built in code, next to the checked-in corpus files.</summary>
    public Func<IEnumerable<byte[]>> Seeds { get; } = seeds;

    /// <summary>Tokens the mutator splices in: keywords and markers of the format.</summary>
    public IReadOnlyList<byte[]> Dictionary { get; } = dictionary;
}
