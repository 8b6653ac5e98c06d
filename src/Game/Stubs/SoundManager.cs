// Stand-in until the real class lands.
using Zandoria.Engine.Audio;
using Zandoria.Game.Framework;

namespace Zandoria.Game.Level;

public class SoundManager : GeneralSingleton<SoundManager>
{
    public void PlayMusic(AudioClip? clip) { }
}
