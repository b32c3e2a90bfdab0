using System.Numerics;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Tweening;
using CandyWorks.Engine.UI;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// Base of the desktop edition's panels: they open and close with the panels' slide, in real time
/// (the game's time stands still while one is open), and fill their labels from the edition's texts.
/// </summary>
public abstract class EditionPanel : UIBase
{
    private RectTransform? _content;

    public override void OnOpen(UIType _type, object? userData)
    {
        base.OnOpen(_type, userData);
        tweener?.InRealTime();
        if (Edition?.Find<TextsPart>() is { IsRunning: true } texts)
        {
            ShowTexts(texts.Texts);
        }
    }

    /// <summary>The edition this panel belongs to (null in a world without it).</summary>
    protected EditionParts? Edition => EditionParts.Of(World);

    /// <summary>Opens the panel of <paramref name="type"/>, or closes it (with its slide) when it is open.</summary>
    public static void Toggle(UIType type)
    {
        var ui = UIManager.Instance;
        if (ui.IsOpen(type))
        {
            ui.TryCloseUI(type);
        }
        else
        {
            ui.ShowUI<UIBase>(type);
        }
    }

    public override void Close()
    {
        _content ??= FindContent();
        if (_content is null)
        {
            UIManager.Instance.CloseUI(mType);
            return;
        }

        _content.MoveAnchoredTo(new Vector2(0f, -(World?.Platform.ScreenHeight ?? 0)), 0.2f)
            .WithEase(Ease.Linear)
            .InRealTime()
            .WhenFinished(static type => UIManager.Instance.CloseUI(type), mType);
    }

    /// <summary>Writes the panel's texts in the player's language.</summary>
    protected abstract void ShowTexts(EditionTexts texts);

    private RectTransform? FindContent()
    {
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.Name == "content")
            {
                return children[i] as RectTransform;
            }
        }

        return null;
    }
}

/// <summary>The soft overlay of a paused game.</summary>
public sealed class PausePanel : EditionPanel
{
    public Label? ui_PausedText;
    public Label? ui_ResumeText;

    protected override void ShowTexts(EditionTexts texts)
    {
        ui_PausedText?.Text = texts["paused"];
        ui_ResumeText?.Text = texts["resume"];
    }
}

/// <summary>The keys, shown with F1.</summary>
public sealed class HelpPanel : EditionPanel
{
    public Label? ui_HelpTitle;
    public Label? ui_HelpBody;

    protected override void ShowTexts(EditionTexts texts)
    {
        ui_HelpTitle?.Text = texts["help_title"];
        ui_HelpBody?.Text = texts["help_body"];
    }
}

/// <summary>
/// The daily gift: coins once a calendar day, on a thin card under the coin counter while the game goes on.
/// Taking it (the button, or G) records the day with <see cref="UserInfoManager.AddSignUpTime"/>, closes the
/// panel and flies the coins to the counter; × puts the card away for this run without taking it.
/// </summary>
public sealed class DailyGift : EditionPanel
{
    /// <summary>Coins of one day's gift.</summary>
    public const long GiftCoins = 100;

    public Label? ui_GiftTitle;
    public Label? ui_GiftAmount;
    public Button? ui_TakeButton;
    public Label? ui_TakeText;
    public Button? ui_CloseButton;

    private bool _taken;

    /// <summary>Whether today's gift may be offered: not yet taken today.</summary>
    public static bool IsDue => !UserInfoManager.Instance.CheckTodayIsSignUp();

    /// <summary>Where the card draws: over the HUD's bar (it sits in the bar's lower edge, under the counter), under the counter and the toasts.</summary>
    public const int SortingOrder = ((int)UIType.Gaming * 100) + 50;

    public override void OnOpen(UIType _type, object? userData)
    {
        _taken = false;
        base.OnOpen(_type, userData);
        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.SortingOrder = SortingOrder;
        }
    }

    public override void OnButtonClick(Button item)
    {
        if (item == ui_TakeButton)
        {
            Take();
        }
        else if (item == ui_CloseButton)
        {
            // put away for this run: the gift stays due and is offered again at the next start
            Close();
        }
    }

    /// <summary>Takes today's gift (once: a second take the same day gives nothing).</summary>
    public void Take()
    {
        if (_taken)
        {
            return;
        }

        _taken = true;
        var user = UserInfoManager.Instance;
        if (!user.CheckTodayIsSignUp())
        {
            user.AddSignUpTime();
            if (Edition?.Find<GiftPart>() is { IsRunning: true } gift)
            {
                gift.Taken(GiftCoins, ui_GiftAmount?.Transform);
            }
            else
            {
                user.AddMoney(GiftCoins);
            }

            // the day and its coins (the flight credits them at once) are written now, together
            user.SaveUserInfo();
        }

        Close();
    }

    protected override void OnFrame()
    {
        var input = World!.Input;
        // Enter and Space play the level meanwhile; G takes the gift
        if (input.IsKeyPressed(CandyWorks.Engine.Input.Key.G))
        {
            Take();
        }
    }

    protected override void ShowTexts(EditionTexts texts)
    {
        ui_GiftTitle?.Text = texts["gift_title"];
        ui_GiftAmount?.Text = "+" + GiftCoins;
        ui_TakeText?.Text = texts["gift_take"];
    }
}
