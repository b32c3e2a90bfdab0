using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Desktop;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Storage;
using QuillBaseCore;

// args: level number, output prefix, then shots "State:seconds"
var level = int.Parse(args[0]);
var prefix = args[1];
var shots = args.Skip(2).Select(a => { var p = a.Split(':'); return (Enum.Parse<GameType>(p[0]), double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)); }).ToList();
var data = Directory.CreateTempSubdirectory("shots-").FullName;
File.WriteAllText(Path.Combine(data, "UserData"), $"{{\"leveleId\": {level}}}");
using var host = new DesktopHost(new DesktopHostOptions { FixedStep = 1.0 / 60, TargetFps = 0, Antialiasing = true });
host.OpenWindow();
var catalog = new ContentCatalog("/work/wt/content/content");
using var world = new WorldBuilder(host.Platform, catalog).WithApp(new AppInfo(data, "1.0.0", PlatformKind.Desktop)).AddDesktop().AddGame().Build();
world.MakeCurrent();
GameBoot.Start(world);
var driver = new SceneObject("Autoplay", world);

driver.KeepAcrossSceneLoads();
var d = driver.AddComponent<Driver>();
AutoPlayer.Attach(world, host.Platform);
d.Host = host; d.Shots = shots; d.Prefix = prefix;
host.Run(world);

public sealed class Driver : Component
{
    public DesktopHost Host = null!;
    public List<(GameType, double)> Shots = [];
    public string Prefix = "";
    private GameType _state = (GameType)(-1);
    private double _since;
    private int _next;
    protected override void OnFrame()
    {
        var s = GameManager.Instance.currentGameType;
        if (s != _state) { _state = s; _since = World!.Clock.Time; Console.WriteLine($"{World.Clock.Time:F2} {s}"); }
        if (_next < Shots.Count && Shots[_next].Item1 == s && World!.Clock.Time - _since >= Shots[_next].Item2)
        {
            var path = $"{Prefix}{_next}-{s}.png";
            Host.Platform.SavePicture(path);
            Console.WriteLine("shot " + path);
            _next++;
            if (_next == Shots.Count) Environment.Exit(0);
        }
    }
}
