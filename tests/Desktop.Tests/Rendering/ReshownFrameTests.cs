using System.Numerics;
using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Desktop;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Storage;
using Desktop.Tests.Support;
using Raylib_cs;

namespace Desktop.Tests.Rendering;

/// <summary>
/// A frame in which nothing visible changed is not drawn: the window keeps the last picture. Every
/// frame here is drawn anyway into a picture target and compared, so a frame shown again must equal
/// the picture drawing it would have given, and what reached the window must equal the target.
/// This is the only test that opens a window inside the test process (raylib has one per process).
/// </summary>
[Collection("world")]
public sealed class ReshownFrameTests
{
    [NeedsDisplayFact]
    public void Frames_shown_again_equal_drawing_them_and_a_change_is_drawn_at_once()
    {
        var data = new TempFolder("cw-reshown-");
        try
        {
            var options = new DesktopHostOptions { TargetFps = 0 };
            using var host = new DesktopHost(options);
            using var world = new WorldBuilder(host.Platform, new ContentCatalog(ProgramRun.FixtureContent))
                .WithApp(new AppInfo(data.Path, "test", PlatformKind.Desktop))
                .AddDesktop()
                .Build();
            world.RequestSceneLoad("Assets/Scenes/Launcher.scene");
            host.OpenWindow();
            var platform = host.Platform;
            platform.VerifyReshownFrames = true;

            var frame = 0;
            CandyWorks.Engine.Scene.SceneObject? tray = null;
            CandyWorks.Engine.Effects.ParticleSystem? sparks = null;
            int framesWithSparks = 0, framesAfterSparks = 0, reloadedAt = 0;
            var meshesBefore = new List<CandyWorks.Engine.Rendering.Mesh>();
            long framesAt420 = 0, drawnWithSparks = 0, layeredWithSparks = 0;
            long layeredBeforeStart = 0, layeredAfterStart = 0, drawnBeforeStart = 0, drawnAfterStart = 0;
            long drawnBeforeMove = 0, drawnAfterMove = 0, drawnBeforeResize = 0, drawnAfterResize = 0, layeredBeforePulse = 0, layeredAfterPulse = 0, drawnBeforeCalm = 0, drawnAfterCalm = 0;
            options.StopWhen = () =>
            {
                frame++;
                var registry = world.GetSystem<RenderRegistry>();
                switch (frame)
                {
                    case 20:
                        drawnBeforeMove = platform.FramesDrawn;
                        var cube = registry.Renderers.First(r => r.SceneObject.Name == "Mint Cube");
                        cube.Transform.LocalPosition += new Vector3(0.2f, 0f, 0f);
                        break;
                    case 21:
                        drawnAfterMove = platform.FramesDrawn;
                        break;
                    case 30:
                        registry.Renderers.First(r => r.SceneObject.Name == "Cherry").Color = new CandyWorks.Engine.Mathematics.Color(0.2f, 0.8f, 0.3f);
                        break;
                    case 40:
                        // A wider window: the picture moves to the middle, between bars.
                        drawnBeforeResize = platform.FramesDrawn;
                        Raylib.SetWindowSize(700, 960);
                        break;
                    case 45:
                        drawnAfterResize = platform.FramesDrawn;
                        break;
                    case >= 50 and < 300:
                        // One part pulsing while the rest keeps still: drawn over the kept still
                        // part of the picture, which must look as drawing it all; once the world
                        // has been calm for a while (no input, no change of view), at a third of the rate.
                        layeredBeforePulse = frame == 50 ? platform.FramesDrawnInLayers : layeredBeforePulse;
                        layeredAfterPulse = frame == 70 ? platform.FramesDrawnInLayers : layeredAfterPulse;
                        drawnBeforeCalm = frame == 200 ? platform.FramesDrawn : drawnBeforeCalm;
                        drawnAfterCalm = frame == 290 ? platform.FramesDrawn : drawnAfterCalm;
                        var mint = registry.Renderers.First(r => r.SceneObject.Name == "Mint Cube");
                        mint.Transform.LocalScale = Vector3.One * (1f + (0.1f * MathF.Sin(frame * 0.7f)));
                        break;
                    case 300:
                        // A tray of four parts, merged into one batch once it has kept still.
                        tray = new CandyWorks.Engine.Scene.SceneObject("Tray", world);
                        tray.Transform.LocalPosition = new Vector3(-1.2f, 0.6f, 0.5f);
                        for (var i = 0; i < 4; i++)
                        {
                            var part = new CandyWorks.Engine.Scene.SceneObject("Tray part", world);
                            part.Transform.SetParent(tray.Transform, keepWorldPlacement: false);
                            part.Transform.LocalPosition = new Vector3(0.45f * i, 0.2f * (i % 2), 0f);
                            var r = part.AddComponent<MeshRenderer>();
                            r.Shape = MeshShape.Box;
                            // each a little taller, so that each has a mesh of its own (equal shapes share one)
                            r.Size = new Vector3(0.4f, 0.4f + (0.02f * i), 0.4f);
                            r.Color = new CandyWorks.Engine.Mathematics.Color(0.9f, 0.4f, 0.1f * i);
                        }

                        break;
                    case > 330 and < 420:
                        // Renderers start to move one after another (a lone one, then the whole
                        // tray, a batch): the still layer is drawn again only where they were.
                        layeredBeforeStart = frame == 331 ? platform.FramesDrawnInLayers : layeredBeforeStart;
                        drawnBeforeStart = frame == 331 ? platform.FramesDrawn : drawnBeforeStart;
                        layeredAfterStart = frame == 419 ? platform.FramesDrawnInLayers : layeredAfterStart;
                        drawnAfterStart = frame == 419 ? platform.FramesDrawn : drawnAfterStart;
                        // Each first step is long, so where a part was is not where it is.
                        if (frame >= 340)
                        {
                            registry.Renderers.First(r => r.SceneObject.Name == "Lemon Drum").Transform.LocalPosition += new Vector3(frame == 340 ? 0.6f : 0.01f, 0f, 0f);
                        }

                        if (frame >= 370)
                        {
                            tray!.Transform.LocalPosition += new Vector3(0f, frame == 370 ? -0.8f : -0.02f, 0f);
                        }

                        break;
                    case 420:
                        framesAt420 = platform.FramesDrawn + platform.FramesReshown;
                        // A short burst of sparks in front of the parts: drawn over the kept still
                        // part only where they fly, and wiped where they were once they are gone.
                        var fx = new CandyWorks.Engine.Scene.SceneObject("Sparks", world);
                        fx.Transform.LocalPosition = new Vector3(0.5f, 0.3f, 1f);
                        sparks = fx.AddComponent<CandyWorks.Engine.Effects.ParticleSystem>();
                        sparks.PlayWhenEnabled = false;
                        sparks.Main.Looping = false;
                        sparks.Main.Duration = 0.1f;
                        sparks.Main.StartLifetime = 0.25f;
                        sparks.Main.StartSpeed = 3f;
                        sparks.Main.StartSize = 0.15f;
                        sparks.Emission.RateOverTime = 300f;
                        sparks.Play();
                        break;
                    case > 421:
                        if (sparks!.ParticleCount > 0)
                        {
                            framesWithSparks++;
                            drawnWithSparks = platform.FramesDrawn;
                            layeredWithSparks = platform.FramesDrawnInLayers;
                        }
                        else if (framesWithSparks > 0 && framesAfterSparks < 40)
                        {
                            framesAfterSparks++;
                        }
                        else if (framesAfterSparks >= 40 && reloadedAt == 0)
                        {
                            // The scene loaded again: the GPU copies of the meshes only the scene
                            // before drew go once the new one's are up, though they are still held here.
                            reloadedAt = frame;
                            meshesBefore.AddRange(world.FindComponents<MeshRenderer>(includeInactive: true).Select(r => r.Mesh!));
                            world.RequestSceneLoad("Assets/Scenes/Launcher.scene");
                        }

                        break;
                }

                return (reloadedAt > 0 && frame >= reloadedAt + 30) || frame >= 5000;
            };

            host.Run(world);

            Assert.Equal(platform.FramesDrawn, platform.FramesDrawnChecked);
            Assert.Equal(0, platform.FramesDrawnDifferent);
            Assert.True(platform.ReshownFramesChecked >= 40, $"only {platform.ReshownFramesChecked} of 300 frames were shown again");
            Assert.Equal(0, platform.ReshownFramesDifferent);
            Assert.Equal(drawnBeforeMove + 1, drawnAfterMove);
            Assert.True(drawnAfterResize > drawnBeforeResize, "the resized window was not drawn again");
            Assert.Equal(420, framesAt420);
            Assert.True(framesWithSparks >= 5, $"sparks lived only {framesWithSparks} frames");
            Assert.Equal(40, framesAfterSparks);
            Assert.True(layeredWithSparks > 0 && drawnWithSparks - layeredWithSparks < platform.FramesDrawn / 2, "frames with sparks were not drawn in layers");
            Assert.True(drawnAfterStart - drawnBeforeStart >= 70, $"only {drawnAfterStart - drawnBeforeStart} frames drawn while parts started to move");
            Assert.Equal(drawnAfterStart - drawnBeforeStart, layeredAfterStart - layeredBeforeStart);
            Assert.Equal(90 / RaylibPlatform.CalmDrawEveryFrames, drawnAfterCalm - drawnBeforeCalm);
            Assert.True(layeredAfterPulse - layeredBeforePulse >= 18, $"only {layeredAfterPulse - layeredBeforePulse} of 20 pulse frames kept the still part");
            Assert.True(reloadedAt > 0, "the scene was not loaded again");
            var meshesAfter = world.FindComponents<MeshRenderer>(includeInactive: true).Select(r => r.Mesh!).ToList();
            Assert.NotEmpty(meshesAfter);
            Assert.All(meshesAfter, m => Assert.NotNull(m.HostData));
            Assert.Equal(meshesBefore.Count(m => !meshesAfter.Contains(m)), meshesBefore.Count(m => m.HostData is null && !meshesAfter.Contains(m)));
            // the scene loaded again shares its shapes' meshes with the one before; the tray's four are gone with it
            Assert.True(meshesBefore.Count(m => !meshesAfter.Contains(m)) >= 4, "the tray's meshes were not among those only the scene before drew");
        }
        finally
        {
            data.Dispose();
        }
    }
}
