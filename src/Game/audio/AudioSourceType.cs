namespace QuillBaseCore;

/// <summary>The game's sound effects; a member's name is the name of its clip under <see cref="SoundsManger.SoundPath"/>.</summary>
public enum AudioSourceType
{
    drop = 0,
    split = 1,
}
