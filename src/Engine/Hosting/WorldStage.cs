namespace CandyWorks.Engine.Hosting;

/// <summary>
/// Where a system stands in the world's system list. Every frame step that visits systems (the
/// physics step, the animation step, the step before drawing, activation notices) visits them in
/// this order, and systems of the same stage in the order they were added to the builder.
/// </summary>
public enum WorldStage
{
    /// <summary>The physics simulation: steps after the components' physics hooks.</summary>
    Physics,

    /// <summary>Sound: the backend catches up with playing sources.</summary>
    Sound,

    /// <summary>Particle systems step on game time.</summary>
    Effects,

    /// <summary>Animators advance and raise their events.</summary>
    Animation,

    /// <summary>Tweens advance after animators, so a tween can override an animated value.</summary>
    Tweens,

    /// <summary>Renderers, cameras and lights; the main camera resolves its pose before drawing.</summary>
    Rendering,

    /// <summary>Virtual cameras take over the main camera while they are live.</summary>
    Cameras,

    /// <summary>The UI: pointer events, then canvases placed after the cameras so screen-camera canvases follow the view.</summary>
    Interface,

    /// <summary>What a host adds (draw passes and the like): after every engine module.</summary>
    Backend,

    /// <summary>
    /// What an application adds on top of everything else (features that listen and ask, and take
    /// few or no frame steps): the last in every step, so the first to end when the world is disposed.
    /// </summary>
    Application,
}
