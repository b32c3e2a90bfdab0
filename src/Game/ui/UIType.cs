namespace QuillBaseCore;

/// <summary>The panels. The name is the name part of the panel's template address; the value × 100 its drawing order.</summary>
public enum UIType
{
    [EnumDisplay("false")]
    Gaming = 0,

    [EnumDisplay("false")]
    GameEnd = 1,

    [EnumDisplay("false")]
    GameCoinFly = 2,

    [EnumDisplay("false")]
    ToastUI = 3,
}
