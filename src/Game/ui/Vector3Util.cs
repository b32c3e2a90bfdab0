using System.Numerics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.UI;

namespace QuillBaseCore;

/// <summary>Placing UI over points of the 3D world.</summary>
public static class Vector3Util
{
    /// <summary>
    /// The local position, relative to the centre of <paramref name="canvas"/>'s rectangle, at which
    /// a UI element shows over <paramref name="worldPos"/> seen through <paramref name="camera"/>. The
    /// viewport depth is dropped; a point behind the camera is not treated specially. Without a
    /// camera or a rectangle the centre (zero) is returned.
    /// </summary>
    public static Vector3 WorldToUILoaclPos(Vector3 worldPos, Camera? camera, Canvas? canvas)
    {
        if (camera is null || canvas?.Transform is not RectTransform rt)
        {
            return Vector3.Zero;
        }

        var clip = Vector4.Transform(new Vector4(worldPos, 1f), camera.ViewMatrix * camera.ProjectionMatrix(ViewAspect(camera)));
        var w = clip.W == 0 ? 1e-6f : clip.W;
        var viewport = new Vector2(((clip.X / w) + 1f) * 0.5f, ((clip.Y / w) + 1f) * 0.5f);
        var r = rt.Rect;
        return new Vector3((viewport.X * r.Width) - (0.5f * r.Width), (viewport.Y * r.Height) - (0.5f * r.Height), 0f);
    }

    private static float ViewAspect(Camera camera)
    {
        var platform = camera.World?.Platform;
        return platform is { ScreenWidth: > 0, ScreenHeight: > 0 } ? (float)platform.ScreenWidth / platform.ScreenHeight : 9f / 16f;
    }
}

/// <summary>Positions of UI objects relative to one another.</summary>
public static class UIPosUtil
{
    /// <summary>The world position of <paramref name="tfIcon"/> in the local space of <paramref name="tfRoot"/>.</summary>
    public static Vector3 GetUIRootPosForIcon(CandyWorks.Engine.Scene.Transform tfRoot, CandyWorks.Engine.Scene.Transform tfIcon) =>
        tfRoot.InverseTransformPoint(tfIcon.Position);
}
