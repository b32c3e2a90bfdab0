namespace CandyWorks.Engine.UI;

/// <summary>How a canvas places its UI.</summary>
public enum CanvasRenderMode
{
    /// <summary>Drawn over everything in screen pixels.</summary>
    ScreenOverlay = 0,

    /// <summary>Screen space at a plane distance in front of a camera (the game's UI after start-up).</summary>
    ScreenCamera = 1,

    /// <summary>Placed in the 3D world like any scene object.</summary>
    WorldSpace = 2,
}
