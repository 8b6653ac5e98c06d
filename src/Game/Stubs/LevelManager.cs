// Stand-in until the real class lands.
using Zandoria.Engine.Cameras;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Game.Framework;
using Zandoria.Game.Runner;

namespace Zandoria.Game.Level;

/// <summary>
/// Shared level state reached through the singleton instance: MaxManager takes player from here to
/// revive it, and FinishDoor plays its action only while gameStart is true.
/// </summary>
public class LevelManager : MSingleton<LevelManager>
{
    public Player? player;
    public FollowTarget? pathCenter;
    public VirtualCamera? mainCamera;
    public GameObject? skillCamera;
    public GameObject? verticalFog;
    public bool gameStart;
}
