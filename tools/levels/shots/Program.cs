using System.Globalization;
using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Desktop;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Storage;
using CandyWorks.LevelShots;
using CandyWorks.DesktopEdition;
using QuillBaseCore;

// The contact sheet: every level of Level.txt played in order by the game's autoplayer in a real
// window, with three pictures per level written to the output folder: NN-choose.png (the tray has
// arrived, the mould is empty), NN-picture.png (the show camera on the finished picture) and
// NN-reveal.png (the end of the reveal). Run it from the repository's root under a display:
//
//     xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project tools/levels/shots -c Release
//
// Options: --content DIR (default content), --out DIR (default docs/screenshots/levels),
// --generated N (instead of the book: the first N generated levels past it, seeds 1 to N, as
// GNN-choose.png and so on; default folder docs/screenshots/generated).
var content = "content";
string? output = null;
var generated = 0;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--content" when i + 1 < args.Length:
            content = args[++i];
            break;
        case "--out" when i + 1 < args.Length:
            output = args[++i];
            break;
        case "--generated" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count is > 0 and <= 1000:
            generated = count;
            i++;
            break;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}'; usage: [--content DIR] [--out DIR] [--generated N]");
            return 2;
    }
}

output ??= Path.Combine("docs", "screenshots", generated > 0 ? "generated" : "levels");
content = Path.GetFullPath(content);
if (!File.Exists(Path.Combine(content, "Assets", "UIKit", "Res", "JsonText", "Level.txt")))
{
    Console.Error.WriteLine($"'{content}' holds no Level.txt; run from the repository's root or pass --content");
    return 2;
}

Directory.CreateDirectory(output);
var data = Directory.CreateTempSubdirectory("candyworks-shots-").FullName;
try
{
    var options = new DesktopHostOptions { FixedStep = 1.0 / 60, TargetFps = 0 };
    using var host = new DesktopHost(options);
    host.OpenWindow();
    var catalog = new ContentCatalog(content);
    using var world = new WorldBuilder(host.Platform, catalog).WithApp(new AppInfo(data, "1.0.0", PlatformKind.Desktop)).AddDesktop().AddGame().Build();
    world.MakeCurrent();
    if (!GameBoot.Start(world))
    {
        Console.Error.WriteLine("the first scene is missing");
        return 1;
    }

    AutoPlayer.Attach(world, host.Platform);
    var camera = new SceneObject("ContactSheet", world);
    camera.KeepAcrossSceneLoads();
    var sheet = new ContactSheet(host, Path.GetFullPath(output), generated);
    camera.AttachComponent(sheet);
    options.StopWhen = () => sheet.Done;
    host.Run(world);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{sheet.Written} pictures of {sheet.Levels} levels in {output}"));
    return sheet.Failed ? 1 : 0;
}
finally
{
    Directory.Delete(data, true);
}

namespace CandyWorks.LevelShots
{
    /// <summary>Takes each level's pictures at its moments and says when the last level has been shown.</summary>
    /// <summary>With <paramref name="generated"/> above 0 the book is skipped and its first that many generated levels are shown.</summary>
    internal sealed class ContactSheet(DesktopHost host, string folder, int generated) : Component
    {
        private const double ChooseDelay = 0.05;
        private const double PictureDelay = 1.4;
        private const double StuckSeconds = 60;
        private int _level;
        private GameType _state = GameType.None;
        private double _since;
        private double _showCameraSince = -1;
        private bool _choose;
        private bool _picture;
        private int _total = -1;
        private bool _skipping = generated > 0;
        private int _book;

        public bool Done { get; private set; }

        public bool Failed { get; private set; }

        public int Written { get; private set; }

        public int Levels => _level;

        protected override void OnFrame()
        {
            var manager = GameManager.Instance;
            if (_total < 0 && LevelManager.Instance.isLoadSuccess)
            {
                _total = LevelManager.Instance.GetAllData().Count;
                if (generated > 0)
                {
                    var book = _book = _total;
                    var content = World!.Content;
                    manager.PastTheTable = id => GeneratedCandies.ForLevel(content, id - book)?.Row(id);
                    _total = generated;
                }
            }

            var now = World!.Clock.Time;
            var state = manager.currentGameType;
            if (state != _state)
            {
                _state = state;
                _since = now;
                if (state == GameType.GameCreat && _skipping)
                {
                    // Past the book at once: the saved number goes to the last row, and the level ends.
                    if (UserInfoManager.Instance.levelId <= _book)
                    {
                        UserInfoManager.Instance.NextLevel(_book - UserInfoManager.Instance.levelId);
                        manager.SetGameState(GameType.GameEnd, true);
                    }
                    else
                    {
                        _skipping = false;
                    }
                }

                if (_skipping)
                {
                    return;
                }

                if (state == GameType.GameCreat)
                {
                    _level++;
                    _choose = _picture = false;
                    _showCameraSince = -1;
                }
                else if (state == GameType.GameEnd)
                {
                    Save("reveal");
                    Done = _level >= _total;
                }
            }

            if (now - _since > StuckSeconds)
            {
                // A level that stops moving would keep the window open for ever.
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {_level} has been in {state} for {StuckSeconds} s; giving up"));
                Failed = true;
                Done = true;
                return;
            }

            if (state == GameType.GameChoose)
            {
                if (!_choose && now - _since >= ChooseDelay)
                {
                    _choose = true;
                    Save("choose");
                }

                var show = manager.mCurrentLevel?.mShowCamera;
                if (_showCameraSince < 0 && show is { IsAlive: true } && show.SceneObject.ActiveSelf)
                {
                    _showCameraSince = now;
                }

                if (!_picture && _showCameraSince >= 0 && now - _showCameraSince >= PictureDelay)
                {
                    _picture = true;
                    Save("picture");
                }
            }
        }

        private void Save(string moment)
        {
            var path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{(generated > 0 ? "G" : "")}{_level:D2}-{moment}.png"));
            if (host.Platform.SavePicture(path))
            {
                Written++;
                Console.WriteLine("wrote " + path);
            }
            else
            {
                Failed = true;
                Console.Error.WriteLine("could not write " + path);
            }
        }
    }
}
