namespace QuillBaseCore;

/// <summary>A row of the level table: <see cref="name"/> is the file name of the level's scene under the level root.</summary>
public class LevelBean
{
    public long id;
    public string name = string.Empty;
}
