namespace Octoblock.Game.Screens;

/// <summary>The game's sounds; <see cref="SoundBG"/> is the music, every other one an effect.</summary>
public enum TypeAudio
{
    /// <summary>The music loop.</summary>
    SoundBG = 0,
    /// <summary>Loops while a score counts up.</summary>
    SoundScore = 1,
    /// <summary>A button click.</summary>
    SoundClick = 2,
    /// <summary>The game is over: nothing in the tray fits.</summary>
    SoundLose = 3,
    /// <summary>A placement that clears no line.</summary>
    SoundStop = 4,
    /// <summary>A collect jingle (not played by the game today).</summary>
    SoundCollect = 5,
    /// <summary>A piece falling into place (not played today).</summary>
    SoundPutFall = 6,
    /// <summary>A boom (not played today).</summary>
    SoundBoom = 7,
    /// <summary>A short bop (not played today).</summary>
    SoundBop = 8,
    /// <summary>A popup opening (not played today).</summary>
    SoundPopup = 9,
    /// <summary>A rewarded video finished (not played today).</summary>
    SoundFinishVideo = 10,
    /// <summary>Clear streak sound when the streak count mod 5 is 0.</summary>
    SounCollect1 = 11,
    /// <summary>Clear streak sound for mod 5 = 1: the first clear of a game.</summary>
    SounCollect2 = 12,
    /// <summary>Clear streak sound for mod 5 = 2.</summary>
    SounCollect3 = 13,
    /// <summary>The intro of a game starts.</summary>
    SounReady = 14,
    /// <summary>Clear streak sound for mod 5 = 3.</summary>
    SounCollect4 = 15,
    /// <summary>Clear streak sound for mod 5 = 4.</summary>
    SounCollect5 = 16,
    /// <summary>The score passed the best for the first time in a game.</summary>
    SoundOverBest = 17,
    /// <summary>Praise, small (not played today).</summary>
    SoundGood = 18,
    /// <summary>Praise, larger (not played today).</summary>
    SoundExelent = 19,
    /// <summary>Praise, largest (not played today).</summary>
    SoundPerfect = 20,
}
