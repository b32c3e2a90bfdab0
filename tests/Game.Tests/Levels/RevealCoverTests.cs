using System.Numerics;
using System.Text.Json;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Levels;

/// <summary>
/// No part of a candy shows through a closed box: in every level of the table, at every frame of the
/// reveal while the lid sits on the board, every vertex of every slice (the cut ones and a lifting
/// lid's fan) is under the lid (within its walls and below its top) or beside it, never above its top,
/// and no slice is partly under the lid and partly beside it; once a lifting lid has left its insert
/// standing over the fallen slices, none of them pokes up through the insert's padding. Checked on the meshes the renderer draws,
/// in the lid's own frame (so its squash as it lands counts), headless.
/// </summary>
[Collection("world")]
public sealed class RevealCoverTests
{
    /// <summary>How close to the board the lid's rim must be for the box to count as closed.</summary>
    private const float ClosedGap = 0.06f;

    public static TheoryData<int, string> Levels()
    {
        var data = new TheoryData<int, string>();
        using var doc = JsonDocument.Parse(File.ReadAllText(RepositoryFolders.InContent("Assets", "UIKit", "Res", "JsonText", "Level.txt")));
        foreach (var row in doc.RootElement.EnumerateArray())
        {
            data.Add(row.GetProperty("id").GetInt32(), row.GetProperty("name").GetString()!);
        }

        return data;
    }

    /// <summary>Every shipped level, in the plain game (every slice stays dynamic) and in the desktop edition (slices at rest turn kinematic).</summary>
    public static TheoryData<int, string, bool> LevelsInBothEditions()
    {
        var data = new TheoryData<int, string, bool>();
        foreach (var row in Levels())
        {
            var (number, name) = ((int)row[0], (string)row[1]);
            data.Add(number, name, false);
            data.Add(number, name, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsInBothEditions))]
    public void No_candy_shows_through_the_closed_lid(int levelNumber, string name, bool edition)
    {
        using var t = edition ? GameTestWorld.WithEdition() : GameTestWorld.OverShippedContent();
        File.WriteAllText(t.SavePath, $$"""{"leveleId": {{levelNumber}}}""");
        Assert.True(GameBoot.Start(t.World));
        Assert.True(t.Host.RunUntil(() => GameManager.Instance.mCurrentLevel?.SceneObject.Name == name, maxFrames: 20));
        var level = GameManager.Instance.mCurrentLevel!;
        AutoPlayer.Attach(t.World, t.Platform);
        Assert.True(t.Host.RunUntil(() => GameManager.Instance.currentGameType == GameType.GameCut, maxFrames: 60 * 60), $"{name}: no cut");
        var slices = level.CutManagers.SelectMany(m => m.CurrentItems).Select(i => i.Transform).ToList();
        Assert.True(t.Host.RunUntil(() => GameManager.Instance.currentGameType == GameType.GameShow, maxFrames: 60 * 60), $"{name}: no reveal");

        var cut = level.mCutParent!.Transform;
        var lid = cut.Find("Box/Lid") ?? throw new InvalidDataException($"{name} has no Box/Lid");
        var board = Renderer(cut.Find("Board")!);
        var boardTop = board.Transform.TransformPoint(new Vector3(0, board.Size.Y / 2, 0)).Y;
        var top = Renderer(lid.Find("Top")!);
        var front = Renderer(lid.Find("Front")!);
        var (halfW, halfD, halfH) = (top.Size.X / 2, top.Size.Z / 2, front.Size.Y / 2);
        var candy = slices.Concat(cut.Find("Box/Insert/Fan")?.Children ?? []).SelectMany(Renderers).ToList();
        Assert.NotEmpty(candy);

        var pad = cut.Find("Box/Insert/Padding");
        var padding = pad is null ? null : Renderer(pad);
        var pile = slices.SelectMany(Renderers).ToList();

        var closedFrames = 0;
        var faults = new List<string>();
        var reported = new HashSet<MeshRenderer>();
        while (GameManager.Instance.currentGameType == GameType.GameShow)
        {
            t.Host.RunFrames(1);
            if (padding is not null && padding.Transform.Parent!.LocalScale.X > 0.99f)
            {
                PileUnderPadding(name, padding, pile, reported, faults);
            }

            var rim = lid.TransformPoint(new Vector3(0, -halfH, 0));
            var level0 = lid.Up;
            if (MathF.Abs(rim.Y - boardTop) > ClosedGap || level0.Y < 0.999f)
            {
                continue;
            }

            closedFrames++;
            foreach (var r in candy.Where(c => !reported.Contains(c)))
            {
                int inside = 0, beside = 0;
                foreach (var p in r.Mesh!.Positions)
                {
                    var world = r.Transform.TransformPoint(p);
                    var q = lid.InverseTransformPoint(world);
                    // below the board's top the board hides it; within the lid's walls and below its top the
                    // lid does (a vertex inside a wall's thickness is hidden by the wall)
                    if (world.Y < boardTop - ClosedGap)
                    {
                        continue;
                    }

                    var outside = MathF.Abs(q.X) >= halfW || MathF.Abs(q.Z) >= halfD;
                    var under = !outside && q.Y <= halfH;
                    if (under)
                    {
                        inside++;
                    }
                    else if (outside)
                    {
                        beside++;
                    }
                    else
                    {
                        reported.Add(r);
                        faults.Add($"{name} at {t.World.Clock.Time:0.00} s: {Path(r.Transform)} shows through the lid at {q} (lid {halfW * 2:0.00} x {halfH * 2:0.00} x {halfD * 2:0.00})");
                        break;
                    }
                }

                if (inside > 0 && beside > 0 && reported.Add(r))
                {
                    faults.Add($"{name}: {Path(r.Transform)} crosses the lid's wall ({inside} vertices inside, {beside} beside)");
                }
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(40)));
        Assert.True(closedFrames > 5, $"{name}: the lid never sat closed on the board ({closedFrames} frames)");
    }

    /// <summary>Once a lifting lid's insert stands at full size, no fallen slice pokes up through its padding.</summary>
    private static void PileUnderPadding(string name, MeshRenderer padding, List<MeshRenderer> pile, HashSet<MeshRenderer> reported, List<string> faults)
    {
        var half = padding.Size / 2;
        foreach (var r in pile.Where(c => !reported.Contains(c)))
        {
            foreach (var p in r.Mesh!.Positions)
            {
                var q = padding.Transform.InverseTransformPoint(r.Transform.TransformPoint(p));
                if (MathF.Abs(q.X) < half.X && MathF.Abs(q.Z) < half.Z && q.Y > half.Y)
                {
                    reported.Add(r);
                    faults.Add($"{name}: {Path(r.Transform)} pokes {q.Y - half.Y:0.000} above the insert's padding");
                    break;
                }
            }
        }
    }

    private static MeshRenderer Renderer(Transform t) => t.SceneObject.GetComponent<MeshRenderer>()!;

    private static IEnumerable<MeshRenderer> Renderers(Transform t)
    {
        if (t.SceneObject.GetComponent<MeshRenderer>() is { } r && r.Mesh is not null)
        {
            yield return r;
        }

        foreach (var child in t.Children)
        {
            foreach (var c in Renderers(child))
            {
                yield return c;
            }
        }
    }

    private static string Path(Transform t) => t.Parent is null ? t.SceneObject.Name : Path(t.Parent) + "/" + t.SceneObject.Name;
}
