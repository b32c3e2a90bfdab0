using System.Numerics;
using CandyWorks.DesktopEdition;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.UI;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Desktop;

/// <summary>
/// The daily gift's card stays while the game goes on, so it must not cover what moves in a level:
/// the pieces flying to the mould, the rolling pin, the knife. (The intro's pieces and the reveal's
/// lid come in from above the picture and cross everything on the way; those phases are not checked.)
/// </summary>
[Collection("world")]
public sealed class GiftCardPlacementTests
{
    public static TheoryData<int> Levels => new(Enumerable.Range(1, 12));

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_gift_card_covers_nothing_that_moves_while_the_level_is_played(int levelNumber)
    {
        using var t = GameTestWorld.WithEdition(new EditionOptions { Language = EditionTexts.English });
        File.WriteAllText(t.SavePath, $$"""{"leveleId": {{levelNumber}}}""");
        Assert.True(GameBoot.Start(t.World));
        AutoPlayer.Attach(t.World, t.Platform);
        Assert.True(t.Host.RunUntil(() => GameManager.Instance.mCurrentLevel is not null && t.World.FindComponents<DailyGift>().Count > 0, 600));
        var card = CardRect(t);
        var level = GameManager.Instance.mCurrentLevel!;
        var start = new Dictionary<MeshRenderer, Vector3>();
        var overlaps = new List<string>();
        var checkedFrames = 0;
        Assert.True(t.Host.RunUntil(
            () =>
            {
                var state = GameManager.Instance.currentGameType;
                if (state is not (GameType.GameChoose or GameType.GameChangeState or GameType.GameCut) || !level.IsAlive ||
                    t.World.FindSystem<RenderRegistry>()?.MainCamera is not { } camera)
                {
                    return state == GameType.GameShow;
                }

                checkedFrames++;
                foreach (var r in level.SceneObject.GetComponentsInDescendants<MeshRenderer>())
                {
                    var placement = r.Transform.LocalToWorld;
                    if (!r.IsActiveAndEnabled || !start.TryAdd(r, placement.Translation) && Vector3.Distance(start[r], placement.Translation) < 0.01f)
                    {
                        continue;
                    }

                    if (ScreenBox(camera, r, placement, t.Platform.ScreenWidth, t.Platform.ScreenHeight) is { } box && box.IntersectsWith(card))
                    {
                        overlaps.Add($"{state} {r.SceneObject.Name} {box}");
                    }
                }

                return false;
            },
            120 * 60));

        Assert.True(checkedFrames > 60);
        Assert.True(overlaps.Count == 0, $"Level{levelNumber}: the card {card} covers {string.Join("; ", overlaps.Distinct().Take(5))}");
    }

    /// <summary>The card's rectangle on the screen, in pixels from the top left.</summary>
    private static System.Drawing.RectangleF CardRect(GameTestWorld t)
    {
        var gift = Assert.Single(t.World.FindComponents<DailyGift>());
        var rect = Assert.IsType<RectTransform>(gift.Transform.Find("content/Card"));
        Assert.Equal(new Vector2(1f, 1f), rect.AnchorMin);
        Assert.Equal(new Vector2(1f, 1f), rect.AnchorMax);
        Assert.Equal(new Vector2(1f, 1f), rect.Pivot);
        var scaler = UIManager.Instance.canvasScaler!;
        var scale = t.Platform.ScreenWidth / scaler.ReferenceResolution.X;
        var right = t.Platform.ScreenWidth + (rect.AnchoredPosition.X * scale);
        var top = -rect.AnchoredPosition.Y * scale;
        return new System.Drawing.RectangleF(right - (rect.SizeDelta.X * scale), top, rect.SizeDelta.X * scale, rect.SizeDelta.Y * scale);
    }

    /// <summary>Where a renderer's box shows, in pixels from the top left; null when it is behind the view.</summary>
    private static System.Drawing.RectangleF? ScreenBox(Camera camera, MeshRenderer r, Matrix4x4 placement, int width, int height)
    {
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        for (var c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? -0.5f : 0.5f, (c & 2) == 0 ? -0.5f : 0.5f, (c & 4) == 0 ? -0.5f : 0.5f) * r.Size;
            var (screen, inFront) = camera.WorldToScreenPoint(Vector3.Transform(corner, placement), width, height);
            if (!inFront)
            {
                return null;
            }

            x0 = Math.Min(x0, screen.X);
            x1 = Math.Max(x1, screen.X);
            // the camera's screen has y up
            y0 = Math.Min(y0, height - screen.Y);
            y1 = Math.Max(y1, height - screen.Y);
        }

        return new System.Drawing.RectangleF(x0, y0, x1 - x0, y1 - y0);
    }
}
