/*
 * Boots the whole game headless on a prepared save file, feeds it keys, touches and focus changes
 * through the platform, and checks the phases, panels, coins and save text that result. Most tests
 * build a world, then a Run, which writes the save, listens for entered phases and starts the
 * game; Until then runs frames up to a wanted phase. Files the game reads at start must be written
 * before the Run is made. Managers such as UserInfoManager are reached through static instances,
 * so the state checked is that of the world booted last.
 */
using System.Globalization;
using System.Numerics;
using CandyWorks.DesktopEdition;
using CandyWorks.Engine.Input;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.UI;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Desktop;

/// <summary>
/// The desktop comforts over the shipped content, driven by keys as the window reports them (the
/// headless platform's keys reach the same input the window's do): keyboard play, the hint, pause,
/// replay, the knife shop and its knives, the daily gift and the texts' language.
/// </summary>
[Collection("world")]
public sealed class ComfortsTests
{
    /// <summary>
    /// Fixed to one language because several tests compare label texts letter for letter.
    /// </summary>
    private static readonly EditionOptions Chinese = new() { Language = EditionTexts.Chinese };

    /// <summary>
    /// The order counts as well as the names: KeysOf returns keys in file order and the comparison
    /// is by sequence, so a renamed, added or moved key fails.
    /// </summary>
    private static readonly string[] SaveKeys =
        ["currentVersion", "isFirstLoad", "money", "skinId", "leveleId", "UserName", "unlockSkinList", "timeForTestUse", "listSignUpTime", "listSkinWatchAdInfo", "listSkinUIWatchAdInfo"];

    [Fact]
    public void A_level_is_played_to_its_end_with_keys_only()
    {
        using var t = GameTestWorld.WithEdition(Chinese);
        using var run = new Run(t, save: TodaySigned());
        var level = run.Until(GameType.GameChoose);

        // the right piece each time: Tab walks the highlight, Enter taps it (one wrong tap first)
        var wrongDone = false;
        // Bounds the loop at 400 key presses, so a highlight that never reaches a right piece
        // fails the assertions below instead of hanging the run.
        var guard = 0;
        // The slot is read afresh on each pass, since a right tap moves the level on to the next
        // slot with other accepted ids.
        while (GameManager.Instance.currentGameType == GameType.GameChoose && level.CurrentSlot is { } slot && guard++ < 400)
        {
            var h = run.Keyboard.HighlightedPiece;
            var right = h is not null && slot.mSuccessIds.Contains(h.mId);
            // Enter goes to a right piece, or to the first wrong one met. Once wrongDone is set, a
            // wrong highlight falls through to Tab, so exactly one mistake is made.
            if (h is not null && (right || !wrongDone))
            {
                wrongDone |= !right;
                run.Type(Key.Enter);
                t.Host.RunSeconds(0.3);
            }
            else
            {
                run.Type(Key.Tab);
            }
        }

        Assert.True(wrongDone);
        // The wrong tap must not count as progress: the steps equal the number of slots, not the
        // number of taps.
        Assert.Equal(level.Slots.Count, level.CurrentStep);
        run.Until(GameType.GameChangeState);

        // a held Up rubs the first stage, a held Right the second; Up does nothing for the second
        t.Platform.HoldKey(Key.Up);
        Assert.True(t.Host.RunUntil(() => level.ChangeStateCtrl!.ChangeStateIdx == 1, 60 * 60));
        // Up is still held here, so staying in the same phase for half a second shows that it does
        // not rub the second stage.
        t.Host.RunSeconds(0.5);
        Assert.Equal(GameType.GameChangeState, GameManager.Instance.currentGameType);
        t.Platform.ReleaseKey(Key.Up);
        t.Platform.HoldKey(Key.Right);
        run.Until(GameType.GameCut);
        t.Platform.ReleaseKey(Key.Right);

        // the knife cuts while Space is held, and stops when it is let up
        t.Host.RunSeconds(1.0);
        // CurrentItems shrinks as pieces are cut, so the number cut is the sum before minus the
        // sum after.
        var before = level.CutManagers.Sum(m => m.CurrentItems.Count);
        Assert.True(before > 0);
        t.Platform.HoldKey(Key.Space);
        t.Host.RunSeconds(1.0);
        t.Platform.ReleaseKey(Key.Space);
        var cut = before - level.CutManagers.Sum(m => m.CurrentItems.Count);
        Assert.True(cut > 0);
        // Gives cuts already under way a second to settle; the count is then compared across a
        // further second without Space.
        t.Host.RunSeconds(1.0);
        var after = level.CutManagers.Sum(m => m.CurrentItems.Count);
        t.Host.RunSeconds(1.0);
        Assert.Equal(after, level.CutManagers.Sum(m => m.CurrentItems.Count));
        t.Platform.HoldKey(Key.Space);
        run.Until(GameType.GameEnd);
        Assert.Contains("state GameEnd", run.Lines);
    }

    [Fact]
    public void A_stalled_choice_shows_the_guide_at_the_next_right_piece_until_it_is_tapped()
    {
        using var t = GameTestWorld.WithEdition(Chinese);
        SeenEveryGuide(t);
        using var run = new Run(t, save: TodaySigned());
        var level = run.Until(GameType.GameChoose);
        var guide = Edition(t).Get<GuidePart>();
        // Scales are noted before the guide appears, so any resizing of a piece by the guide would
        // show against them.
        var rest = level.SceneObject.GetComponentsInDescendants<LevelChooseItemObj>().ToDictionary(p => p, p => p.Transform.LocalScale);
        // Stops half a second short of the delay; the further second below ends half a second past
        // it, so the guide must start in between.
        t.Host.RunSeconds(GuidePart.StallDelay - 0.5);
        Assert.Equal(GuidePhase.None, guide.Showing);

        t.Host.RunSeconds(1.0);
        Assert.Equal(GuidePhase.choose, guide.Showing);
        var target = Assert.IsType<LevelChooseItemObj>(guide.Target);
        Assert.Contains(target.mId, level.CurrentSlot!.mSuccessIds);

        // the pieces are left as they are: the guide and the highlight are drawn over them
        for (var i = 0; i < 30; i++)
        {
            t.Host.Frame();
        }

        Assert.All(rest, p => Assert.Equal(p.Value, p.Key.Transform.LocalScale));

        // tapped with the keys: the guide goes at once, and stays away while the player goes on
        while (run.Keyboard.HighlightedPiece != target)
        {
            run.Type(Key.Tab);
        }

        // Walking the highlight with Tab has marked the player as one who uses the keyboard.
        Assert.True(guide.KeyboardPlayer);
        run.Type(Key.Enter);
        Assert.True(target.IsChosen);
        Assert.Equal(GuidePhase.None, guide.Showing);
        t.Host.RunSeconds(1.0);
        Assert.Equal(GuidePhase.None, guide.Showing);
    }

    private static EditionParts Edition(GameTestWorld t) => t.Edition;

    /// <summary>A progress file in which every guide has been shown once (so they show only on a stall).</summary>
    private static void SeenEveryGuide(GameTestWorld t)
    {
        // Has to be called before the Run is made, because the game is booted there; the folder
        // may not exist yet.
        Directory.CreateDirectory(t.DataRoot);
        File.WriteAllText(Path.Combine(t.DataRoot, EditionProgress.FileName), """{"version":1,"stars":{},"guides":["choose","cut","leftright","updown"]}""");
    }

    [Fact]
    public void P_pauses_time_under_an_overlay_and_a_click_goes_on_without_tapping()
    {
        using var t = GameTestWorld.WithEdition(Chinese);
        using var run = new Run(t, save: TodaySigned());
        var level = run.Until(GameType.GameChoose);
        run.Type(Key.P);
        Assert.True(run.Pause.IsPaused);
        var time = t.World.Clock.Time;
        // Frames go on while the game clock stands still, so the pause must hold the clock and not
        // the host.
        t.Host.RunFrames(120);
        Assert.Equal(time, t.World.Clock.Time);
        Assert.True(UIManager.Instance.IsOpen(UIType.Pause));
        Assert.Contains(t.World.FindComponents<Label>(), l => l.Text == "已暂停" && l.IsActiveAndEnabled);

        // a click on a right piece ends the pause; it is no tap
        var right = FirstRight(t, level);
        // A right piece is chosen on purpose: a tap on it would be accepted, so a click leaking
        // through the overlay would show in IsChosen and CurrentStep.
        var point = ScreenOf(t, right);
        t.Platform.Press(0, point);
        t.Host.Frame();
        t.Platform.Release(0);
        t.Host.RunSeconds(0.5);
        Assert.False(run.Pause.IsPaused);
        Assert.False(right.IsChosen);
        Assert.Equal(0, level.CurrentStep);
        Assert.True(t.World.Clock.Time > time);

        // a later click plays again
        t.Platform.Press(0, ScreenOf(t, right));
        t.Host.Frame();
        t.Platform.Release(0);
        t.Host.Frame();
        Assert.True(right.IsChosen);
    }

    /// <summary>
    /// Autoplay holds its finger while rubbing and cutting; a loss of focus (which cancels the touches)
    /// or P, P in that phase must not leave the game stopped: P goes on and the level reaches its end.
    /// </summary>
    [Theory]
    [InlineData("focus", GameType.GameChangeState)]
    [InlineData("focus", GameType.GameCut)]
    [InlineData("P twice", GameType.GameChangeState)]
    [InlineData("P twice", GameType.GameCut)]
    public void An_autoplayed_level_paused_while_its_finger_is_held_goes_on_with_P(string how, GameType during)
    {
        using var t = GameTestWorld.WithEdition(Chinese);
        using var run = new Run(t, save: TodaySigned());
        // The autoplayer presses a finger on the same platform the test drives, so its held touch
        // is what the pause has to tell from a player's click.
        AutoPlayer.Attach(t.World, t.Platform);
        run.Until(during);
        // Lets the phase run a little, so that the interruption falls in the middle of it and not
        // on its first frame.
        t.Host.RunFrames(10);
        if (how == "focus")
        {
            t.Platform.HasFocus = false;
            t.Host.RunFrames(5);
            t.Platform.HasFocus = true;
            // Thirty frames with focus back give the autoplayer time to touch the screen again;
            // the pause must outlast that.
            t.Host.RunFrames(30);
            Assert.True(run.Pause.IsPaused, "autoplay's own finger ended the pause");
        }
        else
        {
            // This is the first P, which pauses; the one after the branch, shared with the focus
            // case, resumes.
            run.Type(Key.P);
            t.Host.RunFrames(30);
        }

        run.Type(Key.P);
        Assert.False(run.Pause.IsPaused);
        run.Until(GameType.GameEnd);
    }

    [Fact]
    public void A_loss_of_focus_saves_first_and_pauses()
    {
        using var t = GameTestWorld.WithEdition(Chinese);
        using var run = new Run(t, save: TodaySigned());
        run.Until(GameType.GameChoose);
        // With the old file gone, finding one after the next frame proves that the loss of focus
        // wrote it.
        File.Delete(t.SavePath);
        t.Platform.HasFocus = false;
        t.Host.Frame();
        Assert.True(File.Exists(t.SavePath));
        Assert.True(run.Pause.IsPaused);
        t.Platform.HasFocus = true;
        // Regaining focus must not end the pause by itself; it takes the P below.
        t.Host.RunFrames(10);
        Assert.True(run.Pause.IsPaused);
        run.Type(Key.P);
        Assert.False(run.Pause.IsPaused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_the_game_saves_and_opens_no_pause_panel_on_the_way_out(bool pausedBefore)
    {
        using var t = GameTestWorld.WithEdition(Chinese);
        using var run = new Run(t, save: TodaySigned());
        run.Until(GameType.GameChoose);
        if (pausedBefore)
        {
            // the panel exists already: opening it again would take no load
            run.Type(Key.P);
            t.Host.RunSeconds(0.5);
            run.Type(Key.P);
            t.Host.RunSeconds(0.5);
            // The closed panel is kept, so reopening it would be immediate. That makes this the
            // stricter case for a shutdown that must not show it.
            Assert.NotNull(UIManager.Instance.GetUI(UIType.Pause)?.UI);
        }

        Assert.False(UIManager.Instance.IsOpen(UIType.Pause));
        // Removed so that the file found after Shutdown can only be the one written on the way
        // out.
        File.Delete(t.SavePath);
        t.Host.Shutdown();
        Assert.True(File.Exists(t.SavePath));
        Assert.False(run.Pause.IsPaused);
        Assert.False(UIManager.Instance.IsOpen(UIType.Pause));
    }

    [Fact]
    public void R_replays_the_level_through_the_failure_path()
    {
        using var t = GameTestWorld.WithEdition(Chinese);
        using var run = new Run(t, save: TodaySigned());
        run.Until(GameType.GameChoose);
        // Index scenes - 1 is the last scene asked for before R, and ^1 is the latest, so the two
        // being equal means the same level was loaded.
        var scenes = t.SceneRequests.Count;
        run.Type(Key.R);
        Assert.Equal(GameType.GameFailure, GameManager.Instance.currentGameType);
        run.Until(GameType.GameCreat);
        Assert.Equal(t.SceneRequests[scenes - 1], t.SceneRequests[^1]);
        Assert.Equal(1, UserInfoManager.Instance.levelId);
        Assert.Contains(t.World.FindComponents<Label>(), l => l.Text == "重玩本关");
    }

    [Fact]
    public void The_shop_buys_refuses_and_chooses_against_the_saved_record()
    {
        using var t = GameTestWorld.WithEdition(Chinese);
        // 130 coins reach the cleaver but not the golden one, which gives both price outcomes from
        // one save.
        using var run = new Run(t, save: TodaySigned(money: 130));
        run.Until(GameType.GameChoose);
        run.Type(Key.S);
        t.Host.RunSeconds(0.5);
        var shop = Assert.Single(t.World.FindComponents<KnifeShop>());
        Assert.True(UIManager.Instance.IsOpen(UIType.KnifeShop));
        // An open shop stops the game; the daily gift card, tested below, does not.
        Assert.True(run.Edition.IsStopped);
        Assert.True(shop.Knives.Count >= 6);
        // The first row is the knife with id 1, the one the prepared save has chosen.
        Assert.Equal(KnifeState.Chosen, shop.ShownState(0));
        var cleaver = IndexOf(shop, "Cleaver");
        var golden = IndexOf(shop, "Golden cleaver");
        Assert.Equal(KnifeState.Affordable, shop.ShownState(cleaver));
        Assert.Equal(KnifeState.Locked, shop.ShownState(golden));

        // short of coins: the record's notice, nothing spent
        Move(run, shop, golden);
        run.Type(Key.Enter);
        t.Host.RunSeconds(0.3);
        Assert.Equal(130, UserInfoManager.Instance.money);
        Assert.Contains(t.World.FindComponents<Label>(), l => l.Text == "金币不足！");
        Assert.Equal(1, UserInfoManager.Instance.SkinId);

        // bought with the keys: paid, unlocked and chosen
        Move(run, shop, cleaver);
        // Space buys here while Enter was refused above, so both keys are seen to act on the
        // selected row.
        run.Type(Key.Space);
        var price = shop.Knives[cleaver].price;
        Assert.Equal(130 - price, UserInfoManager.Instance.money);
        Assert.Equal(shop.Knives[cleaver].id, UserInfoManager.Instance.SkinId);
        Assert.Equal(KnifeState.Chosen, shop.ShownState(cleaver));
        Assert.Equal(KnifeState.Owned, shop.ShownState(0));

        // the first knife again by a click: chosen, nothing paid
        shop.Activate(0);
        Assert.Equal(1, UserInfoManager.Instance.SkinId);
        Assert.Equal(130 - price, UserInfoManager.Instance.money);

        // the saved record keeps its keys and their order
        run.Type(Key.S);
        t.Host.RunSeconds(0.5);
        Assert.False(UIManager.Instance.IsOpen(UIType.KnifeShop));
        Assert.False(run.Edition.IsStopped);
        // Shutdown writes the record, so the text read next holds all of the changes above.
        t.Host.Shutdown();
        var save = File.ReadAllText(t.SavePath);
        Assert.Equal(SaveKeys, KeysOf(save));
        // Matching both fields in one string also pins that skinId directly follows money.
        Assert.Contains($"\"money\":{130 - price},\"skinId\":1,", save, StringComparison.Ordinal);
        // The bought id is added after the 1 already there.
        Assert.Contains($"\"unlockSkinList\":[1,{shop.Knives[cleaver].id}]", save, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("buy")]
    [InlineData("choose")]
    [InlineData("gift")]
    public void A_purchase_a_choice_and_the_gift_are_in_the_save_file_at_once(string act)
    {
        using var t = GameTestWorld.WithEdition(Chinese);
        var cleaverId = KnifeId(t, "Cleaver");
        // Each act gets its own start: enough coins to buy, a cleaver already unlocked with 7
        // coins so that a charge would show, or 5 coins with the sign-up list emptied so that the
        // gift is offered.
        var save = act switch
        {
            "buy" => TodaySigned(money: 130),
            "choose" => TodaySigned(money: 7, skin: 1, unlocked: cleaverId),
            _ => TodaySigned(money: 5).Replace($"[\"{Today()}\"]", "[]", StringComparison.Ordinal),
        };
        using var run = new Run(t, save);
        run.Until(GameType.GameChoose);
        t.Host.RunSeconds(0.5);
        long money;
        if (act == "gift")
        {
            Assert.True(UIManager.Instance.IsOpen(UIType.DailyGift));
            run.Type(Key.G);
            money = 5 + DailyGift.GiftCoins;
        }
        else
        {
            run.Type(Key.S);
            t.Host.RunSeconds(0.5);
            var shop = Assert.Single(t.World.FindComponents<KnifeShop>());
            var cleaver = IndexOf(shop, "Cleaver");
            shop.Activate(cleaver);
            // Buying lowers 130 by the price; choosing an owned knife leaves the 7 coins
            // untouched.
            money = act == "buy" ? 130 - shop.Knives[cleaver].price : 7;
            Assert.Equal(cleaverId, UserInfoManager.Instance.SkinId);
        }

        Assert.Equal(money, UserInfoManager.Instance.money);

        // read as a kill right now would leave it: no focus loss, no quit
        var written = File.ReadAllText(t.SavePath);
        // The file is compared while the game still runs, so only a write made by the act itself
        // can satisfy this.
        Assert.Contains($"\"money\":{money},", written, StringComparison.Ordinal);
        if (act == "gift")
        {
            Assert.Contains($"\"listSignUpTime\":[\"{SignUpDays.Stamp(DateTime.Now)}\"]", written, StringComparison.Ordinal);
        }
        else
        {
            Assert.Contains($"\"skinId\":{cleaverId},", written, StringComparison.Ordinal);
            // Holds for both acts: buying adds the id, and choosing starts with it already listed
            // and must not add it twice.
            Assert.Contains($"\"unlockSkinList\":[1,{cleaverId}]", written, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_finger_held_from_the_rubbing_cuts_only_in_the_plain_game(bool edition)
    {
        using var t = edition ? GameTestWorld.WithEdition(Chinese) : GameTestWorld.OverShippedContent();
        File.WriteAllText(t.SavePath, TodaySigned());
        Assert.True(GameBoot.Start(t.World));
        var player = AutoPlayer.Attach(t.World, t.Platform);
        Assert.True(t.Host.RunUntil(() => GameManager.Instance.currentGameType == GameType.GameCut, 60 * 60));
        // the player's finger stays where the rubbing left it
        player.Enabled = false;
        // Disabling the autoplayer does not lift its finger, and the test depends on that touch
        // still being down.
        Assert.True(t.Platform.IsPressed(AutoPlayer.Finger));
        var level = GameManager.Instance.mCurrentLevel!;
        // Inactive items are included so that pieces switched off after being cut are still
        // counted.
        int Cut() => level.SceneObject.GetComponentsInDescendants<LevelCutItem>(includeInactive: true).Count(i => i.isCut);
        t.Host.RunSeconds(2.0);
        // One line for both cases: the edition must have cut nothing, the plain game at least one
        // piece.
        Assert.Equal(!edition, Cut() > 0);

        if (edition)
        {
            // a new press cuts
            t.Platform.Release(AutoPlayer.Finger);
            // The release needs a frame of its own, otherwise the press after it would not be seen
            // as a new one.
            t.Host.Frame();
            t.Platform.Press(AutoPlayer.Finger, new Vector2(t.Platform.ScreenWidth / 2f, t.Platform.ScreenHeight / 2f));
            t.Host.RunSeconds(2.0);
            Assert.True(Cut() > 0);
        }
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("gift")]
    [InlineData("help")]
    [InlineData("pause")]
    public void The_coin_counter_opens_the_shop_whatever_else_is_up(string up)
    {
        using var t = GameTestWorld.WithEdition(Chinese);
        var save = TodaySigned();
        using var run = new Run(t, up == "gift" ? save.Replace($"[\"{Today()}\"]", "[]", StringComparison.Ordinal) : save);
        run.Until(GameType.GameChoose);
        t.Host.RunSeconds(0.5);
        // "nothing" and "gift" need no key: the gift card comes up by itself once the sign-up list
        // is empty.
        switch (up)
        {
            case "help":
                run.Type(Key.F1);
                break;
            case "pause":
                run.Type(Key.P);
                break;
        }

        t.Host.RunSeconds(0.5);
        // Comparing each panel with the case name proves that the expected one is up and the other
        // two are not, before the counter is clicked.
        Assert.Equal(up == "gift", UIManager.Instance.IsOpen(UIType.DailyGift));
        Assert.Equal(up == "help", UIManager.Instance.IsOpen(UIType.Help));
        Assert.Equal(up == "pause", UIManager.Instance.IsOpen(UIType.Pause));
        UIManager.Instance.mUICoinFly!.ui_DiamondArea!.Click();
        t.Host.RunSeconds(0.3);
        Assert.True(UIManager.Instance.IsOpen(UIType.KnifeShop));
    }

    [Fact]
    public void The_gift_card_can_be_put_away_without_taking_it()
    {
        using var t = GameTestWorld.WithEdition(Chinese);
        using var run = new Run(t, TodaySigned(money: 5).Replace($"[\"{Today()}\"]", "[]", StringComparison.Ordinal));
        run.Until(GameType.GameChoose);
        t.Host.RunSeconds(0.5);
        var gift = Assert.Single(t.World.FindComponents<DailyGift>());
        Assert.NotNull(gift.ui_CloseButton);
        gift.ui_CloseButton!.Click();
        t.Host.RunSeconds(0.5);
        Assert.False(UIManager.Instance.IsOpen(UIType.DailyGift));
        // Closing must change nothing: the coins stay at 5 and today stays unsigned, so the gift
        // has not been used up.
        Assert.Equal(5, UserInfoManager.Instance.money);
        Assert.False(UserInfoManager.Instance.CheckTodayIsSignUp());
        Assert.False(run.Edition.IsStopped);
    }

    [Fact]
    public void The_cut_phase_uses_the_chosen_knife()
    {
        using var t = GameTestWorld.WithEdition(Chinese);
        var golden = KnifeId(t, "Golden cleaver");
        // The knife has to be listed as unlocked as well as chosen, as it would be after a
        // purchase.
        using var run = new Run(t, save: TodaySigned(skin: golden, unlocked: golden));
        AutoPlayer.Attach(t.World, t.Platform);
        var level = run.Until(GameType.GameCut);
        t.Host.RunFrames(3);
        var knife = level.knief!;
        var look = knife.Transform.Find(KnifeLookPart.KnifeLookName);
        Assert.NotNull(look);
        // The knife's own mesh is hidden and the look attached under it is drawn in its place;
        // both showing would overlap.
        Assert.False(knife.GetComponent<MeshRenderer>()!.Enabled);
        Assert.All(look.SceneObject.GetComponentsInDescendants<MeshRenderer>(), r => Assert.True(r.IsActiveAndEnabled));
        // The blade is scaled to the width of the hidden mesh, compared to four decimals, so the
        // drawn knife is as wide as the one it replaces.
        Assert.Equal(knife.GetComponent<MeshRenderer>()!.Size.X, look.Find("Blade")!.LocalScale.X, 4);
        run.Until(GameType.GameEnd);
    }

    [Fact]
    public void The_daily_gift_is_offered_once_a_calendar_day()
    {
        string saved;
        // The first world is disposed at the end of this block, before the second boots; only the
        // save text passes between them.
        using (var t = GameTestWorld.WithEdition(Chinese))
        {
            // Null writes no save file, so this is a first start with no coins and no sign-ups.
            using var run = new Run(t, save: null);
            run.Until(GameType.GameCreat);
            t.Host.RunSeconds(0.5);
            Assert.True(UIManager.Instance.IsOpen(UIType.DailyGift));
            Assert.False(run.Edition.IsStopped);
            run.Type(Key.G);
            t.Host.RunSeconds(2.5);
            Assert.False(UIManager.Instance.IsOpen(UIType.DailyGift));
            Assert.Equal(DailyGift.GiftCoins, UserInfoManager.Instance.money);
            Assert.True(UserInfoManager.Instance.CheckTodayIsSignUp());
            // Taking the gift leaves one stamp for the day, and that stamp is what keeps the
            // second boot from offering it again.
            Assert.Single(UserInfoManager.Instance._data.listSignUpTime);
            t.Host.Shutdown();
            saved = File.ReadAllText(t.SavePath);
            Assert.Equal(SaveKeys, KeysOf(saved));
        }

        using (var t = GameTestWorld.WithEdition(Chinese))
        {
            using var run = new Run(t, save: saved);
            run.Until(GameType.GameChoose);
            Assert.False(UIManager.Instance.IsOpen(UIType.DailyGift));
            // The coins come back from the save and are not granted a second time.
            Assert.Equal(DailyGift.GiftCoins, UserInfoManager.Instance.money);
        }
    }

    [Theory]
    [InlineData("en", "Level 1", "Not enough coins!")]
    [InlineData("zh", "第1关", "金币不足！")]
    public void The_texts_follow_the_language(string language, string title, string notice)
    {
        using var t = GameTestWorld.WithEdition(new EditionOptions { Language = language });
        using var run = new Run(t, save: TodaySigned());
        run.Until(GameType.GameChoose);
        Assert.Contains(t.World.FindComponents<Label>(), l => l.SceneObject.Name == "Title" && l.Text == title);
        // The prepared save holds 0 coins, so spending even 1 is refused and raises the notice.
        UserInfoManager.Instance.UseMoney(1);
        t.Host.RunSeconds(0.3);
        Assert.Contains(t.World.FindComponents<Label>(), l => l.Text == notice);
    }

    [Fact]
    public void Both_text_tables_have_the_same_keys_and_the_game_notices_in_Chinese_letter_for_letter()
    {
        using var t = GameTestWorld.OverShippedContent();
        var en = EditionTexts.Load(t.Catalog, EditionTexts.English);
        var zh = EditionTexts.Load(t.Catalog, EditionTexts.Chinese);
        Assert.Equal(en.All.Count(), zh.All.Count());
        string[] saveNotices = [UserInfoManager.RestoredNotice, UserInfoManager.UnreadableNotice, UserInfoManager.RecoveredNotice, UserInfoManager.SaveFailedNotice, UserInfoManager.SaveWorksNotice];
        // The Chinese notice doubles as its key: the Chinese table must return it unchanged, the
        // English one must return something else.
        foreach (var notice in (string[])["金币不足！", "音效：开", "音效：关", "音乐：开", "音乐：关", .. saveNotices])
        {
            Assert.Equal(notice, zh[notice]);
            Assert.NotEqual(notice, en[notice]);
        }
    }

    [Fact]
    public void The_shipped_font_has_every_letter_of_both_tables_and_the_knife_names()
    {
        using var t = GameTestWorld.OverShippedContent();
        var glyphs = File.ReadAllText(Path.Combine(RepositoryFolders.Content, "Fonts", "CandyWorksSC.chars.txt"));
        // Gathers text from tables, knife names and the candy name file, so a new text in any of
        // these is checked against the glyph list without a change here.
        var texts = EditionTexts.Load(t.Catalog, EditionTexts.English).All
            .Concat(EditionTexts.Load(t.Catalog, EditionTexts.Chinese).All)
            .Concat(KnifeBean.LoadAll(t.Catalog).SelectMany(k => (string[])[k.name_en, k.name_zh]))
            .Concat(File.ReadAllLines(Path.Combine(RepositoryFolders.Content, ResultPart.CandyNamesAddress)))
            .Append("✓");
        // Comparing with a space skips blanks and control characters, which need no glyph.
        // Distinct keeps a failure to one entry per missing letter.
        var missing = texts.SelectMany(s => s).Where(c => c > ' ' && !glyphs.Contains(c)).Distinct().ToArray();
        Assert.Empty(missing);
    }

    /// <summary>
    /// Read from the catalogue so that tests need no fixed ids; Single throws if the name is
    /// missing or used twice.
    /// </summary>
    private static int KnifeId(GameTestWorld t, string name) =>
        KnifeBean.LoadAll(t.Catalog).Single(k => k.name_en == name).id;

    /// <summary>
    /// Returns the row in the shop's list, which is what Selected, Activate and ShownState take,
    /// and not the knife's id. An unknown name throws.
    /// </summary>
    private static int IndexOf(KnifeShop shop, string name)
    {
        for (var i = 0; i < shop.Knives.Count; i++)
        {
            if (shop.Knives[i].name_en == name)
            {
                return i;
            }
        }

        throw new InvalidOperationException(name);
    }

    private static void Move(Run run, KnifeShop shop, int index)
    {
        // Moves only to the right and gives up after 20 presses, so an unreachable row ends in the
        // failed assertion and not in an endless loop.
        for (var guard = 0; shop.Selected != index && guard < 20; guard++)
        {
            run.Type(Key.Right);
        }

        Assert.Equal(index, shop.Selected);
    }

    /// <summary>
    /// Works only in the choose phase, while there is a current slot; it skips pieces already
    /// chosen and throws when none is left.
    /// </summary>
    private static LevelChooseItemObj FirstRight(GameTestWorld t, LevelBase level)
    {
        var pieces = level.SceneObject.GetComponentsInDescendants<LevelChooseItemObj>();
        return pieces.First(p => level.CurrentSlot!.mSuccessIds.Contains(p.mId) && !p.IsChosen);
    }

    /// <summary>
    /// Projects the piece through the main camera at this moment, so it should be asked again
    /// before each press in case piece or camera has moved.
    /// </summary>
    private static Vector2 ScreenOf(GameTestWorld t, LevelChooseItemObj piece)
    {
        var camera = t.World.FindSystem<RenderRegistry>()!.MainCamera!;
        return camera.WorldToScreenPoint(piece.Transform.Position, t.Platform.ScreenWidth, t.Platform.ScreenHeight).Screen;
    }

    /// <summary>
    /// Keys come in file order; ToList copies them out before the document is disposed.
    /// </summary>
    private static List<string> KeysOf(string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
    }

    /// <summary>
    /// The short date pattern depends on the current culture. Tests that want the gift offered
    /// search the save for this same string, so both sides have to build it here.
    /// </summary>
    private static string Today() => DateTime.Now.Date.ToString("d", CultureInfo.CurrentCulture);

    /// <summary>A save with today's gift taken (so no gift card in the way).</summary>
    private static string TodaySigned(long money = 0, int skin = 1, int unlocked = 1)
    {
        // Knife 1 is always owned: unlocked 1 gives [1], and unlocked 4 would give [1,4].
        var list = unlocked == 1 ? "[1]" : $"[1,{unlocked}]";
        // The doubled dollar sign makes only double braces insert values, so the single ones stay
        // JSON. The keys stand in the order that SaveKeys expects.
        return $$"""{"currentVersion":"1.0.0","isFirstLoad":0,"money":{{money}},"skinId":{{skin}},"leveleId":1,"UserName":"玩家","unlockSkinList":{{list}},"timeForTestUse":0,"listSignUpTime":["{{Today()}}"],"listSkinWatchAdInfo":[],"listSkinUIWatchAdInfo":[]}""";
    }

    /// <summary>
    /// Ties one booted game to a record of the phases it enters; it does not own the world, which
    /// the test disposes itself.
    /// </summary>
    private sealed class Run : IDisposable
    {
        private readonly GameTestWorld _t;
        private readonly Action<GameType> _onState;

        public Run(GameTestWorld t, string? save)
        {
            _t = t;
            if (save is not null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(t.SavePath)!);
                File.WriteAllText(t.SavePath, save);
            }

            // Kept in a field because Dispose must remove the very same delegate.
            _onState = s => Lines.Add("state " + s);
            // Subscribed before the boot so that phases entered while starting are recorded too.
            GameStateEvents.Entered += _onState;
            Assert.True(GameBoot.Start(t.World));
        }

        public EditionParts Edition => _t.Edition;

        public KeyboardPart Keyboard => Edition.Get<KeyboardPart>();

        public PausePart Pause => Edition.Get<PausePart>();

        public List<string> Lines { get; } = [];

        /// <summary>Types a key and runs the frame that reads it and the next (a tap's finger lifts).</summary>
        public void Type(Key key)
        {
            _t.Platform.TypeKey(key);
            _t.Host.Frame();
            _t.Host.Frame();
        }

        public LevelBase Until(GameType state)
        {
            // Only phases entered after this call count: with 3 lines recorded, the search starts
            // at the fourth. Waiting for a phase the game is already in therefore waits for its
            // next entry.
            var seen = Lines.Count;
            Assert.True(_t.Host.RunUntil(() => Lines.Skip(seen).Contains("state " + state), 120 * 60), $"did not reach {state}");
            return GameManager.Instance.mCurrentLevel!;
        }

        public void Dispose()
        {
            // The event is static, so a handler left behind would keep this Run alive and record
            // the phases of later tests.
            GameStateEvents.Entered -= _onState;
        }
    }
}
