namespace Octoblock.Game;

/// <summary>Labels a score level for the catalogue's author; nothing reads it.</summary>
public enum Level
{
    Level_1 = 0,
    Level_2 = 1,
    Level_3 = 2,
    Level_4 = 3,
    Level_5 = 4,
    Level_6 = 5,
    Level_7 = 6,
    Level_8 = 7,
    Level_9 = 8,
}
