/*
 * Tests the watch that tells whether a picture must be drawn again and which part of it changed.
 * Scene sets up one of everything that can change: camera, light, candy mesh, UI box, label and
 * particles. A test runs a frame, calls Update with the world and the picture size, and reads the
 * flags that this call left on the watch. Update compares with the call before it, so the order of
 * frames and calls matters.
 */
using System.Numerics;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.UI;
using Engine.Tests.UI;

namespace Engine.Tests.Rendering;

/// <summary>The "something visible changed" signal: every kind of change is seen, a frame without one is not.</summary>
[Collection("world")]
public sealed class PictureChangeWatchTests
{
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// The candy hangs under a holder so that a test can move the parent without touching the
        /// renderer's own transform. The closing frame lets the new objects start up before a test
        /// takes its first look.
        /// </summary>
        public Scene()
        {
            Ui = new UiTestScene();
            var cameraObject = new SceneObject("Camera", Ui.World);
            cameraObject.Transform.Position = new Vector3(0, 0, 10);
            Camera = cameraObject.AddComponent<Camera>();
            Light = new SceneObject("Light", Ui.World).AddComponent<DirectionalLight>();
            var holder = new SceneObject("Holder", Ui.World);
            var candy = new SceneObject("Candy", Ui.World);
            candy.Transform.SetParent(holder.Transform, keepWorldPlacement: false);
            Candy = candy.AddComponent<MeshRenderer>();
            Box = Ui.AddBox("Box", Vector2.Zero, new Vector2(100, 100));
            Label = Ui.AddBox("Text", new Vector2(0, 300), new Vector2(400, 100)).AddComponent<Label>();
            Label.Text = "1";
            var fx = new SceneObject("Fx", Ui.World);
            // The object is switched off while the component is added, so PlayWhenEnabled is
            // already false when it is first enabled. Otherwise the particles could start by
            // themselves and no frame would count as unchanged.
            fx.SetActive(false);
            Fx = fx.AddComponent<CandyWorks.Engine.Effects.ParticleSystem>();
            Fx.PlayWhenEnabled = false;
            Fx.Emission.RateOverTime = 1000f;
            fx.SetActive(true);
            Ui.Test.Host.RunFrames(1);
        }

        public UiTestScene Ui { get; }

        public Camera Camera { get; }

        public DirectionalLight Light { get; }

        public MeshRenderer Candy { get; }

        public SceneObject Box { get; }

        public Label Label { get; }

        public CandyWorks.Engine.Effects.ParticleSystem Fx { get; }

        /// <summary>A frame, then the draw list as a window would have it (headless frames leave it to whoever asks).</summary>
        public void Frame()
        {
            Ui.Test.Host.RunFrames(1);
            // Without this the UI changes would not have reached the draw list when the watch
            // looks at it.
            Ui.Ui.Rebuild();
        }

        public void Dispose() => Ui.Dispose();
    }

    // Each change with the kind the watch reports it as: the view (nothing of the last 3D picture
    // is reusable), renderers moved in place, the UI, particles.
    public static TheoryData<string, string> Changes => new()
    {
        { "parent moved", "moved" }, { "renderer moved", "moved" }, { "renderer colour", "moved" }, { "renderer gloss", "moved" },
        { "renderer order", "moved" }, { "renderer disabled", "view" }, { "mesh replaced", "moved" }, { "mesh changed", "moved" },
        { "new renderer", "view" }, { "camera moved", "view" }, { "camera field of view", "view" }, { "background", "view" },
        { "light", "view" }, { "ui moved", "ui" }, { "ui colour", "ui" }, { "ui faded", "ui" }, { "ui hidden", "ui" }, { "text", "ui" },
        { "picture size", "view" }, { "particles", "particles" },
    };

    /// <summary>
    /// Takes a baseline, makes one change, and expects the signal for that kind only. A frame later
    /// the change must have become the new baseline.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_without_changes_is_unchanged_and_each_kind_of_change_is_seen_as_its_kind(string change, string kind)
    {
        using var s = new Scene();
        var watch = new PictureChangeWatch();
        var world = s.Ui.World;
        s.Frame();
        // The first call has nothing to compare with and reports a change; the second, after an
        // idle frame, must not.
        Assert.True(watch.Update(world, 540, 960));
        s.Frame();
        Assert.False(watch.Update(world, 540, 960));

        var (width, height) = (540, 960);
        switch (change)
        {
            case "parent moved": s.Candy.Transform.Parent!.LocalPosition = new Vector3(0, 0.01f, 0); break;
            case "renderer moved": s.Candy.Transform.LocalEulerAngles = new Vector3(0, 1, 0); break;
            case "renderer colour": s.Candy.Color = new Color(1f, 0.5f, 0.5f); break;
            case "renderer gloss": s.Candy.Gloss = 0.9f; break;
            case "renderer order": s.Candy.SortingOrder = 3; break;
            case "renderer disabled": s.Candy.Enabled = false; break;
            case "mesh replaced": s.Candy.Mesh = MeshBuilder.Sphere(0.5f, 8); break;
            // The renderer keeps the same Mesh object here, so comparing references would not be
            // enough to notice it.
            case "mesh changed": s.Candy.Mesh!.MarkChanged(); break;
            case "new renderer": new SceneObject("More", world).AddComponent<MeshRenderer>(); break;
            case "camera moved": s.Camera.Transform.Position = new Vector3(0, 0, 9); break;
            case "camera field of view": s.Camera.FieldOfView = 50; break;
            case "background": s.Camera.BackgroundBottom = new Color(0, 0, 0); break;
            case "light": s.Light.Intensity = 0.5f; break;
            case "ui moved": ((RectTransform)s.Box.Transform).AnchoredPosition = new Vector2(1, 0); break;
            case "ui colour": s.Box.GetComponent<Image>()!.Color = new Color(0f, 1f, 0f); break;
            case "ui faded": s.Box.AddComponent<CanvasGroup>().Alpha = 0.5f; break;
            case "ui hidden": s.Box.SetActive(false); break;
            case "text": s.Label.Text = "2"; break;
            // Nothing in the world changes; only the size passed to Update does, and it counts as
            // a change of view.
            case "picture size": (width, height) = (450, 800); break;
            case "particles": s.Fx.Play(); break;
        }

        s.Frame();
        Assert.True(watch.Update(world, width, height), change);
        // All four signals are checked for each change, so one that is also reported as a second
        // kind fails. MovedRenderers must hold exactly the candy, or nothing for the other kinds.
        Assert.Equal(kind == "view", watch.ViewChanged);
        Assert.Equal(kind == "moved" ? [s.Candy] : Array.Empty<MeshRenderer>(), watch.MovedRenderers);
        Assert.Equal(kind == "ui", watch.UiChanged);
        Assert.Equal(kind == "particles", watch.ParticlesLive);
        // Playing particles keep the picture changing, so the quiet frame afterwards is expected
        // only of the other changes.
        if (change != "particles")
        {
            s.Frame();
            Assert.False(watch.Update(world, width, height), change + ", a frame later");
        }
    }

    [Fact]
    public void Forgetting_reports_the_next_frame_as_changed_and_an_unchanged_frame_allocates_nothing()
    {
        using var s = new Scene();
        var watch = new PictureChangeWatch();
        var world = s.Ui.World;
        s.Frame();
        watch.Update(world, 540, 960);
        // A second call before measuring takes the unchanged path once, so that one-time costs are
        // not counted in the loop.
        watch.Update(world, 540, 960);
        // Counts this thread's allocations only. The loop runs no frames, so the difference
        // belongs to the 100 Update calls and their assertions.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Assert.False(watch.Update(world, 540, 960));
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        watch.Forget();
        Assert.True(watch.Update(world, 540, 960));
    }
}
