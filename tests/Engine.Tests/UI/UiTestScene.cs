using System.Numerics;
using CandyWorks.Engine;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.UI;
using Engine.Tests.Support;

namespace Engine.Tests.UI;

/// <summary>A headless world (540 × 960) with an overlay canvas scaled to the 1080 × 1920 reference.</summary>
internal sealed class UiTestScene : IDisposable
{
    public UiTestScene()
    {
        Test = new TestWorld();
        Ui = World.GetSystem<UiSystem>();
        Root = new SceneObject("Root", World, rectTransform: true);
        Canvas = Root.AddComponent<Canvas>();
        var scaler = Root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        Root.AddComponent<UiRaycaster>();
        Canvas.Refresh();
    }

    public TestWorld Test { get; }

    public World World => Test.World;

    public UiSystem Ui { get; }

    public SceneObject Root { get; }

    public Canvas Canvas { get; }

    /// <summary>A child with an image covering <paramref name="size"/> canvas units centred at <paramref name="at"/> (from the canvas centre).</summary>
    public SceneObject AddBox(string name, Vector2 at, Vector2 size, SceneObject? parent = null)
    {
        var o = new SceneObject(name, World, rectTransform: true);
        o.Transform.SetParent((parent ?? Root).Transform, keepWorldPlacement: false);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>Screen pixel of a canvas point given from the canvas centre (scale 0.5 at 540 wide).</summary>
    public static Vector2 Screen(Vector2 fromCentre) => new(270 + (fromCentre.X * 0.5f), 480 + (fromCentre.Y * 0.5f));

    public void Dispose() => Test.Dispose();
}
