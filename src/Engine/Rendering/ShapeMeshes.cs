using System.Numerics;
using CandyWorks.Engine.Mathematics;

namespace CandyWorks.Engine.Rendering;

/// <summary>
/// The meshes built from <see cref="MeshRenderer"/> shape fields, one per distinct set of fields:
/// renderers of the same shape share one mesh (a level's forty equal flower pieces hold one copy of
/// the arrays, and the host uploads it once). Only weak references are kept, so a mesh goes when the
/// last renderer using it does; entries whose mesh is gone are dropped as the table grows. Safe to
/// use from any thread.
/// </summary>
internal static class ShapeMeshes
{
    private static readonly Dictionary<ShapeKey, WeakReference<Mesh>> Built = [];
    private static readonly Lock Gate = new();

    // Entries at the last sweep of dead references; the next sweep comes when the table has doubled.
    private static int _sweptAt = 64;

    /// <summary>Entries held now (alive or not yet swept), for tests.</summary>
    internal static int Count
    {
        get
        {
            lock (Gate)
            {
                return Built.Count;
            }
        }
    }

    /// <summary>
    /// The shared mesh for <paramref name="key"/>, made by <paramref name="build"/> when there is none
    /// alive; a null from <paramref name="build"/> is returned as it is and not kept.
    /// </summary>
    public static Mesh? GetOrBuild<TState>(in ShapeKey key, TState state, Func<TState, Mesh?> build)
    {
        lock (Gate)
        {
            if (Built.TryGetValue(key, out var held) && held.TryGetTarget(out var mesh))
            {
                return mesh;
            }
        }

        // Built outside the lock: a big outline takes a while, and two threads building the same
        // shape at once only cost one spare mesh (the first one kept wins).
        var built = build(state);
        if (built is null)
        {
            return null;
        }

        lock (Gate)
        {
            if (Built.TryGetValue(key, out var held))
            {
                if (held.TryGetTarget(out var other))
                {
                    return other;
                }

                held.SetTarget(built);
                return built;
            }

            Built[key] = new WeakReference<Mesh>(built);
            if (Built.Count >= _sweptAt * 2)
            {
                SweepDead();
            }

            return built;
        }
    }

    private static void SweepDead()
    {
        List<ShapeKey>? dead = null;
        foreach (var (key, held) in Built)
        {
            if (!held.TryGetTarget(out _))
            {
                (dead ??= []).Add(key);
            }
        }

        if (dead is not null)
        {
            foreach (var key in dead)
            {
                Built.Remove(key);
            }
        }

        _sweptAt = Math.Max(64, Built.Count);
    }
}

/// <summary>
/// The fields a built shape's mesh depends on; fields a shape does not read are left at their
/// defaults, so (say) two boxes of one size share whatever their outline fields say.
/// </summary>
internal readonly record struct ShapeKey(
    MeshShape Shape,
    Vector3 Size,
    int Segments,
    OutlineKind Outline,
    float Depth,
    Color CapColor,
    Color SideColor,
    int StarPoints,
    int Petals,
    float InnerRatio,
    float CornerRadius);
