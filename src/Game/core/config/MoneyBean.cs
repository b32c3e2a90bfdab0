namespace QuillBaseCore;

/// <summary>A row of the money table; <see cref="Weight"/> 0 means never picked.</summary>
public class MoneyBean
{
    public int id;
    public string name = string.Empty;
    public int Value;
    public int Weight;
}
