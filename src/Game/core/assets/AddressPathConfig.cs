namespace QuillBaseCore;

/// <summary>Fixed address roots of the asset catalogue.</summary>
public static class AddressPathConfig
{
    public static readonly string GlobaleConfig = "Assets/UIKit/Res/ScriptableObjects/GameConfigBean.asset";
    public static readonly string LevelPath = "Assets/UIKit/Res/Prefabs/Scenes/Levels/";
    public static readonly string CoinPath = "Assets/UIKit/Res/Prefabs/Scenes/Coin/";
    public static readonly string PlayersPath = "Assets/UIKit/Res/Prefabs/Scenes/Players/";
    public static readonly string TexturePath = "Assets/UIKit/Res/Textures/Remote/";
    public static readonly string ModelsPath = "Assets/UIKit/Res/Prefabs/Modles/";
    public static readonly string CameraPath = "Assets/UIKit/Res/Prefabs/Scenes/Camera/Camera.prefab";

    /// <summary>File suffix of a level scene.</summary>
    public const string SceneSuffix = ".scene";

    /// <summary>File suffix of a template (panels, effects).</summary>
    public const string TemplateSuffix = ".prefab";
}
