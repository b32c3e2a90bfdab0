using System.Numerics;
using CandyWorks.Engine;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Effects;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;

namespace QuillBaseCore;

/// <summary>
/// Makes particle effects from templates by effect type and reuses stopped instances: an instance
/// is "in use" from its creation until its longest particle system stops (or it is disabled), then
/// "free" (inactive) until the next request for the same template takes it.
/// </summary>
public class QuillEffictManager : Singleton<QuillEffictManager>
{
    /// <summary>The screen size the effects are made for (what a new process starts with).</summary>
    public const float DesignWidth = 1080;
    public const float DesignHeight = 1920;

    public static float defaultWidth = DesignWidth;
    public static float defaultHeight = DesignHeight;

    private const string EffectRoot = "Assets/UIKit/Res/Prefabs/Effects/";

    public Dictionary<string, List<QuillEffictAutoDestory>> mCanUseEffictsPool = [];
    public Dictionary<string, List<QuillEffictAutoDestory>> mOnUseEffictsPool = [];
    public bool Inited;
    public float scaleX = 1;
    public float ScaleY = 1;
    public Vector2 scale = Vector2.Zero;

    /// <summary>
    /// Hands an instance of <paramref name="type"/>'s effect to <paramref name="callBack"/>: a free
    /// one at once, as it was left (inactive, old parent and order), else a new one once its
    /// template has loaded, active, under <paramref name="parent"/>, with <paramref name="effctOrder"/>.
    /// A template that cannot be loaded logs one error and the callback is not called.
    /// </summary>
    public void GetEffectByName(EffctType type, Action<SceneObject>? callBack, Transform? parent = null, int effctOrder = 0)
    {
        if (!Inited)
        {
            Init();
        }

        var address = EffectRoot + type.ToString() + ".prefab";
        if (mCanUseEffictsPool.TryGetValue(address, out var free) && free is { Count: > 0 })
        {
            var entry = free[0];
            if (entry is null || !entry.IsAlive)
            {
                // A stale entry is dropped and the request made again, at sorting order 0 (the asked
                // order is not passed on).
                free.RemoveAt(0);
                GetEffectByName(type, callBack, parent, 0);
                return;
            }

            free.Remove(entry);
            mCanUseEffictsPool[address] = free;
            callBack?.Invoke(entry.SceneObject);
            return;
        }

        CreatEffictPerfeb(address, effect => SetEffectInfo(effect.SceneObject, parent, effctOrder, callBack));
    }

    /// <summary>Gives every renderer and particle system on <paramref name="go"/> and below it (inactive ones too) the sorting order.</summary>
    public void SetEffectOrder(SceneObject go, int _order)
    {
        foreach (var r in go.GetComponentsInDescendants<MeshRenderer>(includeInactive: true))
        {
            r.SortingOrder = _order;
        }

        foreach (var p in go.GetComponentsInDescendants<ParticleSystem>(includeInactive: true))
        {
            p.SortingOrder = _order;
        }
    }

    /// <summary>Restarts every active particle system on <paramref name="go"/> and below it (stop, then play, children included).</summary>
    public void PlayEff(SceneObject go)
    {
        foreach (var p in go.GetComponentsInDescendants<ParticleSystem>())
        {
            p.Stop(withChildren: true);
            p.Play(withChildren: true);
        }
    }

    protected override void Init()
    {
        base.Init();
        if (GameWorld.Current is { } world)
        {
            scaleX = world.Platform.ScreenWidth / defaultWidth;
            ScaleY = world.Platform.ScreenHeight / defaultHeight;
        }

        scale = new Vector2(scaleX, scaleX);
        Inited = true;
    }

    private void SetEffectInfo(SceneObject obj, Transform? parent, int effectOrder, Action<SceneObject>? callBack)
    {
        obj.SetActive(true);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, true);
        }

        SetEffectOrder(obj, effectOrder);
        if (mOnUseEffictsPool.Count > 100)
        {
            EngineLog.Warning("effectMgr cache !!!");
        }

        callBack?.Invoke(obj);
    }

    private void CreatEffictPerfeb(string _name, Action<QuillEffictAutoDestory>? completed)
    {
        AddressableManager.LoadSceneObjectAndInit(_name, obj =>
        {
            if (obj is null)
            {
                // Nothing to hand out: the request ends here, visibly, since it is a content fault.
                EngineLog.Error($"Effect template '{_name}' could not be instantiated.");
                return;
            }

            var effect = obj.GetComponent<QuillEffictAutoDestory>() ?? obj.AddComponent<QuillEffictAutoDestory>();
            obj.Name = _name;
            effect.OnStopped += OnEffictStopCall;
            effect.OnDestory += OnItemDestory;
            if (mOnUseEffictsPool.TryGetValue(_name, out var list))
            {
                list ??= [];
                if (!list.Contains(effect))
                {
                    list.Add(effect);
                }

                mOnUseEffictsPool[_name] = list;
            }
            else
            {
                mOnUseEffictsPool[_name] = [effect];
            }

            completed?.Invoke(effect);
        });
    }

    private void OnEffictStopCall(QuillEffictAutoDestory effict)
    {
        var key = effict.SceneObject.Name;
        if (mOnUseEffictsPool.TryGetValue(key, out var onUse))
        {
            onUse?.Remove(effict);
        }

        if (mCanUseEffictsPool.TryGetValue(key, out var free))
        {
            free ??= [];
            if (!free.Contains(effict))
            {
                free.Add(effict);
            }

            mCanUseEffictsPool[key] = free;
        }
        else
        {
            mCanUseEffictsPool[key] = [effict];
        }

        if (effict.SceneObject.IsAlive)
        {
            effict.SceneObject.SetActive(false);
        }
    }

    private void OnItemDestory(QuillEffictAutoDestory effect)
    {
        var key = effect.SceneObject.Name;
        if (mCanUseEffictsPool.TryGetValue(key, out var free) && free is not null)
        {
            free.Remove(effect);
            mCanUseEffictsPool[key] = free;
        }

        if (mOnUseEffictsPool.TryGetValue(key, out var onUse) && onUse is not null)
        {
            onUse.Remove(effect);
            mOnUseEffictsPool[key] = onUse;
        }
    }
}
