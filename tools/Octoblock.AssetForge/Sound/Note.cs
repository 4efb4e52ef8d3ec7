namespace Octoblock.AssetForge.Sound;

/// <summary>A melody note placed in a section: bar, beat within the bar, length in beats, MIDI pitch.</summary>
public readonly record struct Note(int Bar, double Beat, double Beats, int Midi);
