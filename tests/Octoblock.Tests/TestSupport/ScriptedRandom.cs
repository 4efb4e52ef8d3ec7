namespace Octoblock.Tests;

/// <summary>
/// Scripted draws: whole-number draws answer from one queue, fractions from another, and the totals
/// asked for are recorded. An empty queue answers 0.
/// </summary>
internal sealed class ScriptedRandom : Random
{
    private readonly Queue<int> answers;
    private readonly Queue<float> fractions = new();

    public ScriptedRandom(params int[] answers) => this.answers = new Queue<int>(answers);

    /// <summary>The maxValue of every whole-number draw, in order.</summary>
    public List<int> Totals { get; } = new();

    /// <summary>Queues answers for <see cref="NextSingle"/> and <see cref="NextDouble"/>.</summary>
    public ScriptedRandom WithFractions(params float[] values)
    {
        foreach (var v in values) fractions.Enqueue(v);
        return this;
    }

    public override int Next(int maxValue)
    {
        Totals.Add(maxValue);
        return answers.Count > 0 ? answers.Dequeue() : 0;
    }

    public override int Next(int minValue, int maxValue) => minValue + Next(maxValue - minValue);

    public override float NextSingle() => fractions.Count > 0 ? fractions.Dequeue() : 0f;

    public override double NextDouble() => NextSingle();
}
