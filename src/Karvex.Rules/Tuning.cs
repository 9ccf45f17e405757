namespace Karvex.Rules;

/// <summary>
/// The tuning values the rules read: points per second, crash penalties, level times, credit values and the steering
/// divisor. <see cref="Default"/> is what a recording of this rules version assumes.
/// </summary>
public sealed record Tuning
{
    public static readonly Tuning Default = new();

    /// <summary>Steering divisor: a stick deflected by d canvas pixels (at most 200 per axis) moves d / this per axis.</summary>
    public float SensorValue { get; init; } = 250;

    /// <summary>Points added for every second of a run, by level (peasant, knight, prince, king).</summary>
    public IReadOnlyList<int> Bonus { get; init; } = [20, 40, 60, 100];

    public int SecVanCrashMin { get; init; } = 5000;
    public int SecVanCrashMax { get; init; } = 15000;
    public int ScammerCrashMin { get; init; } = 5000;
    public int ScammerCrashMax { get; init; } = 25000;
    public int QuantumCrashMin { get; init; } = 10000;
    public int QuantumCrashMax { get; init; } = 45000;
    public int KnightTime { get; init; } = 75;
    public int PrinceTime { get; init; } = 150;
    public int KingTime { get; init; } = 225;
    public int CoinMinVal { get; init; } = 2500;
    public int CoinMaxVal { get; init; } = 5000;

    /// <summary>True when every value equals <paramref name="other"/>'s (the bonus table by its figures).</summary>
    public bool SameValues(Tuning other) =>
        this with { Bonus = other.Bonus } == other && Bonus.SequenceEqual(other.Bonus);
}
