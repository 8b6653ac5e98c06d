// Stand-in until the real class lands.
using Zandoria.Game.Framework;

namespace Zandoria.Game.Level;

public class ScoreManager : MSingleton<ScoreManager>
{
    public float score;

    public void AddScore(int value) => score += value;
}
