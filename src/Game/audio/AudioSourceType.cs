namespace QuillBaseCore;

/// <summary>
/// The game's sounds; a member's name is the name of its clip under <see cref="SoundsManger.SoundPath"/>.
/// A suffix "_upN" / "_dnN" marks the same sound N semitones higher or lower (sounds that repeat
/// quickly vary their pitch).
/// </summary>
public enum AudioSourceType
{
    drop = 0,
    split = 1,

    /// <summary>A right tap: a rising two-note plip.</summary>
    tap = 2,
    tap_up1 = 3,
    tap_dn1 = 4,

    /// <summary>A wrong tap: a muted bonk.</summary>
    wrong = 5,

    /// <summary>A piece lands in its slot: a soft tok with a shimmer.</summary>
    land = 6,
    land_up1 = 7,
    land_dn1 = 8,

    /// <summary>The picture is complete: a music-box arpeggio.</summary>
    picture = 9,

    /// <summary>One grain of the rolling rumble; grains overlap into a loop while the player rubs.</summary>
    roll = 10,

    /// <summary>A knife stroke: an airy swish.</summary>
    swish = 11,
    swish_up1 = 12,
    swish_dn1 = 13,

    split_up1 = 14,
    split_dn1 = 15,
    drop_dn2 = 16,
    drop_dn1 = 17,
    drop_up1 = 18,
    drop_up2 = 19,

    /// <summary>The lid closes and its bow pops.</summary>
    lid = 20,

    /// <summary>The level is complete: a short jingle.</summary>
    win = 21,

    /// <summary>A coin reaches the counter: a tiny ting; the burst climbs through the higher ones.</summary>
    coin = 22,
    coin_up2 = 23,
    coin_up4 = 24,
    coin_up7 = 25,
    coin_up9 = 26,
    coin_up12 = 27,

    /// <summary>Background music loops (they alternate by level).</summary>
    music1 = 28,
    music2 = 29,
}
