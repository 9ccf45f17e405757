namespace Karvex.Rules;

/// <summary>
/// The rules' own seeded source (xorshift64*), so that a run replays from its seed on any machine: whole-number draws
/// exclude the upper bound, fractional draws include both ends.
/// </summary>
public sealed class RuleRandom
{
    private ulong state;

    public RuleRandom(int seed) => state = Mix((ulong)(uint)seed);

    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return z == 0 ? 1 : z;
    }

    public ulong NextULong()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 2685821657736338717UL;
    }

    /// <summary>A whole number in [min, max); <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)(NextULong() % (ulong)((long)max - min));
    }

    /// <summary>A number in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        const uint top = (1u << 24) - 1;
        float u = (uint)(NextULong() >> 40) / (float)top;
        return min + ((max - min) * u);
    }
}
