using CandyWorks.Engine.Animation;
using CandyWorks.Engine.Diagnostics;

namespace QuillBaseCore;

/// <summary>
/// The intro: plays state "001" of the first animator, then follows the numbered events its clips
/// raise (through <see cref="LevelAnimatorBase"/>) until event 3 hands over to the choose phase.
/// </summary>
public class LevelCreat : BaseBehaviour
{
    /// <summary>Intro state names.</summary>
    public const string FirstState = "001";
    public const string SecondState = "002";
    public const string ThirdState = "003";
    public const string ToolState = "tool";

    /// <summary>The first animator: the mould assembles ("001", "002", "003").</summary>
    public Animator? mBeginAnimator;

    /// <summary>The second animator: the tray of pieces arrives ("tool").</summary>
    public Animator? mSecondAnimator;

    /// <summary>Starts the intro: the first animator plays "001", the second is disabled.</summary>
    public void BeginAnimator()
    {
        if (mBeginAnimator is { IsAlive: true } first)
        {
            first.Enabled = true;
            first.Play(FirstState, -1, 0f);
        }
        else
        {
            EngineLog.Error($"{this}: mBeginAnimator is not set; the intro cannot play.");
        }

        if (mSecondAnimator is { IsAlive: true } second)
        {
            second.Enabled = false;
        }
    }

    /// <summary>Advances the intro chain: 0 → "tool" on the second animator, 1 → "003", 2 → "002", 3 → choose phase; other ids are ignored.</summary>
    public void OnBeginAnimatorEnd(int id)
    {
        switch (id)
        {
            case 0:
                if (mBeginAnimator is { IsAlive: true } first)
                {
                    first.Enabled = false;
                }

                PlayOn(mSecondAnimator, ToolState);
                break;
            case 1:
                PlayOn(mBeginAnimator, ThirdState);
                break;
            case 2:
                PlayOn(mBeginAnimator, SecondState);
                break;
            case 3:
                GameManager.Instance.SetGameState(GameType.GameChoose, true);
                break;
        }
    }

    private void PlayOn(Animator? animator, string state)
    {
        if (animator is not { IsAlive: true })
        {
            EngineLog.Error($"{this}: no animator to play \"{state}\" on.");
            return;
        }

        animator.Enabled = true;
        animator.Play(state, 0, 0f);
    }
}
