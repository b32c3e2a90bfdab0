using System.Numerics;
using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.UI;

namespace QuillBaseCore;

/// <summary>How <see cref="AddressableManager.LoadAssetsAsync{T}"/> merges the assets of several addresses.</summary>
public enum AssetMergeMode
{
    /// <summary>Only the first address's asset.</summary>
    UseFirst,

    /// <summary>Every asset that loaded, each once, in address order.</summary>
    Union,

    /// <summary>The asset only when every address yields it (one asset per address in this catalogue).</summary>
    Intersection,
}

/// <summary>
/// The only door to the asset catalogue. Every operation starts a load and returns; the result reaches the
/// callback on the main thread in a later frame. A failed load hands the callback null. Main thread only.
/// </summary>
public static class AddressableManager
{
    private static World CurrentWorld => GameWorld.Running;

    /// <summary>Instantiates the template at <paramref name="key"/> at the scene root; the new object (or null) reaches <paramref name="completed"/>.</summary>
    public static void LoadSceneObjectAndInit(string key, Action<SceneObject?>? completed) =>
        CurrentWorld.Assets.Instantiate(key, completed);

    /// <summary>
    /// Instantiates the template, sets its active state, places it under <paramref name="parent"/> (keeping its
    /// world placement), zeroes its local position, then calls <paramref name="completed"/>. A failed
    /// instantiation hands the callback null.
    /// </summary>
    public static void LoadSceneObjectAndInit(string key, Transform parent, bool isActive, Action<SceneObject?>? completed) =>
        CurrentWorld.Assets.Instantiate(key, obj =>
        {
            if (obj is not null)
            {
                obj.SetActive(isActive);
                obj.Transform.SetParent(parent, keepWorldPlacement: true);
                obj.Transform.LocalPosition = Vector3.Zero;
            }

            completed?.Invoke(obj);
        });

    /// <summary>Instantiates the template and hands the first <typeparamref name="T"/> on the new object (null if none or failed).</summary>
    public static void LoadSceneObjectAndInit<T>(string key, Action<T?>? completed) where T : class =>
        CurrentWorld.Assets.Instantiate(key, obj => completed?.Invoke(obj?.GetComponent<T>()));

    /// <summary>Loads the scene at <paramref name="key"/> in single mode (objects kept across loads stay). A failed load is not reported.</summary>
    public static void LoadScene(string key) => CurrentWorld.RequestSceneLoad(key);

    /// <summary>Loads the asset of type T at <paramref name="key"/>; the asset or null reaches <paramref name="completed"/>.</summary>
    public static void LoadAssetAsync<T>(string key, Action<T?>? completed) where T : class =>
        CurrentWorld.Assets.Load(key, completed);

    /// <summary>
    /// Loads several assets; <paramref name="callback"/> runs once per asset that loaded, then
    /// <paramref name="completed"/> receives the merged list.
    /// </summary>
    public static void LoadAssetsAsync<T>(IList<string> keys, Action<T>? callback, AssetMergeMode mode, Action<IList<T>?>? completed) where T : class
    {
        var world = CurrentWorld;
        var loaded = new T?[keys.Count];
        for (var i = 0; i < keys.Count; i++)
        {
            loaded[i] = world.Content.LoadNow<T>(keys[i]);
        }

        world.MainThread.Post(() =>
        {
            var result = new List<T>();
            foreach (var asset in loaded)
            {
                if (asset is not null && !result.Contains(asset))
                {
                    result.Add(asset);
                }
            }

            if (mode == AssetMergeMode.UseFirst)
            {
                result = loaded.Length > 0 && loaded[0] is { } first ? [first] : [];
            }
            else if (mode == AssetMergeMode.Intersection && (result.Count != 1 || Array.IndexOf(loaded, null) >= 0))
            {
                result = [];
            }

            if (callback is not null)
            {
                foreach (var asset in result)
                {
                    callback(asset);
                }
            }

            completed?.Invoke(result);
        });
    }

    /// <summary>
    /// Loads the sprite (a PNG or JPEG of the catalogue) at <paramref name="key"/>, sets it on
    /// <paramref name="img"/> and then resizes the image to the sprite's native size. A failed load sets
    /// no sprite (null) and leaves the size as it was; an image destroyed before the sprite arrives is
    /// left alone.
    /// </summary>
    public static void LoadSpriteAsync(Image img, string key)
    {
        ArgumentNullException.ThrowIfNull(img);
        LoadAssetAsync<Sprite>(key, sprite =>
        {
            if (!img.IsAlive)
            {
                return;
            }

            img.Sprite = sprite;
            img.SetNativeSize();
        });
    }

    /// <summary>Loads a picture (PNG or JPEG) of the catalogue; the texture or null reaches <paramref name="completed"/>.</summary>
    public static void LoadTextureAsync(string key, Action<Texture?>? completed) => LoadAssetAsync(key, completed);
}
