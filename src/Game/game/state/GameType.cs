namespace QuillBaseCore;

/// <summary>The phases of a level, in the order a level passes through them.</summary>
public enum GameType
{
    /// <summary>No level is running; the next level scene is being chosen and loaded.</summary>
    None = 0,

    /// <summary>Intro: the mould is built by animation.</summary>
    GameCreat = 1,

    /// <summary>The player taps the pieces in order.</summary>
    GameChoose = 2,

    /// <summary>Rubbing drives the shaping animations.</summary>
    GameChangeState = 3,

    /// <summary>The knife cuts the pieces.</summary>
    GameCut = 4,

    /// <summary>The reveal animation.</summary>
    GameShow = 5,

    /// <summary>The level ended successfully.</summary>
    GameEnd = 6,

    /// <summary>The level ended in failure.</summary>
    GameFailure = 7,
}
