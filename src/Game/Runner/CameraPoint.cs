using Zandoria.Engine.Cameras;
using Zandoria.Engine.Core;

namespace Zandoria.Game.Runner;

/// <summary>A marker of the camera path placed in a road segment; only its roll is a setting.</summary>
public class CameraPoint : ScriptBehaviour
{
    /// <summary>The position is filled in when the path is built.</summary>
    public Waypoint waypoint;
}
