/*
 * Holds one row of a JSON table whose address ConfigBase derives from this class's name, so
 * renaming it changes the file loaded.
 */
namespace QuillBaseCore;

public class Sheet1Bean
{
    public long id;
    public string name = string.Empty;
}
