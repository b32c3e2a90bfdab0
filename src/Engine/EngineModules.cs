using CandyWorks.Engine.Animation;
using CandyWorks.Engine.Audio;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Effects;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Physics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Tweening;
using CandyWorks.Engine.UI;

namespace CandyWorks.Engine;

/// <summary>
/// The engine's part of every world: its systems in stage order, the content loaders and its
/// component classes. Every <see cref="WorldBuilder"/> starts with this table; add an engine
/// module here (and nowhere else).
/// </summary>
public static class EngineModules
{
    internal static void AddTo(WorldBuilder builder)
    {
        builder
            .AddSystem<PhysicsWorld>(WorldStage.Physics)
            .AddSystem<AudioSystem>(WorldStage.Sound)
            .AddSystem<ParticleSimulation>(WorldStage.Effects)
            .AddSystem<AnimatorSystem>(WorldStage.Animation)
            .AddSystem<TweenRunner>(WorldStage.Tweens)
            .AddSystem<RenderRegistry>(WorldStage.Rendering)
            .AddSystem<VirtualCameraDirector>(WorldStage.Cameras)
            .AddSystem<UiSystem>(WorldStage.Interface)
            .AddComponentTypes(typeof(World).Assembly);
    }

    /// <summary>The loaders of the engine's asset types; every catalogue has them from the start.</summary>
    internal static void AddLoaders(ContentCatalog catalog)
    {
        catalog.RegisterLoader(TextAsset.Load);
        catalog.RegisterLoader(static req => SceneTemplate.Load(req));
        catalog.RegisterLoader(AnimationClip.Load);
        catalog.RegisterLoader(AnimatorController.Load);
        catalog.RegisterLoader(AudioClip.Load);
        catalog.RegisterLoader(Texture.Load);
        catalog.RegisterLoader(Sprite.Load);
    }
}
