using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Navigation;
using Zandoria.Game.Track;

namespace Zandoria.Game.Level;

/// <summary>One segment of the track. The scene's first segment builds the navigation mesh of the whole track.</summary>
public class RoadPart : ScriptBehaviour
{
    public Vector3 partOffset;
    public bool isDefault;
    public int id;
    public GameObject[] gates = [];

    protected override void Start()
    {
        // By the first frame the whole chain exists, so one build serves every runner of the level.
        if (isDefault) GetComponent<NavMeshSurface>()?.BuildNavMesh();
        // on the scene's first frame (its build frame, not a steady one): the random pairs make their gates now, not at the draw
        List<RandomGate> pairs = t_pairs ??= new List<RandomGate>(8);
        List<Gate> found = t_gates ??= new List<Gate>(8);
        for (int i = 0; i < gates.Length; i++)
        {
            if (!gates[i].IsAlive()) continue;
            gates[i].GetComponentsInChildren(true, pairs);
            foreach (RandomGate pair in pairs) pair.Prepare();
            // the gates' own materials and price labels are made now, not when they wake in play
            gates[i].GetComponentsInChildren(true, found);
            foreach (Gate gate in found) gate.Prepare();
            // the gates (and the copies waiting for the draw) switch their colliders on in play: their physics is made now
            Physics.Prepare(gates[i]);
        }
        StartCoroutine(_activateGate.For(this));
        pairs.Clear();
        found.Clear();
    }

    // the searches of every segment's first frame on this thread share these (a gate's preparation never starts a segment)
    [ThreadStatic] private static List<RandomGate>? t_pairs;
    [ThreadStatic] private static List<Gate>? t_gates;

    // made with the segment (it runs from the scene's first frame into play): the segment's gates
    // are switched on a second after it is laid
    private readonly DelayedStep<RoadPart> _activateGate = new(1f, static part =>
    {
        GameObject[] gates = part.gates;
        for (int i = 0; i < gates.Length; i++)
            if (gates[i].IsAlive()) gates[i].SetActive(true);
    });
}
