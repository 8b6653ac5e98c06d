using Zandoria.Content.Testing;
using Zandoria.Engine.Core;
using Zandoria.Game.Track;

namespace Zandoria.Game.Tests.Track;

/// <summary>
/// In the game scene every random pair makes its candidate gates with the scene, hidden: the draw
/// a second after its segment wakes places two of those copies (no gate is built in play) and the
/// copies not drawn go.
/// </summary>
public class PreparedPairTests
{
    [Fact]
    public void The_draw_places_gates_made_with_the_scene_and_drops_the_rest()
    {
        using GameSession s = GameSession.Start(level: 1, seed: 6);
        s.Step(90);
        RandomGate[] pairs = EngineObject.FindObjectsOfType<RandomGate>();
        Assert.NotEmpty(pairs);
        Assert.All(pairs, p => Assert.Null(p.gate1));
        var madeBefore = new HashSet<Gate>(EngineObject.FindObjectsOfType<Gate>(includeInactive: true));
        s.Step(60);
        foreach (RandomGate p in pairs)
        {
            Assert.NotNull(p.gate1);
            Assert.Contains(p.gate1!, madeBefore);
            Assert.Equal(p.customerGate!.name, p.gate1!.name);
            if (p.gate2 is not null) Assert.Contains(p.gate2, madeBefore);
            Assert.True(p.gate1.isActiveAndEnabled);
            Assert.Null(p.transform.Find("Waiting gates"));
        }
        int placed = pairs.Sum(p => p.gate2 is null ? 1 : 2);
        int left = EngineObject.FindObjectsOfType<Gate>(includeInactive: true).Count(g => madeBefore.Contains(g) && g.transform.parent?.name == "Waiting gates");
        Assert.Equal(0, left);
        Assert.True(placed >= pairs.Length);
    }
}
