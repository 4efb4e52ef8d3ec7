namespace Octoblock.Tests;

/// <summary>Scripted draws: <see cref="Random.Next(int)"/> answers from a queue (0 once it is empty) and records the totals asked for.</summary>
internal sealed class ScriptedRandom : Random
{
    private readonly Queue<int> answers;

    public ScriptedRandom(params int[] answers) => this.answers = new Queue<int>(answers);

    /// <summary>The maxValue of every draw, in order.</summary>
    public List<int> Totals { get; } = new();

    public override int Next(int maxValue)
    {
        Totals.Add(maxValue);
        return answers.Count > 0 ? answers.Dequeue() : 0;
    }
}
