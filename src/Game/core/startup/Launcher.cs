using System.Collections;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.UI;

namespace QuillBaseCore;

/// <summary>
/// Start-up, placed in the first scene: creates the managers, waits frame by frame for the player record,
/// the level table and the money table (one after the other, no time limit), then starts the first level
/// and the permanent UI.
/// </summary>
public class Launcher : Component
{
    protected override void OnCreated() => StartRoutine(CheckAllAssetsLoad());

    private static IEnumerator CheckAllAssetsLoad()
    {
        DataManager.InitAllData();
        while (!UserInfoManager.Instance.isInit)
        {
            yield return null;
        }

        while (!LevelManager.Instance.isLoadSuccess)
        {
            yield return null;
        }

        while (!MoneyManager.Instance.isLoadSuccess)
        {
            yield return null;
        }

        GameManager.Instance.SetGameState(GameType.None, true);
        UIManager.Instance.ShowUI<GameCoinFly>(UIType.GameCoinFly);
        UIManager.Instance.ChangeUIRenderMode(CanvasRenderMode.ScreenCamera);
        UIManager.Instance.ShowUI<Gaming>(UIType.Gaming);
    }
}
