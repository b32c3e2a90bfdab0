using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Scene;

namespace QuillBaseCore;

/// <summary>
/// The record of one panel type: loads its template on the first showing, keeps the panel, opens
/// and closes it, and places the black mask beneath it when asked.
/// </summary>
public class UICache
{
    public UIType mType;
    private readonly string mUIPath = "Assets/UIKit/Res/Prefabs/UI/";
    private UIBase? mUI;
    private bool IsIncludeMask;
    private bool isActive;
    private object? mUSerdata;
    private bool loaded;

    public UICache(UIType type) => mType = type;

    public UIBase? UI => mUI;

    public bool isLoaded => mUI is not null && mUI.IsAlive;

    public bool IsActive => isActive;

    /// <summary>Opens the panel, loading its template on the first showing; <paramref name="loadCallBack"/> receives it as T.</summary>
    public void ShowUI<T>(object? userdata, Action<T>? loadCallBack) where T : class
    {
        mUSerdata = userdata;
        if (!isLoaded)
        {
            loadObj(loadCallBack);
        }
        else
        {
            mUI!.SceneObject.SetActive(true);
            if (loadCallBack is not null)
            {
                loadCallBack(mUI.SceneObject.GetComponent<T>()!);
            }

            mUI.OnOpen(mType, userdata);
        }

        isActive = true;
        UIManager.Instance.UpdateBlackMask();
    }

    /// <summary>Closes the panel at once (logs and changes nothing while it has not arrived).</summary>
    public void CloseUI()
    {
        if (!isLoaded)
        {
            EngineLog.Error("uibase data missing !!!");
            return;
        }

        mUI!.OnClose();
        mUI.SceneObject.SetActive(false);
        isActive = false;
    }

    /// <summary>Puts the black mask beneath this panel (now, or when the panel arrives).</summary>
    public void AttachMask()
    {
        IsIncludeMask = true;
        if (isLoaded)
        {
            PlaceMask();
        }
    }

    public void RemoveMask() => IsIncludeMask = false;

    private void loadObj<T>(Action<T>? loadCallBack) where T : class
    {
        if (loaded)
        {
            return;
        }

        var address = mUIPath + mType + ".prefab";
        AddressableManager.LoadSceneObjectAndInit(address, go => OnTemplateArrived(go, loadCallBack));
        loaded = true;
    }

    private void OnTemplateArrived<T>(SceneObject? go, Action<T>? loadCallBack) where T : class
    {
        if (go is null)
        {
            UtilsLog.LogError("没有找到指定UI：ui/ui " + mType);
            return;
        }

        mUI = UIManager.Instance.ShowUI<UIBase>(mType, go);
        if (mUI is null)
        {
            return;
        }

        mUI.SceneObject.SetActive(true);
        mUI.OnOpen(mType, mUSerdata);
        if (IsIncludeMask)
        {
            PlaceMask();
        }

        if (loadCallBack is not null)
        {
            loadCallBack(mUI.SceneObject.GetComponent<T>()!);
        }
    }

    private void PlaceMask()
    {
        if (UIManager.Instance.mBlackMask is { IsAlive: true } mask)
        {
            mask.Transform.SetParent(mUI!.Transform, keepWorldPlacement: true);
            mask.Transform.SetAsFirstSibling();
        }
    }
}
