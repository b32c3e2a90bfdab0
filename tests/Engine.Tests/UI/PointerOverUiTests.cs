using System.Numerics;
using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Storage;
using CandyWorks.TestSupport;
using CandyWorks.Engine.UI;

namespace Engine.Tests.UI;

/// <summary>"Is the pointer over UI?" asks the first finger on a phone and the mouse pointer elsewhere.</summary>
[Collection("world")]
public sealed class PointerOverUiTests
{
    private static readonly Vector2 OnBox = new(270, 480);
    private static readonly Vector2 OffBox = new(20, 20);

    [Theory]
    // platform, finger down at (null: none), mouse at, expected
    [InlineData(PlatformKind.Android, null, true, false)] // no touch on a phone: not over UI, wherever the pointer was
    [InlineData(PlatformKind.IPhone, true, true, true)]
    [InlineData(PlatformKind.Android, false, true, false)] // the finger counts, not the mouse
    [InlineData(PlatformKind.Desktop, false, true, true)] // the mouse counts, not the finger
    [InlineData(PlatformKind.Desktop, true, false, false)]
    [InlineData(PlatformKind.Headless, null, true, true)]
    public void The_platform_chooses_between_the_first_finger_and_the_mouse(PlatformKind platform, bool? fingerOnBox, bool mouseOnBox, bool expected)
    {
        using (var t = new TestWorld(platformKind: platform))
        {
            var (screen, world, host) = (t.Platform, t.World, t.Host);
            var ui = world.GetSystem<UiSystem>();
            var canvas = new SceneObject("Root", world, rectTransform: true);
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiRaycaster>();
            var box = new SceneObject("Box", world, rectTransform: true);
            box.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
            ((RectTransform)box.Transform).SizeDelta = new Vector2(100, 100);
            box.AddComponent<Image>();

            if (fingerOnBox is { } on)
            {
                screen.Press(0, on ? OnBox : OffBox);
            }

            host.Frame();
            world.Input.SetHoverPosition(mouseOnBox ? OnBox : OffBox);

            Assert.True(ui.IsPointerOverUi(OnBox)); // the box is there
            Assert.Equal(expected, ui.IsPointerOverUi());
        }
    }
}
