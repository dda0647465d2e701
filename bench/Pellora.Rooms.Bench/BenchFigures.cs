using System.Globalization;

namespace Pellora.Rooms.Bench;

/// <summary>What one server did in the measured window; memory per room is resident (and, for a .NET server, its live managed heap).</summary>
public sealed record BenchFigures(
    string Server, int Rooms, double Seconds, long Moves, long Refusals, long Errors, double P50Milliseconds, double P99Milliseconds,
    double MaxMilliseconds, double ProcessorSeconds, double BytesPerRoom, double ManagedBytesPerRoom = double.NaN, double VoluntarySwitches = double.NaN)
{
    public double MovesPerSecond => Moves / Seconds;

    /// <summary>Moves per second for each fully used core: moves over processor seconds.</summary>
    public double MovesPerCoreSecond => ProcessorSeconds <= 0 ? 0 : Moves / ProcessorSeconds;

    public double MicrosecondsPerMove => Moves == 0 ? 0 : ProcessorSeconds * 1_000_000 / Moves;

    /// <summary>The server's voluntary context switches per move (all its threads).</summary>
    public double SwitchesPerMove => Moves == 0 ? double.NaN : VoluntarySwitches / Moves;

    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"{Server,-22} rooms {Rooms,5}  moves/s {MovesPerSecond,8:F0}  p50 {P50Milliseconds,7:F3} ms  p99 {P99Milliseconds,7:F3} ms  max {MaxMilliseconds,8:F3} ms  " +
        $"cpu/move {MicrosecondsPerMove,7:F1} µs  moves/s/core {MovesPerCoreSecond,8:F0}  memory/room {BytesPerRoom / 1024,7:F1} KB{(double.IsNaN(ManagedBytesPerRoom) ? "" : $" ({ManagedBytesPerRoom / 1024:F1} KB managed)")}  switches/move {SwitchesPerMove:F1}  refusals {Refusals}  errors {Errors}");
}
