namespace QuillBaseCore;

/// <summary>The level table ("Level.txt").</summary>
public class LevelManager : ConfigBase<LevelManager, LevelBean>
{
}
