namespace Octoblock.Game.Play;

/// <summary>
/// The random stream the deals draw from (types and turns), apart from the one the effects, the music and
/// the gray-out use, so a game is given by its seed and its drops alone. Its whole state is one number
/// (<see cref="State"/>), so a saved game goes on exactly where it stopped; System.Random's cannot be saved.
/// Each draw steps a SplitMix64 generator and maps its top 32 bits to the range without bias.
/// </summary>
public sealed class DealRandom : Random
{
    private ulong state;

    /// <summary>A stream for the game with <paramref name="seed"/>.</summary>
    public DealRandom(int seed) : base(0) => state = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ 0x5851F42D4C957F2DUL);

    /// <summary>A stream that goes on from a saved <see cref="State"/>.</summary>
    public DealRandom(ulong savedState) : base(0) => state = savedState;

    /// <summary>Everything the next draws depend on.</summary>
    public ulong State => state;

    /// <summary>The next 64 bits.</summary>
    public ulong NextBits()
    {
        unchecked
        {
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    /// <inheritdoc/>
    public override int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return maxValue <= 1 ? 0 : (int)Below((uint)maxValue);
    }

    /// <inheritdoc/>
    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        long range = (long)maxValue - minValue;
        return range <= 1 ? minValue : (int)(minValue + Below((uint)range));
    }

    /// <inheritdoc/>
    public override int Next() => (int)Below(int.MaxValue);

    /// <inheritdoc/>
    public override double NextDouble() => (NextBits() >> 11) * (1.0 / (1UL << 53));

    /// <inheritdoc/>
    public override float NextSingle() => (NextBits() >> 40) * (1f / (1 << 24));

    /// <inheritdoc/>
    protected override double Sample() => NextDouble();

    /// <inheritdoc/>
    public override void NextBytes(Span<byte> buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = (byte)(NextBits() >> 56);
    }

    /// <inheritdoc/>
    public override void NextBytes(byte[] buffer) => NextBytes(buffer.AsSpan());

    /// <inheritdoc/>
    public override long NextInt64() => (long)(NextBits() >> 1);

    // A number in 0 .. bound - 1, every one equally likely (multiply and shift, the few uneven draws thrown back).
    private uint Below(uint bound)
    {
        ulong m = (NextBits() >> 32) * bound;
        uint low = (uint)m;
        if (low < bound)
        {
            uint threshold = unchecked(0u - bound) % bound;
            while (low < threshold)
            {
                m = (NextBits() >> 32) * bound;
                low = (uint)m;
            }
        }
        return (uint)(m >> 32);
    }
}
