using System.Numerics;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.UI;

/// <summary>What the UI pointer was doing when an event was delivered. One instance is reused; do not keep it.</summary>
public sealed class UiPointerEvent
{
    /// <summary>Screen position now (pixels, origin bottom-left, y up).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Screen position where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The finger (0 for the mouse).</summary>
    public int FingerId { get; internal set; }

    /// <summary>The object that took the press, if any.</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The topmost graphic under the pointer now, if any.</summary>
    public UiGraphic? Hit { get; internal set; }
}

/// <summary>One graphic under a screen point, with its drawing depth (higher is nearer the viewer).</summary>
public readonly record struct UiHit(UiGraphic Graphic, int Depth)
{
    public SceneObject SceneObject => Graphic.SceneObject;
}

/// <summary>Receives the pointer going down on its object (the topmost UI object under it, or an ancestor).</summary>
public interface IUiPointerDown
{
    void OnUiPointerDown(UiPointerEvent e);
}

/// <summary>Receives the release of a pointer that went down on its object, wherever it is released.</summary>
public interface IUiPointerUp
{
    void OnUiPointerUp(UiPointerEvent e);
}

/// <summary>Receives a click: the pointer went down and up on its object.</summary>
public interface IUiPointerClick
{
    void OnUiPointerClick(UiPointerEvent e);
}

/// <summary>Receives the pointer leaving its object: moved off while held, or lifted (a touch ends over nothing).</summary>
public interface IUiPointerExit
{
    void OnUiPointerExit(UiPointerEvent e);
}
