using Zandoria.Engine.Core;
using Zandoria.Engine.UI;
using Zandoria.Game.Framework;

namespace Zandoria.Game.Level;

/// <summary>
/// The panels, texts and pictures of the game scene's interface, and the operations its buttons
/// call. Holds what the level flow and the payout use; the other screens join it later.
/// </summary>
public class UIManager : MSingleton<UIManager>
{
    public GameObject? startPanel;
    public GameObject? rewardBar;
    public GameObject? passBtn;
    public GameObject? confetteVFX;

    /// <summary>Level caption; its localisation parameter "level" is set by the level manager.</summary>
    public Text? levelText;
    public Text? reviveText;
    public Text? coinClaimBtn;
    public Text? coinVideoBtn;

    public Sprite? finishPoint;
    public Image? currentPoint;

    public Image? currentRewardIcon;
    public Image? lastRewardIcon;
    public Image? lastRewardContainer;
    public Text? rewardText1;
    public Text? rewardText2;
    public Text? rewardText3;
    public Text? totalRewardText;

    /// <summary>Shows the reward pop-up on the sixth level of a cycle, at the end of the shot.</summary>
    public void CheckRewardPopUp()
    {
    }
}
