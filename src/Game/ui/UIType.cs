namespace QuillBaseCore;

/// <summary>
/// The panels. The name is the name part of the panel's template address; the value × 100 its drawing order.
/// The desktop edition's panels have negative values: they draw over the level but under the HUD, the coin
/// counter and the toasts, so the balance and the notices stay in sight while they are open.
/// </summary>
public enum UIType
{
    [EnumDisplay("false")]
    Maker = -6,

    [EnumDisplay("false")]
    DailyGift = -5,

    [EnumDisplay("false")]
    Album = -4,

    [EnumDisplay("false")]
    KnifeShop = -3,

    [EnumDisplay("false")]
    Help = -2,

    [EnumDisplay("false")]
    Pause = -1,

    [EnumDisplay("false")]
    Gaming = 0,

    [EnumDisplay("false")]
    GameEnd = 1,

    [EnumDisplay("false")]
    GameCoinFly = 2,

    [EnumDisplay("false")]
    ToastUI = 3,
}
