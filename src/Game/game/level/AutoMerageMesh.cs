using System.Numerics;
using CandyWorks.Engine.Physics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;

namespace QuillBaseCore;

/// <summary>
/// Turns an object built of many mesh pieces into one combined mesh with a collider on layer "Scene",
/// placed where the object was, and hides the object.
/// </summary>
public class AutoMerageMesh : Singleton<AutoMerageMesh>
{
    /// <summary>Name of the object that carries the combined mesh.</summary>
    public const string ResultName = "combines";

    /// <summary>
    /// Combines the meshes of <paramref name="obj"/> and its active descendants (renderers with a
    /// non-empty mesh only) under a new holder beside it, gives the result a mesh collider on layer
    /// "Scene", and deactivates <paramref name="obj"/>. Returns the holder (null for a missing object).
    /// </summary>
    public SceneObject? BeginCobineMeshes(SceneObject? obj)
    {
        if (obj is not { IsAlive: true })
        {
            return null;
        }

        var holder = new SceneObject(obj.Name + " (combined)", obj.World);
        var result = new SceneObject(ResultName, obj.World);
        result.Transform.SetParent(holder.Transform, keepWorldPlacement: false);
        holder.Transform.LocalPosition = Vector3.Zero;
        holder.Transform.SetParent(obj.Transform.Parent, keepWorldPlacement: false);
        holder.Transform.LocalPosition = obj.Transform.LocalPosition;

        var combiner = holder.AddComponent<MeshCombiner>();
        combiner.Parent = holder;
        combiner.Result = result;

        var kept = new HashSet<MeshRenderer>();
        var sources = new List<SceneObject>();
        foreach (var renderer in obj.GetComponentsInDescendants<MeshRenderer>())
        {
            if (renderer.Mesh is { VertexCount: > 0 })
            {
                kept.Add(renderer);
                sources.Add(renderer.SceneObject);
            }
        }

        combiner.AddSources(sources);
        combiner.Hiding = SourceHiding.DisableRenderers;
        combiner.Include = kept.Contains;
        combiner.Apply();

        var combined = holder.GetComponentInDescendants<MeshRenderer>();
        if (combined is not null)
        {
            combined.SceneObject.Layer = LayerInfo.Scene;
            combined.SceneObject.AddComponent<MeshCollider>();
        }

        obj.SetActive(false);
        return holder;
    }
}
