using CandyWorks.DesktopEdition;
using CandyWorks.Engine.Input;
using CandyWorks.LevelDesigns;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Desktop;

/// <summary>
/// The candy maker: its model writes a design the design reader takes back unchanged, its decoy
/// suggestions change exactly one attribute of a layer, and the panel can be worked from the
/// keyboard alone (the focus, the name, a shape, a colour typed in hex) without any other part of
/// the edition hearing the keys.
/// </summary>
[Collection("world")]
public sealed class MakerTests
{
    private static readonly EditionOptions English = new() { Language = EditionTexts.English };

    /// <summary>A candy that uses every field the maker writes: each outline, pieces, a turn, a shared colour, a custom Points outline.</summary>
    private static MakerCandy Busy()
    {
        var candy = new MakerCandy { Name = "Busy \"one\" 糖", Mould = MouldShape.Square, MouldColour = "#123456", Rows = 3, Slices = 8, Reveal = RevealStyle.Lift };
        for (var i = 0; i < 10; i++)
        {
            var outline = MakerCandy.Outlines[i + 2];
            candy.Layers.Add(MakerCandy.Piece("Layer" + i, outline, 230 - (i * 20), MakerCandy.Palette[i]) with { Turn = (i * 15) - 60, Pieces = 1 + (i % 4) });
        }

        candy.Layers[9] = candy.Layers[9] with { Outline = "Points", Points = [(0, 5000), (-5000, -5000), (5000, -2500), (1250, -375)] };
        candy.SuggestDecoys(3);
        return candy;
    }

    public static TheoryData<string> Candies => new() { "default", "busy" };

    [Theory]
    [MemberData(nameof(Candies))]
    public void The_design_text_reads_back_into_the_same_candy_and_the_same_text(string which)
    {
        var candy = which == "busy" ? Busy() : MakerCandy.Default();
        var text = candy.DesignText("Own_Test");
        var design = LevelDesignReader.Read("own.json", text);

        Assert.Equal(candy.Layers.Count, design.Layers.Count);
        Assert.Equal(candy.Decoys.Count, design.Decoys.Count);
        Assert.Equal(candy.Mould, design.Mould);
        Assert.Equal(candy.MouldColour, design.MouldColour);
        Assert.Equal(Enumerable.Repeat(candy.Slices, candy.Rows), design.Rows);
        Assert.Equal(candy.Reveal, design.Reveal);
        Assert.Equal(candy.Name, design.Picture);
        for (var i = 0; i < candy.Layers.Count; i++)
        {
            var (want, got) = (candy.Layers[i], design.Layers[i]);
            Assert.Equal(want.Colour, got.Colour);
            Assert.Equal(want.W / 100.0, got.Width.D, 6);
            Assert.Equal(want.Turn, got.Turn.D, 6);
            Assert.Equal(want.Pieces, got.Pieces);
            Assert.Equal([(long)i + 1], got.Accept); // every layer its own step
        }

        // no slot accepts a decoy
        var accepted = design.Layers.SelectMany(l => l.Accept).ToHashSet();
        Assert.DoesNotContain(design.Decoys, d => accepted.Contains(d.Id));

        // back into the maker and out again: the same text, to the byte (a drawn outline keeps its name)
        var again = MakerCandy.FromDesign(design, candy.Name);
        Assert.Equal(candy.Layers.Select(l => l.Outline), again.Layers.Select(l => l.Outline));
        Assert.Equal(text, again.DesignText("Own_Test"));
        // and it builds
        Assert.NotEmpty(LevelBuilder.Build(design).Files);
    }

    /// <summary>What a decoy may differ in: the outline (with its corners), the petals or points, the size, the colour (with its wall).</summary>
    private static string[] Attributes(DesignLayer l) =>
    [
        l.Outline + "/" + l.CornerRadius,
        (l.Petals ?? l.StarPoints)?.ToString() ?? "-",
        l.Width + "x" + l.Height,
        l.Colour + "/" + l.Side,
    ];

    [Theory]
    [InlineData("Flower", 6)]
    [InlineData("Star", 8)]
    [InlineData("Circle", 0)]
    [InlineData("Heart", 0)]
    [InlineData("RoundedSquare", 0)]
    [InlineData("Berry", 0)]
    [InlineData("Triangle", 0)]
    public void A_suggested_decoy_differs_from_its_layer_in_exactly_one_attribute(string outline, int count)
    {
        var layer = MakerCandy.Piece("Source", outline, 150, "#FF7EA8") with { Count = count, Turn = 30 };
        var candy = new MakerCandy { Name = "decoys" };
        candy.Layers.Add(layer);
        var seen = new HashSet<int>();
        for (var turn = 0; turn < 4; turn++)
        {
            candy.Decoys.Clear();
            candy.Decoys.Add(MakerCandy.SuggestDecoy(layer, turn));
            var design = LevelDesignReader.Read("d.json", candy.DesignText("Decoys"));
            var (a, b) = (Attributes(design.Layers[0]), Attributes(design.Decoys[0]));
            var changed = Enumerable.Range(0, a.Length).Where(i => a[i] != b[i]).ToList();
            Assert.True(changed.Count == 1, $"turn {turn}: {string.Join(", ", a)} against {string.Join(", ", b)}");
            seen.Add(changed[0]);
        }

        // the suggestions go round the changes the layer allows
        Assert.Equal((count > 0 ? 1 : 0) + (outline is "Circle" or "Heart" or "RoundedSquare" ? 1 : 0) + 2, seen.Count);
    }

    public static TheoryData<string> LayerEdits => new() { "colour", "shape", "size", "remove", "move", "add" };

    [Theory]
    [MemberData(nameof(LayerEdits))]
    public void Suggested_decoys_follow_the_layers_and_ones_the_player_changed_stay(string edit)
    {
        using var t = Started(levelId: 2);
        var maker = t.Edition.Get<MakerPart>();
        Type(t, Key.K);
        var candy = maker.Candy;
        maker.Choose(candy.Layers.Count - 1); // the front layer, whose decoy is suggested first
        var count = candy.Decoys.Count;
        Assert.True(count >= 2);

        void Change()
        {
            switch (edit)
            {
                case "colour": maker.StepColour(1); break;
                case "shape": maker.StepOutline(1); break;
                case "size": maker.StepSize(-1); break;
                case "remove": maker.RemoveChosen(); break;
                case "move": maker.MoveChosen(-1); break;
                default: maker.AddLayer(); break;
            }
        }

        // untouched: each decoy is again the front layers' suggestion in turn, one attribute from its layer
        Change();
        Assert.Equal(Math.Min(count, candy.Layers.Count), candy.Decoys.Count);
        for (var i = 0; i < candy.Decoys.Count; i++)
        {
            Assert.Equal(MakerCandy.SuggestDecoy(candy.Layers[candy.Layers.Count - 1 - i], i), candy.Decoys[i]);
        }

        // a decoy the player changed: nothing follows any more, not even the untouched ones
        maker.Choose(candy.Layers.Count);
        maker.StepSize(-1);
        var mine = candy.Decoys.ToList();
        maker.Choose(candy.Layers.Count - 1);
        Change();
        Assert.Equal(mine, candy.Decoys);
    }

    [Fact]
    public void The_default_candy_has_three_layers_and_plays_with_the_contracts_checks()
    {
        var candy = MakerCandy.Default();
        Assert.Equal(3, candy.Layers.Count);
        Assert.NotEmpty(candy.Decoys);
        var level = LevelBuilder.Build(LevelDesignReader.Read("default.json", candy.DesignText("Own_Default")));
        var catalog = new CandyWorks.Engine.Content.ContentCatalog(GameTestWorld.ShippedContent);
        catalog.AddInMemory(level.Files);
        Assert.Empty(LevelValidator.ValidateScene(catalog, level.SceneAddress));
    }

    [Fact]
    public void The_keyboard_alone_names_shapes_and_colours_a_candy_and_no_other_key_fires()
    {
        using var t = Started(levelId: 2);
        var maker = t.Edition.Get<MakerPart>();

        Type(t, Key.K);
        Assert.True(MakerPart.IsOpen);
        var panel = maker.Panel!;
        Assert.Equal("piece", panel.FieldNames[panel.Focus]); // K closes again from here
        t.Platform.HoldKey(Key.Shift);
        Type(t, Key.Tab);
        t.Platform.ReleaseKey(Key.Shift);
        Assert.Equal("name", panel.FieldNames[panel.Focus]);

        // the name: erase "My candy", type another; A, S and P are letters here, not the album, the shop or the pause
        for (var i = 0; i < 8; i++)
        {
            Type(t, Key.Backspace);
        }

        // a letter the game's font does not hold is refused with a word, never shown as a question mark
        t.Platform.TypeText("Sapphire \u9F98Kiss");
        Frames(t);
        Assert.Equal("Sapphire Kiss", maker.Candy.Name);
        Assert.Equal(t.Edition.Get<TextsPart>().Texts["maker_letter_missing"], maker.Message);
        Assert.True(maker.CanShow('\u7CD6')); // 糖, in the game's own texts
        Assert.True(MakerPart.IsOpen);
        Assert.False(AlbumPart.IsOpen);
        Assert.False(UIManager.Instance.IsOpen(UIType.KnifeShop));
        Assert.False(t.Edition.Get<PausePart>().IsPaused);

        // Tab to the piece chooser, the right arrow to layer 2; down to the shape, right: the next outline
        Type(t, Key.Tab);
        Assert.Equal("piece", panel.FieldNames[panel.Focus]);
        Type(t, Key.Right);
        Assert.Equal(1, maker.Chosen);
        Type(t, Key.Down); // the row of layer buttons
        Type(t, Key.Down);
        Type(t, Key.Down);
        Type(t, Key.Down);
        Type(t, Key.Down);
        Assert.Equal("outline", panel.FieldNames[panel.Focus]);
        Type(t, Key.Right);
        Assert.Equal("Flower", maker.Candy.Layers[1].Outline); // Circle -> Flower
        Assert.Contains("Flower", panel.FieldText("outline"), StringComparison.Ordinal);

        // the colour typed in hex, then a size step and a whole piece more
        Type(t, Key.Down);
        Assert.Equal("colour", panel.FieldNames[panel.Focus]);
        t.Platform.TypeText("#5b8cff");
        Frames(t);
        Assert.Equal("#5B8CFF", maker.Candy.Layers[1].Colour);
        Assert.True(MakerPart.IsOpen); // the K of no key: hex letters are the colour's
        Type(t, Key.Down);
        var size = maker.Candy.Layers[1].W;
        Type(t, Key.Right);
        Assert.Equal(size + MakerCandy.SizeStep, maker.Candy.Layers[1].W);

        // Shift+Tab goes back; Delete removes the chosen layer; Enter on "+ Layer" adds one in front
        t.Platform.HoldKey(Key.Shift);
        Type(t, Key.Tab);
        t.Platform.ReleaseKey(Key.Shift);
        Assert.Equal("colour", panel.FieldNames[panel.Focus]);
        Type(t, Key.Delete);
        Assert.Equal(2, maker.Candy.Layers.Count);
        panel.FocusOn("add_layer");
        Type(t, Key.Enter);
        Assert.Equal(3, maker.Candy.Layers.Count);
        Assert.Equal(2, maker.Chosen);

        // every layer is still a candy the reader takes
        LevelDesignReader.Read("k.json", maker.Candy.DesignText("Own_Keys"));

        // K away from the text fields closes it, and the game's time goes on again
        panel.FocusOn("mould");
        Type(t, Key.K);
        t.Host.RunSeconds(0.5);
        Assert.False(MakerPart.IsOpen);
    }

    [Fact]
    public void Play_serves_the_candy_out_of_turn_and_its_slice_face_is_the_previews()
    {
        using var t = Started(levelId: 3);
        var maker = t.Edition.Get<MakerPart>();
        Type(t, Key.K);
        maker.StepSlices(1); // an edit: the preview paints again
        Assert.True(maker.Preview!.Finish(t.World, maker.Candy));
        var preview = (byte[])maker.Preview.Pixels.Clone();
        Assert.Contains(preview, b => b != 0);

        Assert.True(maker.Play());
        t.Host.RunSeconds(0.5);
        Assert.False(MakerPart.IsOpen);
        Assert.True(t.Host.RunUntil(() => GameManager.Instance.mCurrentLevel is { IsAlive: true } l && l.SceneObject.Name.Contains("Own_", StringComparison.Ordinal) || GameManager.Instance.ChosenLevel?.name == "Own_My_candy" && GameManager.Instance.mCurrentLevel is { IsAlive: true }, 60 * 60));
        Assert.Equal("Own_My_candy", GameManager.Instance.ChosenLevel!.name);
        Assert.True(GameManager.Instance.IsPlayingOutOfTurn);
        Assert.Equal(3, UserInfoManager.Instance.levelId);

        // the face the result card paints from the played level's own slice
        var layers = SliceFace.Collect(GameManager.Instance.mCurrentLevel!.SceneObject);
        Assert.NotNull(layers);
        Assert.Equal(preview, SliceFace.Paint(layers));
    }

    [Fact]
    public void A_candy_the_checks_refuse_says_which_layer_in_the_players_words_and_the_maker_stays_open()
    {
        using var t = Started(levelId: 2);
        var maker = t.Edition.Get<MakerPart>();
        Type(t, Key.K);
        // ten big stars, four bars each: the tray cannot hold them where they can be tapped
        while (maker.Candy.Layers.Count < 10)
        {
            maker.AddLayer();
        }

        for (var i = 0; i < 10; i++)
        {
            maker.Choose(i);
            maker.StepOutline(1);
            for (var k = 0; k < 3; k++)
            {
                maker.StepPieces(1);
            }
        }

        maker.Choose(5);
        Assert.False(maker.Play());
        Frames(t);
        Assert.True(MakerPart.IsOpen);
        Assert.Equal(2, UserInfoManager.Instance.levelId);
        // "Layer 4 (Layer4): the candy cannot be played like this ... Make it smaller or move it nearer the middle"
        var at = $"Layer {maker.Chosen + 1} ({maker.Candy.Layers[maker.Chosen].Name}): ";
        Assert.True(maker.Message.StartsWith(at, StringComparison.Ordinal), maker.Message);
        Assert.NotEqual(5, maker.Chosen); // the layer at fault is the one being edited now
        Assert.Contains("Make it", maker.Message, StringComparison.Ordinal);
        Assert.Contains(at, maker.Panel!.Message.Replace("\n", " ", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.DoesNotContain(".scene", maker.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Save_keeps_the_candy_in_the_data_folder_and_delete_asks_once()
    {
        using var t = Started(levelId: 2);
        var maker = t.Edition.Get<MakerPart>();
        Type(t, Key.K);
        maker.Rename("Mint Star");
        var file = Path.Combine(t.DataRoot, CandyShelf.FolderName, "Mint_Star.json");
        Assert.True(maker.Save());
        Assert.True(File.Exists(file));
        var kept = File.ReadAllText(file);
        Assert.Equal(maker.Candy.Layers.Count, LevelDesignReader.Read("Mint_Star.json", kept).Layers.Count);
        Assert.Contains("kept", maker.Message, StringComparison.Ordinal);

        // an edit saved again replaces its own file without asking
        maker.StepColour(1);
        Assert.True(maker.Save());
        Assert.NotEqual(kept, File.ReadAllText(file));

        // another candy of that name asks before it replaces the kept one
        maker.Open(MakerCandy.Default());
        maker.Rename("mint star");
        var before = File.ReadAllText(file);
        Assert.False(maker.Save());
        Assert.Equal(before, File.ReadAllText(file));
        Assert.Contains("Save again", maker.Message, StringComparison.Ordinal);

        // delete: the first press asks, an edit between forgets the question, the second press deletes
        Assert.False(maker.Delete());
        Assert.True(maker.ConfirmingDelete);
        maker.StepTurn(1);
        Assert.False(maker.ConfirmingDelete);
        Assert.False(maker.Delete());
        Assert.True(File.Exists(file));
        Assert.True(maker.Delete());
        Assert.False(File.Exists(file));
        Assert.False(maker.Delete()); // nothing kept of that name any more
    }

    [Fact]
    public void E_on_an_own_candys_album_card_opens_it_in_the_maker_and_save_replaces_it_without_asking()
    {
        using var t = Started(levelId: 2);
        var maker = t.Edition.Get<MakerPart>();
        Type(t, Key.K);
        maker.Rename("Lemon Drop");
        maker.StepOutline(1);
        Assert.True(maker.Save());
        var kept = maker.Candy.DesignText("Own_Lemon_Drop");
        Type(t, Key.K);
        t.Host.RunSeconds(0.5);
        maker.Open(MakerCandy.Default()); // something else in the maker meanwhile
        Type(t, Key.K);
        t.Host.RunSeconds(0.5);
        Assert.False(MakerPart.IsOpen);

        Type(t, Key.A);
        var album = Assert.Single(t.World.FindComponents<AlbumPanel>());
        Type(t, Key.Left); // from level 2 to level 1, then round to the last card: the kept candy
        Type(t, Key.Left);
        Assert.Equal("Lemon Drop", album.SelectedEntry?.Kept?.Candy.Design.Picture);
        Assert.NotNull(album.EditButton(album.Selected));
        Type(t, Key.E);
        t.Host.RunSeconds(0.5);
        Assert.True(MakerPart.IsOpen);
        Assert.False(AlbumPart.IsOpen);
        Assert.Equal("Lemon Drop", maker.Candy.Name);
        Assert.Equal(kept, maker.Candy.DesignText("Own_Lemon_Drop"));

        maker.StepTurn(1);
        Assert.True(maker.Save()); // its own file: no question
    }

    [Fact]
    public void Play_and_save_ask_for_a_name_first()
    {
        using var t = Started(levelId: 2);
        var maker = t.Edition.Get<MakerPart>();
        Type(t, Key.K);
        maker.Panel!.FocusOn("play");
        maker.Rename("  ");
        Assert.False(maker.Play());
        Assert.False(maker.Save());
        Assert.Equal("Give your candy a name first", maker.Message);
        Frames(t);
        Assert.Equal("name", maker.Panel.FieldNames[maker.Panel.Focus]);
        Assert.False(Directory.Exists(Path.Combine(t.DataRoot, CandyShelf.FolderName)) && Directory.GetFiles(Path.Combine(t.DataRoot, CandyShelf.FolderName)).Length > 0);
    }

    [Fact]
    public void A_candy_file_opens_in_the_maker_with_its_layers_and_plays_from_there()
    {
        using var t = Started(levelId: 2);
        var maker = t.Edition.Get<MakerPart>();
        var path = Path.Combine(RepositoryFolders.Root, "tools", "levels", "designs", "07-strawberry.json");
        var read = CandyShelf.ReadFile(path, OwnCandiesPart.SceneOfFile(path));
        var made = Assert.IsType<MadeCandy>(read.Candy);

        maker.Opened(new OpenedCandy(path, made));
        Frames(t);
        Assert.True(MakerPart.IsOpen);
        Assert.Equal("strawberry", maker.Candy.Name);
        // said on the panel's message line: a toast would be under the panel
        Assert.Equal("\"strawberry\" is open in the maker", maker.Message);
        Assert.False(maker.MessageIsWarning);
        Assert.Equal(made.Design.Layers.Select(l => l.Colour), maker.Candy.Layers.Select(l => l.Colour));
        Assert.Equal("Berry", maker.Candy.Layers[0].Outline); // a drawn outline by its name again
        Assert.Equal(made.Design.Decoys.Count, maker.Candy.Decoys.Count);
        Assert.Equal(RevealStyle.Lift, maker.Candy.Reveal);
        Assert.True(maker.Preview!.Finish(t.World, maker.Candy));
        Assert.Contains(maker.Preview.Pixels, b => b != 0);

        Assert.True(maker.Play());
        Assert.True(t.Host.RunUntil(() => GameManager.Instance.ChosenLevel?.name == "Own_strawberry", 60 * 60));
    }

    [Fact]
    public void The_plain_game_has_no_maker()
    {
        using var t = GameTestWorld.OverShippedContent();
        Directory.CreateDirectory(t.DataRoot);
        Assert.True(GameBoot.Start(t.World));
        Assert.True(t.Host.RunUntil(() => t.States.Contains(GameType.GameChoose), 150 * 60));
        Type(t, Key.K);
        Assert.False(MakerPart.IsOpen);
    }

    private static GameTestWorld Started(int levelId)
    {
        var t = GameTestWorld.WithEdition(English);
        Directory.CreateDirectory(t.DataRoot);
        File.WriteAllText(t.SavePath, $$"""{"leveleId": {{levelId}}, "listSignUpTime": ["{{SignUpDays.Stamp(DateTime.Now)}}"]}""");
        Assert.True(GameBoot.Start(t.World));
        Assert.True(t.Host.RunUntil(() => t.States.Contains(GameType.GameChoose), 150 * 60));
        return t;
    }

    private static void Type(GameTestWorld t, Key key)
    {
        t.Platform.TypeKey(key);
        Frames(t);
    }

    private static void Frames(GameTestWorld t)
    {
        t.Host.Frame();
        t.Host.Frame();
    }
}
