using Zandoria.Engine.Audio;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;
using Zandoria.Game.UI;

namespace Zandoria.Game.Track;

/// <summary>A coin on the track: pays its value into both balances and counts towards the level's payout.</summary>
public class CoinCollect : CollisionComponent
{
    public long value = 1;
    public AudioClip? coinSFX;

    public override void DoSomethingOnEnter(GameObject target)
    {
        base.DoSomethingOnEnter(target);
        SoundManager.Instance.PlaySFX(coinSFX, false);
        ScoreManager.Instance.coinCount += 1;
        Haptics.Vibrate();
        CurrencyEvent.Trigger(CurrencyType.Coins, CurrencyMethods.Add, value);
        CurrencyEvent.Trigger(CurrencyType.InGame, CurrencyMethods.Add, value);
        UiEffects.CoinsPickedUp(transform.position, value);
        Destroy(gameObject);
    }
}
