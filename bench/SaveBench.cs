using System.Diagnostics;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Storage;
using CandyWorks.TestSupport;
using QuillBaseCore;

namespace CandyWorks.Bench;

/// <summary>
/// The main thread's share of the save at a level's end: <see cref="UserInfoManager.NextLevel"/>, which
/// hands the record to the save writer, beside <see cref="UserInfoManager.SaveUserInfo"/>, which waits
/// for it to be on disk (the level-end save did that before). A fresh record and a large one.
/// Goal: the level-end call under 1 ms for the fresh record.
/// </summary>
internal static class SaveBench
{
    private const int Rounds = 40;

    public static int Run()
    {
        var fresh = Measure(0);
        var large = Measure(20_000);
        Console.WriteLine($"level-end save, fresh record: main thread {fresh.Background:F3} ms median (NextLevel), {fresh.Waiting:F3} ms when it waits for the disk (SaveUserInfo)");
        Console.WriteLine($"level-end save, record with 20,000 sign-up dates: main thread {large.Background:F3} ms median (NextLevel), {large.Waiting:F3} ms when it waits for the disk");
        Console.WriteLine($"goal: fresh record <= 1 ms on the main thread -> {(fresh.Background <= 1 ? "met" : "MISSED")}");
        return 0;
    }

    private static (double Background, double Waiting) Measure(int dates)
    {
        using var t = new TestWorld(configure: b => b.AddGame());
        var store = UserInfoManager.Instance;
        for (var i = 0; i < dates; i++)
        {
            store._data.listSignUpTime.Add("2026/12/24");
        }

        var background = new List<double>();
        var waiting = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            var start = Stopwatch.GetTimestamp();
            store.NextLevel(1);
            background.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            // A level lasts far longer than a save takes: the next one never finds this one still writing.
            store.WaitForSave();

            store.AddMoney(1);
            start = Stopwatch.GetTimestamp();
            store.SaveUserInfo();
            waiting.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        return (Median(background), Median(waiting));
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
