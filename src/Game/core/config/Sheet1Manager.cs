namespace QuillBaseCore;

/// <summary>The "Sheet1" table ("Sheet1.txt"); nothing reads it.</summary>
public class Sheet1Manager : ConfigBase<Sheet1Manager, Sheet1Bean>
{
}
